#!/bin/sh
# The main menu left alone under Xvfb with Mesa's software GL: processor cores the game uses (all its threads, the
# GL's rasteriser threads too) over SECONDS (default 10) of steady state, after WARMUP seconds (default 12) for the
# start-up and the online services. Pass game switches after the two numbers, e.g. --supersample to compare.
#   bench/scripts/menu-idle-cpu.sh 10 12 [--supersample]
set -e
SECONDS_MEASURED=${1:-10}
WARMUP=${2:-12}
shift 2 2>/dev/null || true
HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
dotnet build -c Release "$ROOT/src/App" -v q -nologo >/dev/null
BIN="$ROOT/src/App/bin/Release/net10.0/Ironvale"
DATA=$(mktemp -d)
xvfb-run -a -s "-screen 0 1280x720x24" "$BIN" --data "$DATA" "$@" >/dev/null 2>&1 &
RUNNER=$!
sleep "$WARMUP"
GAME=$(ps -o pid=,comm= --ppid "$RUNNER" | awk '$2=="Ironvale"{print $1}')
if [ -z "$GAME" ]; then echo "the game did not start"; exit 1; fi
TICK=$(getconf CLK_TCK)
T0=$(awk '{print $14+$15}' "/proc/$GAME/stat")
sleep "$SECONDS_MEASURED"
T1=$(awk '{print $14+$15}' "/proc/$GAME/stat")
kill "$GAME"
wait "$RUNNER" 2>/dev/null || true
rm -rf "$DATA"
awk -v a="$T0" -v b="$T1" -v t="$TICK" -v s="$SECONDS_MEASURED" 'BEGIN { printf "main menu, idle: %.2f cores (%.1f s of processor time in %d s)\n", (b-a)/t/s, (b-a)/t, s }'
