#!/usr/bin/env bash
# Starts the game headless N times (22 unless told), killing each start 2 s in while the sample catalogue is built,
# then counts the temporary folders the cache keeps. Usage: bench/scripts/sample-cache-interrupted-starts.sh [N]
set -euo pipefail
cd "$(dirname "$0")/../.."
n=${1:-22}
dotnet build src/Chromavelle.Desktop/Chromavelle.Desktop.csproj -v quiet -nologo >/dev/null
game=src/Chromavelle.Desktop/bin/Debug/net10.0/chromavelle
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
for _ in $(seq "$n"); do
  timeout -s KILL 2 "$game" --headless --frames 10 --data-dir "$data" >/dev/null 2>&1 || true
  # A killed process lets go of its files only once it is fully gone.
  sleep 1
done
echo "after $n interrupted starts: $(find "$data/sample-content" -mindepth 2 -maxdepth 2 -type d -name '.*.tmp' | wc -l) temporary folders, $(du -sh "$data/sample-content" | cut -f1) in the cache"
