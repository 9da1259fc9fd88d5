#!/usr/bin/env bash
# Two game windows side by side on one virtual screen, each its own player (Ann and Bob, as stored names), on
# services of their own (a folder and port apart from the machine's): Ann opens the chat and says hello, Bob answers
# with an emoji, Ann sends a longer line after the cooldown. Screenshots of the whole screen along the way.
# Usage (from the project root): bench/scripts/chat-two-windows.sh [OUT_DIR]. Needs Xvfb, xdotool and ImageMagick.
set -u
out=${1:-$(mktemp -d)}; mkdir -p "$out"
app="$out/app"
dotnet build src/App -c Release -o "$app" > "$out/build.log" 2>&1 || { echo "build failed"; tail -5 "$out/build.log"; exit 1; }
mkdir -p "$out/svc" "$out/data-a" "$out/data-b"
echo '{ "FrontDoorPort": 30391 }' > "$out/svc/services.json"
for p in a:Ann b:Bob; do
  printf '{ "ints": {}, "floats": {}, "strings": { "FacebookUserName": "%s" } }\n' "${p#*:}" > "$out/data-${p%%:*}/prefs.json"
done
disp=$((300 + RANDOM % 400))
Xvfb ":$disp" -screen 0 2560x720x24 > "$out/xvfb.log" 2>&1 & xp=$!
sleep 1
export DISPLAY=":$disp"
dotnet "$app/Ironvale.dll" --data "$out/data-a" --services "$out/svc" > "$out/game-a.log" 2>&1 & pa=$!
sleep 4
dotnet "$app/Ironvale.dll" --data "$out/data-b" --services "$out/svc" > "$out/game-b.log" 2>&1 & pb=$!
place() { for _ in $(seq 60); do w=$(xdotool search --pid "$1" 2>/dev/null | tail -1); [ -n "$w" ] && { xdotool windowmove "$w" "$2" 0; echo "$w"; return; }; sleep 0.25; done; }
wa=$(place "$pa" 0); wb=$(place "$pb" 1280)
shot() { import -window root "$out/$1.png" 2>/dev/null; }
click() { xdotool mousemove "$1" "$2"; sleep 0.15; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 0.4; }
sleep 10
shot 01-menus
click 280 47; click $((1280+280)) 47
sleep 1.5
shot 02-open
xdotool windowfocus --sync "$wa"; click 130 671; xdotool type --delay 40 "Hello from Ann!"; sleep 0.3
shot 03-typed
click 377 671
sleep 0.6; shot 04-sent-0.6s
sleep 0.5; shot 05-sent-1.1s
# B answers with an emoji from the picker.
click $((1280+287)) 671; sleep 0.6
shot 06-picker
click $((1280+ 90)) 478; sleep 1.2
shot 07-emoji
sleep 5
# A sends a longer text after the cooldown.
xdotool windowfocus --sync "$wa"; click 130 671; xdotool type --delay 20 "Anyone up for a tournament round tonight? Meet at the castle gate."; sleep 0.2; click 377 671
sleep 1.5; shot 08-long
kill "$pa" "$pb" 2>/dev/null; sleep 2; kill -9 "$pa" "$pb" 2>/dev/null; kill "$xp" 2>/dev/null
echo "done: $out"
