#!/usr/bin/env bash
# A tap whose press and release both fall between two frames still reaches the game and does what a tap does: in
# the headquarters the pointer clicks the standing lamp, each press and release sent at once (as a quick finger on
# a slow frame is), and each click must switch the lamp (its rays drawn or gone) and be seen as one touch down and
# up. The window layer keeps only the button's state per frame; the device's own events count the rest. Taps held
# until the game saw them come between, and must not be counted twice.
# Usage: quicktap-probe.sh DISPLAY OUTDIR (the game is already built).
set -euo pipefail
cd "$(dirname "$0")/.."
display="$1"
out="$2"
mkdir -p "$out"
game_log="$out/quicktap.log"
. .ci/window-lib.sh
. .ci/probe-game.sh
open_game --vunu-scene 11 --print-unit-rects 11050
settles 11050 head 0 || fail "the game printed no rectangle for the chief"
shows room room_fx $((SECONDS + 300)) || fail "the headquarters did not show"
shows lit lamp_lit_fx $((SECONDS + 300)) || fail "the lamp is not on"
geometry
read -r sx sy <<<"$(at 1300 540)"
DISPLAY="$display" xdotool mousemove "$sx" "$sy" sleep 0.3
# a frame must see the pointer there before a quick click: a pointer moved by a program (no device motion) leaves
# a press made before the game looked unplaced, and it is dropped
frames_drawn 2 || fail "the game drew no frame with the pointer on the lamp"
taps=0
# one tap ($1: quick or held) on the lamp: seen as one more touch down and up, and the lamp switched
lamp_tap() {
  local want=lit until
  [ $((taps % 2)) = 0 ] && want=unlit
  if [ "$1" = quick ]; then
    DISPLAY="$display" xdotool click 1
  else
    button down; button up
  fi
  taps=$((taps + 1))
  # one slow frame may hold the tap back: a lost one never shows
  until=$((SECONDS + 120))
  while { [ "$(touches down)" -lt "$taps" ] || [ "$(touches up)" -lt "$taps" ]; } && [ $SECONDS -lt $until ]; do sleep 0.05; done
  [ "$(touches down)" -ge "$taps" ] && [ "$(touches up)" -ge "$taps" ] \
    || fail "a $1 tap on the lamp, tap $taps, never reached the game"
  shows "tap$taps" "lamp_${want}_fx" $((SECONDS + 120)) || fail "the $1 tap $taps did not switch the lamp (it should be $want now)"
  [ "$(touches down)" -eq "$taps" ] && [ "$(touches up)" -eq "$taps" ] \
    || fail "$taps taps made $(touches down) touches down and $(touches up) up"
}
for i in 1 2 3; do lamp_tap quick; done
for i in 1 2 3; do lamp_tap held; done
for i in 1 2 3; do lamp_tap quick; done
stop_game
echo "quick tap probe passed: 6 quick and 3 held taps, 9 touches, each switching the lamp"
