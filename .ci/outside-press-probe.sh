#!/usr/bin/env bash
# Only presses in the game's window count: in the headquarters, with the window focused and the pointer last seen
# over the lamp, clicks and a held press outside the window reach nothing (no touch printed, the lamp still lit);
# then a quick click on the lamp, pressed and released at once, switches it off.
# Usage: outside-press-probe.sh DISPLAY OUTDIR (the game is already built).
set -euo pipefail
cd "$(dirname "$0")/.."
display="$1"
out="$2"
mkdir -p "$out"
game_log="$out/outside.log"
. .ci/window-lib.sh
. .ci/probe-game.sh
open_game --vunu-scene 11 --print-unit-rects 11030
settles 11030 drag 0 || fail "the game printed no rectangle for the helmet"
shows room room_fx $((SECONDS + 300)) || fail "the headquarters did not show"
shows lit lamp_lit_fx $((SECONDS + 300)) || fail "the lamp is not on"

geometry
[ "$X" -ge 40 ] || fail "the window ($WIDTH x $HEIGHT at $X,$Y) leaves no room outside it on the screen"
read -r lx ly <<<"$(at 1300 540)"
# the pointer rests on the lamp, then leaves the window: the game last saw it there
DISPLAY="$display" xdotool mousemove "$lx" "$ly" sleep 0.3 mousemove $((X / 2)) "$ly" sleep 0.3
DISPLAY="$display" xdotool click 1 sleep 0.2 mousedown 1 sleep 0.5 mouseup 1 sleep 0.2 click 1
# a held drag of the helmet, let go and printed at rest half a second later, shows the game had frames enough
# to give anything it took from those presses
read -r hx hy <<<"$(centre 11030 drag)"
seen=$(prints 11030 drag)
drag "$hx" "$hy" $((hx - 150)) "$hy"
settles 11030 drag "$seen" || fail "the helmet did not come to rest after a held drag"
[ "$(touches down)" -eq 1 ] && [ "$(touches up)" -eq 1 ] \
  || fail "presses outside the window reached the game: $(touches down) touches down and $(touches up) up for one drag inside"
grab after-outside
[ "$(probe after-outside "$(lamp_lit_fx)")" = 1 ] || fail "a press outside the window switched the lamp off"

# a quick click on the lamp switches it off
geometry
read -r lx ly <<<"$(at 1300 540)"
DISPLAY="$display" xdotool mousemove "$lx" "$ly"
# a frame sees the pointer there first: a press made before the game looked at a pointer a program moved is dropped
frames_drawn 2 || fail "the game drew no frame with the pointer on the lamp"
DISPLAY="$display" xdotool click 1
shows off lamp_unlit_fx $((SECONDS + 120)) || fail "a quick click on the lamp did not switch it off"
[ "$(touches down)" -eq 2 ] && [ "$(touches up)" -eq 2 ] \
  || fail "the quick click on the lamp made $(( $(touches down) - 1 )) touches down and $(( $(touches up) - 1 )) up"
stop_game
echo "outside press probe passed: 3 presses outside the window reached nothing, a quick click inside switched the lamp off"
