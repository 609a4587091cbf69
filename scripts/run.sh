#!/usr/bin/env bash
# Builds the game when its sources changed and runs it; any arguments go to the game (see README.md for the options).
set -euo pipefail
cd "$(dirname "$0")/.."

as_root() {
  if [ "$(id -u)" -eq 0 ]; then "$@"; else sudo "$@"; fi
}

# The window needs OpenGL and the X11 client libraries; fresh machines normally have them.
libraries=$(ldconfig -p)
missing=()
for lib in libGL.so.1 libX11.so.6 libXrandr.so.2 libXi.so.6 libXcursor.so.1 libXinerama.so.1; do
  grep -q "$lib" <<<"$libraries" || missing+=("$lib")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing missing libraries: ${missing[*]}"
  as_root apt-get update
  as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends \
    libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
fi

# Restoring and building take seconds even when nothing changed, so they run only when a file the game is built
# from changed since the last build: the stamp is a hash of every such file's path, size and time.
out=src/Chromavelle.Desktop/bin/Release/net10.0
stamp=$out/.sources-stamp
sources=$(find src assets -type f -not -path '*/bin/*' -not -path '*/obj/*' -printf '%p %s %T@\n' 2>/dev/null;
  find . -maxdepth 1 -type f \( -name '*.props' -o -name '*.targets' -o -name '*.slnx' -o -name 'global.json' \
    -o -name 'nuget.config' -o -name 'NuGet.Config' -o -name '.editorconfig' \) -printf '%p %s %T@\n')
hash=$(sort <<<"$sources" | sha256sum | cut -d' ' -f1)
if [ ! -f "$out/chromavelle.dll" ] || [ "$(cat "$stamp" 2>/dev/null)" != "$hash" ]; then
  dotnet restore Chromavelle.slnx
  dotnet build src/Chromavelle.Desktop --no-restore -c Release
  echo "$hash" > "$stamp"
fi
exec dotnet "$out/chromavelle.dll" "$@"
