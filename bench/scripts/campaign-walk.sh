#!/bin/sh
# Replays campaign-walk.txt under Xvfb and saves one screenshot per stage into OUT (default /tmp/campaign-walk).
# Each stage is a fresh run of the same script stopped at a later frame (the window runs at about 60 frames a second).
set -e
OUT=${1:-/tmp/campaign-walk}
HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
mkdir -p "$OUT"
dotnet build "$ROOT/src/App" -v q -nologo >/dev/null
for stage in 01-main-menu:200 02-slot-screen:330 03-difficulty:480 04-battle:900 05-pause:1110 06-map:1300 07-armory:1560 \
             08-map-again:1800 09-battle-two:2300 10-pause-two:2480 11-back-on-map:2900; do
    name=${stage%%:*}; frames=${stage##*:}
    rm -rf "$OUT/data"
    xvfb-run -a dotnet run --no-build --project "$ROOT/src/App" -- --data "$OUT/data" --seed 1 --frames "$frames" \
        --screenshot "$OUT/$name.png" --input "$HERE/campaign-walk.txt" | grep '^screenshot'
done
