#!/usr/bin/env bash
# Opens samples/demo in a window. Extra arguments go to the client (see --help).
# The development game server runs in the background for the demo's network lines and stops with it;
# GLIX_DEVSERVER_PORT (default 7001) picks its socket port, the HTTP page is on the port after it and
# the account service on the one after that; its accounts are kept in GLIX_DEMO_ACCOUNTS (default
# /tmp/glix-demo-accounts.json, PBKDF2 hashes only).
#
# --update (the first argument): the hot update. The demo is built as a package (version 1) and a copy
# with a new title is published as version 2, signed with a demo key made for the run, which nginx
# serves on loopback (GLIX_CONTENT_PORT, default 7080; cleartext HTTP/2 on the port after it). The
# client runs on the package with its data under
# GLIX_DEMO_UPDATE_DIR (default /tmp/glix-demo-update): the first run checks, downloads and installs
# version 2, the next one shows it. Remove that folder to start over.
set -euo pipefail
cd "$(dirname "$0")/.."
update=0
if [ "${1:-}" = "--update" ]; then
  update=1
  shift
fi
bash scripts/setup.sh
dotnet build src/Glix.Client -c Release -v quiet -nologo
dotnet build src/Glix.DevServer -c Release -v quiet -nologo
dotnet build src/Glix.Content -c Release -v quiet -nologo
# The repair scene (key R) mends the update folder from the published demo, served by the dev server.
published="$(mktemp -d)"
dotnet src/Glix.Content/bin/Release/net10.0/Glix.Content.dll publish samples/demo "$published/demo" >/dev/null
repair_key="$(python3 -c 'import json;print(json.load(open("samples/demo/glix-project.json"))["repair"]["clientKey"])')"
port="${GLIX_DEVSERVER_PORT:-7001}"
http_port=$((port + 1))
account_port=$((port + 2))
pids=()
cleanup() {
  for pid in "${pids[@]}"; do
    kill "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
  done
  rm -rf "$published"
}
trap cleanup EXIT
dotnet src/Glix.DevServer/bin/Release/net10.0/glix-devserver.dll --port "$port" --http-port "$http_port" \
  --repair-dir "$published/demo" --repair-key "$repair_key" \
  --account-port "$account_port" --project samples/demo --account-state "${GLIX_DEMO_ACCOUNTS:-/tmp/glix-demo-accounts.json}" \
  --account-seeds src/Glix.DevServer/seeds &
pids+=($!)
export GLIX_DEVSERVER="127.0.0.1:$port"
export GLIX_DEVSERVER_HTTP="http://127.0.0.1:$http_port"
project=(--project samples/demo --editor)
if [ "$update" = 1 ]; then
  content=(dotnet src/Glix.Content/bin/Release/net10.0/Glix.Content.dll)
  work="${GLIX_DEMO_UPDATE_DIR:-/tmp/glix-demo-update}"
  content_port="${GLIX_CONTENT_PORT:-7080}"
  mkdir -p "$work"
  rm -rf "$work/package" "$work/v1" "$work/v2" "$work/served" "$work/nginx" "$work/demo-content.key"
  # A demo signing key made for this run: version 1 carries its public key, version 2 is published signed
  # with its private key, which is deleted once it has signed.
  cp -r samples/demo "$work/v1"
  "${content[@]}" keygen "$work/v1" "$work/demo-content.key" >/dev/null
  "${content[@]}" build "$work/v1" "$work/package" --folder
  cp -r "$work/v1" "$work/v2"
  sed -i 's/"Glix demo"/"Glix demo 2"/' "$work/v2/Lua/ui/FirstScreen.lua"
  "${content[@]}" publish "$work/v2" "$work/served" --sign "$work/demo-content.key"
  rm -f "$work/demo-content.key"
  mkdir -p "$work/nginx/logs" "$work/nginx/temp"
  cat >"$work/nginx/nginx.conf" <<EOF
daemon off;
master_process off;
worker_processes 1;
error_log $work/nginx/logs/error.log warn;
pid $work/nginx/nginx.pid;
events { worker_connections 256; }
http {
  access_log off;
  client_body_temp_path $work/nginx/temp/body;
  proxy_temp_path $work/nginx/temp/proxy;
  fastcgi_temp_path $work/nginx/temp/fastcgi;
  uwsgi_temp_path $work/nginx/temp/uwsgi;
  scgi_temp_path $work/nginx/temp/scgi;
  default_type application/octet-stream;
  server { listen 127.0.0.1:$content_port; root $work/served; }
  server { listen 127.0.0.1:$((content_port + 1)) http2; root $work/served; }
}
EOF
  nginx=/usr/sbin/nginx
  [ -x "$nginx" ] || nginx=nginx
  "$nginx" -p "$work/nginx" -c "$work/nginx/nginx.conf" &
  pids+=($!)
  echo "demo: version 2 served from $work/served on http://127.0.0.1:$content_port/ (HTTP/2 on $((content_port + 1)))"
  export GLIX_CONTENT_SERVER="http://127.0.0.1:$content_port/"
  project=(--project "$work/package" --data "$work/data" --cache "$work/cache")
fi
client=(dotnet src/Glix.Client/bin/Release/net10.0/glix.dll "${project[@]}" --account-service "http://127.0.0.1:$account_port/" "$@")
# The window library draws through X only, so a Wayland session without DISPLAY needs the virtual server too.
if [ -z "${DISPLAY:-}" ]; then
  echo "demo: no display; running under a virtual X server (xvfb-run)"
  client=(xvfb-run -a -s "-screen 0 1280x1440x24" "${client[@]}")
fi
status=0
"${client[@]}" || status=$?
exit "$status"
