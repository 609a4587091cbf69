#!/usr/bin/env bash
# Mutation run of the readers: scripts/fuzz.sh READER|all COUNT SEED [--first N] [--failures DIR]
# Prints one line per reader (inputs, handled, refused, crash, hang, memory, lost); exits 1 when any input was not
# handled. Failing inputs are written to --failures DIR to replay. The valid samples are built once into
# $CHROMAVELLE_FUZZ_CACHE (default /tmp/chromavelle-fuzz).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tests/Chromavelle.Fuzz -c Release -v quiet -nologo >/dev/null
exec dotnet tests/Chromavelle.Fuzz/bin/Release/net10.0/Chromavelle.Fuzz.dll "$@"
