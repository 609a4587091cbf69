#!/usr/bin/env bash
# Runs every test. Window tests need an X display, so the run happens under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."

as_root() {
  if [ "$(id -u)" -eq 0 ]; then "$@"; else sudo "$@"; fi
}

if ! command -v Xvfb >/dev/null 2>&1 || ! command -v xvfb-run >/dev/null 2>&1 || ! command -v xauth >/dev/null 2>&1; then
  echo "Installing Xvfb for the window tests..."
  as_root apt-get update
  as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends xvfb xauth
fi

# The reminder's tests start a private session bus.
if ! command -v dbus-daemon >/dev/null 2>&1; then
  echo "Installing dbus for the reminder tests..."
  as_root apt-get update
  as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends dbus
fi

dotnet restore Chromavelle.slnx
# Formatting and import order as .editorconfig states them; the build itself checks naming and whitespace.
dotnet format Chromavelle.slnx --verify-no-changes --no-restore
dotnet build Chromavelle.slnx --no-restore
xvfb-run -a -s "-screen 0 1920x1200x24" dotnet test Chromavelle.slnx --no-build
