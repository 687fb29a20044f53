#!/usr/bin/env bash
# Opens samples/demo in a window. Extra arguments go to the client (see --help).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build src/Glix.Client -c Release -v quiet -nologo
# The window library draws through X only, so a Wayland session without DISPLAY needs the virtual server too.
if [ -z "${DISPLAY:-}" ]; then
  echo "demo: no display; running under a virtual X server (xvfb-run)"
  exec xvfb-run -a -s "-screen 0 1280x1440x24" dotnet src/Glix.Client/bin/Release/net10.0/glix.dll --project samples/demo --editor "$@"
fi
exec dotnet src/Glix.Client/bin/Release/net10.0/glix.dll --project samples/demo --editor "$@"
