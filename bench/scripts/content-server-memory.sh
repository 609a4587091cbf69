#!/usr/bin/env bash
# Peak and settled memory of the content server while 8 clients fetch one 200 MB document at once.
# Usage: bench/scripts/content-server-memory.sh [port]   (loopback only; builds the studio in Release first)
set -euo pipefail
cd "$(dirname "$0")/../.."
port=${1:-18932}
dotnet build src/Chromavelle.Studio/Chromavelle.Studio.csproj -c Release -v quiet -nologo >/dev/null
studio=src/Chromavelle.Studio/bin/Release/net10.0/chromavelle-studio

folder=$(mktemp -d)
server=
cleanup() {
  if [ -n "$server" ]; then kill "$server" 2>/dev/null || true; fi
  rm -rf "$folder"
}
trap cleanup EXIT

# About 200 MB of picture entries, each with the address placeholder.
entry='{"imageUrl":"{{CONTENT_BASE}}/pictures/1/image","title":"xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx"},'
{
  printf '{"dataList":['
  (yes "$entry" || true) | head -n 1750000 | tr -d '\n'
  printf '{}]}'
} > "$folder/big.json"

"$studio" serve --content "$folder" --port "$port" >/dev/null 2>&1 &
server=$!
for _ in $(seq 50); do
  curl -s -o /dev/null "http://127.0.0.1:$port/big.json" -I && break
  sleep 0.2
done

echo "document: $(stat -c %s "$folder/big.json") bytes"
echo "before:   $(grep VmRSS "/proc/$server/status")"
clients=()
for _ in $(seq 8); do
  curl -s --max-time 300 -o /dev/null -w "%{http_code} %{size_download}\n" "http://127.0.0.1:$port/big.json" &
  clients+=($!)
done
wait "${clients[@]}"
sleep 3
echo "after:    $(grep VmRSS "/proc/$server/status")"
echo "peak:     $(grep VmHWM "/proc/$server/status")"
