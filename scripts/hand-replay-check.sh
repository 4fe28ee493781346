#!/usr/bin/env bash
# Plays one match by hand in the window on a virtual display (xdotool: menus opened and closed with Escape, a boost
# armed, Play, drags to steer, the window resized once), then checks its replay with --replay FILE --headless.
# Usage: scripts/hand-replay-check.sh SEED [DISPLAY_NUMBER] [GAME...]   (GAME: the command that starts the game)
set -euo pipefail
seed=${1:?seed}
num=${2:-$((80 + seed % 15))}
shift $(( $# >= 2 ? 2 : 1 ))
game=("$@")
[ ${#game[@]} -gt 0 ] || game=(dotnet "$(dirname "$0")/../src/Throng.Desktop/bin/Release/net10.0/throng.dll")
work=$(mktemp -d "/tmp/throng-hand-$seed-XXXX")
Xvfb ":$num" -screen 0 1280x720x24 >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null || true' EXIT
sleep 1
export DISPLAY=":$num"
"${game[@]}" --seed "$seed" --ads instant --data-dir "$work/data" --report "$work/report.json" >"$work/game.log" 2>&1 &
pid=$!

click() { xdotool mousemove "$1" "$2" mousedown 1; sleep 0.12; xdotool mouseup 1; sleep "${3:-1}"; }
key() { xdotool keydown "$1"; sleep 0.1; xdotool keyup "$1"; sleep "${2:-1}"; }
shot() { import -window root "$work/shot-$1.png" 2>/dev/null || true; }
drag() { # x y dx dy steps
  xdotool mousemove "$1" "$2" mousedown 1
  for i in $(seq 1 "$5"); do xdotool mousemove $(( $1 + $3 * i / $5 )) $(( $2 + $4 * i / $5 )); sleep 0.05; done
  sleep 0.3; xdotool mouseup 1; sleep 0.2
}

sleep 9                      # the loading screen, then home
key Escape                   # a screen the home opened on its own (check-in), or nothing
shot 1-home
click 68 290 2               # Skins ...
shot 2-skins
key Escape 1.5               # ... and back
click 1224 134 1.5           # the sound settings ...
shot 3-settings
key Escape 2                 # ... and back
click 490 442 3              # a boost: Speed, stocked for a video (the simulated ad network serves at once) ...
click 490 530 1.5            # ... and armed from the stock
shot 4-boost
click 640 648 3              # Play
for round in $(seq 1 12); do
  drag 640 400 $(( (round % 3 - 1) * 260 )) $(( (round % 2) * 200 - 100 )) 24
  sleep 1
  if [ "$round" = 2 ]; then shot 5-steering; fi
  if [ "$round" = 4 ]; then key Escape; fi
  if [ "$round" = 6 ]; then xdotool search --sync --pid "$pid" --onlyvisible | head -1 | xargs -I{} xdotool windowsize {} 1100 640; sleep 1; shot 6-resized; fi
done
sleep 100                    # the rest of the match, hands off
kill -TERM "$pid"; wait "$pid" || true
file=$(ls -t "$work/data/replays/"*.thrreplay | head -1)
echo "replay: $file (screens in $work)"
"${game[@]}" --replay "$file" --headless
