#!/usr/bin/env bash
# Two windows, each on a virtual display of its own, play a network match through the modes screen: one names
# itself and hosts (Games, Play with friends, Host), the other joins by typing the address; the host starts; both
# steer with xdotool. Screens are kept in OUT; at the end both replays must be the same file and reproduce.
# Usage: scripts/net-window-check.sh OUT [GAME...]   (GAME: the command that starts the game)
set -euo pipefail
out=${1:?folder for the screens}
shift
game=("$@")
[ ${#game[@]} -gt 0 ] || game=(dotnet "$(dirname "$0")/../src/Throng.Desktop/bin/Release/net10.0/throng.dll")
rm -rf "$out"; mkdir -p "$out"
tuning="$out/short.json"
# A 30-second match, the same tuning for both (the room compares its hash).
python3 - "$tuning" "$(dirname "$0")/../src/Throng.Game/Resources/Tuning/GameTuning.json" <<'PY'
import json, sys
j = json.load(open(sys.argv[2])); j["GameScene"]["time"]["value"] = 30; json.dump(j, open(sys.argv[1], "w"))
PY
Xvfb :71 -screen 0 1280x720x24 >/dev/null 2>&1 & x1=$!
Xvfb :72 -screen 0 1280x720x24 >/dev/null 2>&1 & x2=$!
trap 'kill $x1 $x2 2>/dev/null || true' EXIT
sleep 1
shot() { DISPLAY=$1 import -window root "$out/$2.png"; }
click() { DISPLAY=$1 xdotool mousemove "$2" "$3" mousedown 1; sleep 0.12; DISPLAY=$1 xdotool mouseup 1; sleep "${4:-1.5}"; }
key() { DISPLAY=$1 xdotool keydown "$2"; sleep 0.1; DISPLAY=$1 xdotool keyup "$2"; sleep "${3:-0.5}"; }
name() { click "$1" 283 56 0.5; key "$1" ctrl+a; DISPLAY=$1 xdotool type --delay 120 "$2"; key "$1" Return 1; }
drag() { # display dx dy
  DISPLAY=$1 xdotool mousemove 640 400 mousedown 1
  for k in $(seq 1 15); do DISPLAY=$1 xdotool mousemove $((640 + $2 * k / 15)) $((400 + $3 * k / 15)); sleep 0.05; done
  DISPLAY=$1 xdotool mouseup 1
}
DISPLAY=:71 "${game[@]}" --tuning "$tuning" --data-dir "$out/host" --report "$out/host.json" >"$out/host.log" 2>&1 & h=$!
DISPLAY=:72 "${game[@]}" --tuning "$tuning" --data-dir "$out/join" --report "$out/join.json" >"$out/join.log" 2>&1 & j=$!
sleep 10
for d in :71 :72; do key $d Escape 1; done          # a screen home opened on its own (check-in), or nothing
name :71 Mira; name :72 Ana
click :71 68 430; click :71 850 490 2; click :71 425 421 2     # Games, Play with friends, Host (port 7777)
click :72 68 430; click :72 850 490 2; click :72 855 336 0.5   # Games, Play with friends, the address field
DISPLAY=:72 xdotool type --delay 100 "127.0.0.1:7777"; sleep 0.5
click :72 855 421 3                                             # Join
shot :71 room-host; shot :72 room-joined
click :71 770 578 4                                             # Start
shot :72 joined-view
for i in 1 2 3 4 5 6; do drag :71 $(( (i % 3 - 1) * 200 )) -120; drag :72 $(( (1 - i % 3) * 200 )) 120; sleep 1; done
shot :71 host-view; shot :72 joined-steered
sleep 26
shot :71 end-host; shot :72 end-joined
kill -TERM $h $j; wait $h $j || true
a=$(ls "$out"/host/replays/*.thrreplay); b=$(ls "$out"/join/replays/*.thrreplay)
cmp "$a" "$b" && echo "both peers kept the same replay"
"${game[@]}" --replay "$a" --headless --tuning "$tuning"
