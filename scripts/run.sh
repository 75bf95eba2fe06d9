#!/usr/bin/env bash
# Opens the viewer. With no arguments it shows the first book of the bundled sample library; any
# arguments go to the desktop host (see --help). Without a display it starts a virtual one.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/ensure-deps.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Quell.Desktop -c Release -nologo -v quiet
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/Quell.Desktop/bin/Release/net10.0/Quell.Desktop.dll "$@"
fi
exec dotnet src/Quell.Desktop/bin/Release/net10.0/Quell.Desktop.dll "$@"
