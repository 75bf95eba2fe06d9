#!/usr/bin/env bash
# Packs the authoring tool as a .NET tool package (artifacts/tools/Quell.Tools.<version>.nupkg, compiled ahead
# of time for linux-x64 so that a call does not wait for the JIT, with the desktop host beside it for
# `preview`) and installs it, so that `quell-tools` runs from any folder. Installs for the user (~/.dotnet/tools, which must be on
# PATH) unless a folder is given:
#   scripts/install-quell-tools.sh              # dotnet tool install --global
#   scripts/install-quell-tools.sh ~/bin/quell  # dotnet tool install --tool-path ~/bin/quell
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Quell.Desktop -c Release -nologo -v quiet
dotnet pack tools/Quell.Tools -c Release -r linux-x64 -p:PublishReadyToRun=true -p:PackDesktop=true -nologo -v quiet
where=(--global)
[ $# -gt 0 ] && where=(--tool-path "$1")
# `update` installs the tool when it is missing and replaces an older copy otherwise.
dotnet tool update "${where[@]}" --add-source artifacts/tools --ignore-failed-sources Quell.Tools
