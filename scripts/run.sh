#!/usr/bin/env bash
# Builds and runs the game; any arguments go to the game (see README.md for the options).
set -euo pipefail
cd "$(dirname "$0")/.."

as_root() {
  if [ "$(id -u)" -eq 0 ]; then "$@"; else sudo "$@"; fi
}

# The window needs OpenGL and the X11 client libraries; fresh machines normally have them.
missing=()
for lib in libGL.so.1 libX11.so.6 libXrandr.so.2 libXi.so.6 libXcursor.so.1 libXinerama.so.1; do
  ldconfig -p | grep -q "$lib" || missing+=("$lib")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing missing libraries: ${missing[*]}"
  as_root apt-get update
  as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends \
    libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
fi

dotnet restore Chromavelle.slnx
dotnet build src/Chromavelle.Desktop --no-restore -c Release
exec dotnet src/Chromavelle.Desktop/bin/Release/net10.0/chromavelle.dll "$@"
