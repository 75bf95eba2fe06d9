#!/usr/bin/env bash
# Makes sure the Debian packages Quell needs are installed: a virtual screen and software GL for the
# window, GTK for OpenCV's native library, fonts (Latin and Chinese), ffmpeg for the video player, xdotool for the
# window tests' real input, xdg-utils to open widgets and folders, and real glTF files from other tools for
# the content tests (assimp-testmodels). Installs them when run as root;
# otherwise prints the exact command to run and fails.
set -euo pipefail
packages=(xvfb xauth libgl1-mesa-dri libglx-mesa0 libgtk-3-0 fonts-dejavu-core fonts-droid-fallback fontconfig assimp-testmodels ffmpeg xdotool xdg-utils)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if ! command -v dotnet >/dev/null 2>&1; then
  echo "Quell needs the .NET 10 SDK ('dotnet'); install it first (Debian: the dotnet-sdk-10.0 package)." >&2
  exit 1
fi
if [ ${#missing[@]} -eq 0 ]; then exit 0; fi
if [ "$(id -u)" -eq 0 ]; then
  echo "installing: ${missing[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >/dev/null
  apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
else
  echo "Quell needs these Debian packages: ${missing[*]}" >&2
  echo "install them with: sudo apt-get install -y ${missing[*]}" >&2
  exit 1
fi
