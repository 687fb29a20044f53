#!/usr/bin/env bash
# Opens samples/demo in a window. Extra arguments go to the client (see --help).
# The development game server runs in the background for the demo's network lines and stops with it;
# GLIX_DEVSERVER_PORT (default 7001) picks its socket port, the HTTP page is on the port after it.
set -euo pipefail
cd "$(dirname "$0")/.."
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
dotnet src/Glix.DevServer/bin/Release/net10.0/glix-devserver.dll --port "$port" --http-port "$http_port" \
  --repair-dir "$published/demo" --repair-key "$repair_key" &
server_pid=$!
trap 'kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; rm -rf "$published"' EXIT
export GLIX_DEVSERVER="127.0.0.1:$port"
export GLIX_DEVSERVER_HTTP="http://127.0.0.1:$http_port"
client=(dotnet src/Glix.Client/bin/Release/net10.0/glix.dll --project samples/demo --editor "$@")
# The window library draws through X only, so a Wayland session without DISPLAY needs the virtual server too.
if [ -z "${DISPLAY:-}" ]; then
  echo "demo: no display; running under a virtual X server (xvfb-run)"
  client=(xvfb-run -a -s "-screen 0 1280x1440x24" "${client[@]}")
fi
status=0
"${client[@]}" || status=$?
exit "$status"
