#!/usr/bin/env bash
# A real pointer tap on the machine room's gear machine sets its gears and piston going: the machine's
# picture stays the same from one grab to the next before the tap and changes after it.
# Usage: taptoy-probe.sh DISPLAY OUTDIR (the game is already built).
set -euo pipefail
cd "$(dirname "$0")/.."
display="$1"
out="$2"
mkdir -p "$out"
game_log="$out/taptoy.log"
. .ci/window-lib.sh
. .ci/probe-game.sh
# a thing of the room (14008) is printed once it rests in the shown room, and the game prints the touches it sees
open_game --vunu-scene 14 --print-unit-rects 14008

# the machine's navy body, right of its gears (design pixels, y from the top): the room is up
up=0
deadline=$((SECONDS + 300))
while [ $SECONDS -lt $deadline ]; do
  sleep 2
  grab poll || continue
  if [ "$(probe poll "$(p 900 770).r<0.3 && $(p 900 770).g<0.4 && $(p 900 770).b>0.35 && $(p 900 770).b<0.6")" = 1 ]; then up=1; break; fi
done
[ "$up" = 1 ] || fail "the machine room with its gear machine did not come up"
settles 14008 drag 0 || fail "the game printed no rectangle for a thing of the room"

# the gears, the small gear and the piston in one box of the window
region() {
  local x0 y0 x1 y1
  read -r x0 y0 <<<"$(at 680 600)"
  read -r x1 y1 <<<"$(at 900 830)"
  convert "$out/$1.ppm" -crop "$((x1 - x0))x$((y1 - y0))+$x0+$y0" +repage "$out/$1.png"
}
# how many pixels differ between two boxes (a whole number; compare may write it in e-notation)
changed() { { compare -metric AE -fuzz 4% "$out/$1.png" "$out/$2.png" null: 2>&1 || true; } | awk '{ printf "%d", $1 }'; }
# at rest over 60 frames drawn (the game prints every 30th), however few a second the machine draws
grab still1; region still1
frames_drawn 3 || fail "the game drew no frames"
grab still2; region still2
before="$(changed still1 still2)"
tap 790 720
# a busy machine draws few frames a second: the machine is watched, two grabs 30 frames or more apart at a time
after=0
deadline=$((SECONDS + 300))
while [ "$after" -le 200 ] && [ $SECONDS -lt $deadline ]; do
  grab run1; region run1
  frames_drawn 2 || fail "the game drew no frames"
  grab run2; region run2
  after="$(changed run1 run2)"
done
echo "gear machine: $before pixels change at rest, $after after a tap"
[ "$before" -lt 40 ] || fail "the gear machine moves before it is tapped"
[ "$after" -gt 200 ] || fail "a tap on the gear machine did not set it going"
stop_game
echo "tap toy probe passed"
