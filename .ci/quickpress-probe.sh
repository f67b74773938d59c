#!/usr/bin/env bash
# A drag whose press and first move fall into one frame still takes what was pressed, and one whose last move and
# release fall into one frame still carries it to where it was let go: in the headquarters the red helmet is
# pressed and at once moved a third of the way; once the game has printed the press, the rest of the move and the
# release go in one command, so the game may see the finger's last motion only in the frame it lifts. The helmet
# must rest on the standing chief's head.
# Without the press point the touch would begin where the pointer had moved to, off the helmet, and only pan the
# room; without the release's own move the helmet would stay where the last frame before the release left it.
# Usage: quickpress-probe.sh DISPLAY OUTDIR (the game is already built).
set -euo pipefail
cd "$(dirname "$0")/.."
display="$1"
out="$2"
mkdir -p "$out"
game_log="$out/quickpress.log"
. .ci/window-lib.sh
. .ci/probe-game.sh
open_game --vunu-scene 11 --print-unit-rects 11030,11050
for part in "11030 drag" "11030 pivot" "11050 head"; do
  settles $part 0 || fail "the game printed no rectangle for unit part $part"
done
shows room room_fx $((SECONDS + 300)) || fail "the headquarters did not show"

# the finger aims so that the helmet's pivot, which rides one unit (100 px) above it, ends on the head
read -r sx sy <<<"$(centre 11030 drag)"; read -r px py <<<"$(centre 11030 pivot)"; read -r hx hy <<<"$(centre 11050 head)"
tx=$((hx - (px - sx))); ty=$((hy + 100 - (py - sy)))
seen=$(prints 11030 drag)
geometry
read -r fx fy <<<"$(at "$sx" "$sy")"; read -r ex ey <<<"$(at "$tx" "$ty")"
downs="$(touches down)"
# no pause between the press and the first move: both reach the game in the same frame
DISPLAY="$display" xdotool mousemove "$fx" "$fy"
frames_drawn 2 || fail "the game drew no frame with the pointer on the helmet"
DISPLAY="$display" xdotool mousedown 1 mousemove $((fx + (ex - fx) / 3)) $((fy + (ey - fy) / 3))
until=$((SECONDS + 300))
while [ "$(touches down)" -le "$downs" ] && [ $SECONDS -lt $until ]; do sleep 0.05; done
[ "$(touches down)" -gt "$downs" ] || fail "the game never saw the press on the helmet"
# the rest of the way and the release at once
DISPLAY="$display" xdotool mousemove $((fx + (ex - fx) * 2 / 3)) $((fy + (ey - fy) * 2 / 3)) sleep 0.05 \
  mousemove "$ex" "$ey" mouseup 1
settles 11030 drag "$seen" || fail "the drag did not carry the helmet (it stayed where it lay)"
read -r ax ay <<<"$(centre 11030 drag)"
echo "quick press: helmet from $sx,$sy to $ax,$ay (head $hx,$hy)"
[ $((ax - hx)) -lt 60 ] && [ $((hx - ax)) -lt 60 ] && [ "$ay" -lt "$hy" ] && [ $((hy - ay)) -lt 200 ] \
  || fail "the helmet, pressed and moved at once and let go with its last move, did not come to rest on the chief's head"
stop_game
echo "quick press probe passed"
