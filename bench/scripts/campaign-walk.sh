#!/bin/sh
# Replays campaign-walk.txt under Xvfb and saves one screenshot per stage into OUT (default /tmp/campaign-walk).
# Each stage is a fresh run of the script's input up to the stage's mark, stopped at the mark's time in frames of
# 1/60 s; a slower window only waits longer on the same screen, since no input follows the mark.
set -e
OUT=${1:-/tmp/campaign-walk}
HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
SCRIPT="$HERE/campaign-walk.txt"
mkdir -p "$OUT"
dotnet build "$ROOT/src/App" -v q -nologo >/dev/null
grep '^#> ' "$SCRIPT" | while read -r _ name seconds; do
    awk -v stop="#> $name $seconds" '{ print } $0 == stop { exit }' "$SCRIPT" > "$OUT/$name.txt"
    frames=$(awk -v s="$seconds" 'BEGIN { printf "%d", s * 60 }')
    rm -rf "$OUT/data"
    xvfb-run -a dotnet run --no-build --project "$ROOT/src/App" -- --data "$OUT/data" --seed 1 --frames "$frames" \
        --screenshot "$OUT/$name.png" --input "$OUT/$name.txt" 2>/dev/null | grep '^screenshot' || echo "$name: no screenshot"
done
