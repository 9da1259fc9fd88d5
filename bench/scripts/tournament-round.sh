#!/bin/sh
# Replays tournament-round/round.txt under Xvfb from the fixture data folder (campaign past the tournament's gate, a
# ladder at its first round) and saves one screenshot per stage into OUT (default /tmp/tournament-round). Each stage
# is a fresh run of the input up to the stage's mark, stopped at the mark's time in frames of 1/60 s.
set -e
OUT=${1:-/tmp/tournament-round}
HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
SCRIPT="$HERE/tournament-round/round.txt"
mkdir -p "$OUT"
dotnet build "$ROOT/src/App" -v q -nologo >/dev/null
grep '^#> ' "$SCRIPT" | while read -r _ name seconds; do
    awk -v stop="#> $name $seconds" '{ print } $0 == stop { exit }' "$SCRIPT" > "$OUT/$name.txt"
    frames=$(awk -v s="$seconds" 'BEGIN { printf "%d", s * 60 }')
    rm -rf "$OUT/data"
    mkdir -p "$OUT/data"
    cp "$HERE/tournament-round/prefs.json" "$OUT/data/"
    xvfb-run -a dotnet run --no-build --project "$ROOT/src/App" -- --data "$OUT/data" --seed 4 --frames "$frames" \
        --screenshot "$OUT/$name.png" --input "$OUT/$name.txt" 2>/dev/null | grep '^screenshot' || echo "$name: no screenshot"
done
