#!/usr/bin/env bash
# Opens the viewer. With no arguments it shows the shelf of the bundled sample library; any arguments go to
# the desktop host (see --help). Without a display and without arguments it runs a scripted tour of the sample
# book on a virtual screen and prints where its screenshots and video are; with arguments it starts a virtual
# screen for the window.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/ensure-deps.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Two C allocator pools at most, from the first thread on (the host caps them itself at start-up, but by then
# the runtime's own threads have each made one): about 2 MB less resident on the sample book.
export MALLOC_ARENA_MAX=2
# The Release build compiled ahead of time (ReadyToRun) starts faster; without the compiler package (offline)
# the plain Release build runs instead.
ready=src/Quell.Desktop/bin/Release/net10.0/linux-x64/publish
if dotnet publish src/Quell.Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -nologo -v quiet >/dev/null 2>&1; then
  app=$ready/Quell.Desktop.dll
else
  dotnet build src/Quell.Desktop -c Release -nologo -v quiet >/dev/null || dotnet build src/Quell.Desktop -c Release -nologo -v quiet
  app=src/Quell.Desktop/bin/Release/net10.0/Quell.Desktop.dll
fi
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  if [ $# -eq 0 ]; then exec dotnet "$app" --tour; fi
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" "$@"
fi
exec dotnet "$app" "$@"
