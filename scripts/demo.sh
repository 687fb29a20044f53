#!/usr/bin/env bash
# Opens samples/demo in a window. Extra arguments go to the client (see --help).
# The development game server runs in the background for the demo's network lines and stops with it;
# GLIX_DEVSERVER_PORT (default 7001) picks its socket port, the HTTP page is on the port after it and
# the account service on the one after that; its accounts are kept in GLIX_DEMO_ACCOUNTS (default
# /tmp/glix-demo-accounts.json, PBKDF2 hashes only).
#
# --update (the first argument): the hot update. The demo is built as a package (version 1) and a copy
# with a new title and about 4 MB of new music is published as version 2, signed with a demo key made
# for the run, which nginx serves on loopback (GLIX_CONTENT_PORT, default 7080; cleartext HTTP/2 on the
# port after it). The client runs on the package with its data under
# GLIX_DEMO_UPDATE_DIR (default /tmp/glix-demo-update): the first run checks, downloads and installs
# version 2, the next one shows it. Remove that folder to start over.
set -euo pipefail
cd "$(dirname "$0")/.."
update=0
if [ "${1:-}" = "--update" ]; then
  update=1
  shift
fi
port="${GLIX_DEVSERVER_PORT:-7001}"
http_port=$((port + 1))
account_port=$((port + 2))
content_port="${GLIX_CONTENT_PORT:-7080}"

# One line and a non-zero exit: the demo never goes on without a server it started.
fail() {
  echo "demo: $*" >&2
  exit 1
}

# Every port the demo's servers listen on must be free on loopback before anything starts; another program
# on one of them would answer the client in their place.
ports=("$port" "the development server's socket" "$http_port" "its HTTP page" "$account_port" "its account service")
if [ "$update" = 1 ]; then
  ports+=("$content_port" "the content server" "$((content_port + 1))" "the content server's HTTP/2")
fi
taken="$(python3 - "${ports[@]}" <<'PY'
import socket, sys
args = sys.argv[1:]
taken = []
for number, what in zip(args[0::2], args[1::2]):
    s = socket.socket()
    # As the servers bind: a connection of an earlier run still closing does not count, a listener does.
    s.setsockopt(socket.SOL_SOCKET, socket.SO_REUSEADDR, 1)
    try:
        s.bind(("127.0.0.1", int(number)))
    except OSError:
        taken.append(f"port {number} ({what})")
    finally:
        s.close()
print(", ".join(taken))
PY
)"
if [ -n "$taken" ]; then
  fail "taken by another program: $taken; set GLIX_DEVSERVER_PORT (the socket port; the next two follow it) or GLIX_CONTENT_PORT to free ones"
fi

bash scripts/setup.sh
# One build of the solution, and none while nothing under src/ or tests/ changed since the last one.
stamp=src/Glix.Client/bin/Release/net10.0/.demo-build
if [ ! -e "$stamp" ] || [ -n "$(find src tests bench Glix.sln Directory.Build.props Directory.Packages.props -newer "$stamp" \
    -not -path '*/bin/*' -not -path '*/obj/*' -print -quit)" ]; then
  dotnet build Glix.sln -c Release -v quiet -nologo
  touch "$stamp"
fi

# Waits until the server at pid $1 answers URL $2 with a body holding $3; $4 names it. A server that stopped
# (its port taken after the check, a bad option) or an answer from some other program ends the demo.
wait_up() {
  local pid=$1 url=$2 expect=$3 what=$4 body
  for _ in $(seq 1 150); do
    if ! kill -0 "$pid" 2>/dev/null; then
      fail "$what stopped before it was up (its lines above say why)"
    fi
    if body="$(python3 -c 'import sys, urllib.request; print(urllib.request.urlopen(sys.argv[1], timeout=2).read().decode("utf-8", "replace"))' "$url" 2>/dev/null)"; then
      [[ "$body" == *"$expect"* ]] && return 0
      fail "$url answers, but not as $what"
    fi
    sleep 0.2
  done
  fail "$what did not answer $url within 30 s"
}

# The repair scene (key R) mends the update folder from the published demo, served by the dev server.
published="$(mktemp -d)"
dotnet src/Glix.Content/bin/Release/net10.0/Glix.Content.dll publish samples/demo "$published/demo" >/dev/null
repair_key="$(python3 -c 'import json;print(json.load(open("samples/demo/glix-project.json"))["repair"]["clientKey"])')"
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
wait_up "$!" "http://127.0.0.1:$http_port/hello" "hello from the dev server" "the development server"
export GLIX_DEVSERVER="127.0.0.1:$port"
export GLIX_DEVSERVER_HTTP="http://127.0.0.1:$http_port"
project=(--project samples/demo --editor)
if [ "$update" = 1 ]; then
  content=(dotnet src/Glix.Content/bin/Release/net10.0/Glix.Content.dll)
  work="${GLIX_DEMO_UPDATE_DIR:-/tmp/glix-demo-update}"
  mkdir -p "$work"
  rm -rf "$work/package" "$work/v1" "$work/v2" "$work/served" "$work/nginx" "$work/demo-content.key"
  # A demo signing key made for this run: version 1 carries its public key, version 2 is published signed
  # with its private key, which is deleted once it has signed.
  cp -r samples/demo "$work/v1"
  "${content[@]}" keygen "$work/v1" "$work/demo-content.key" >/dev/null
  "${content[@]}" build "$work/v1" "$work/package" --folder
  cp -r "$work/v1" "$work/v2"
  sed -i 's/"Glix demo"/"Glix demo 2"/' "$work/v2/Lua/ui/FirstScreen.lua"
  # A few megabytes of new music, so the download takes long enough to watch its bar.
  python3 scripts/demo-v2-music.py "$work/v2/common/audios/music/evening.wav"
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
  # Loopback is far faster than a phone's network: a megabyte a second per connection lets the
  # update's progress bar be watched.
  limit_rate 1m;
  server {
    listen 127.0.0.1:$content_port;
    root $work/served;
    # What the script asks to know the server on this port is this one.
    location = /glix-demo-health { default_type text/plain; return 200 "glix demo content server\n"; }
  }
  server { listen 127.0.0.1:$((content_port + 1)) http2; root $work/served; }
}
EOF
  nginx=/usr/sbin/nginx
  [ -x "$nginx" ] || nginx=nginx
  "$nginx" -p "$work/nginx" -c "$work/nginx/nginx.conf" &
  pids+=($!)
  wait_up "$!" "http://127.0.0.1:$content_port/glix-demo-health" "glix demo content server" "nginx (the content server)"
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
