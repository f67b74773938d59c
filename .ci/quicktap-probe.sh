#!/usr/bin/env bash
# A tap whose press and release both fall between two frames still reaches the game: in the headquarters the
# pointer clicks, each press and release sent at once (as a quick finger on a slow frame is), and the game must
# see each as one touch down and up. The window layer keeps only the button's state per frame; the device's own
# events count the rest. Taps held until the game saw them come between, and must not be counted twice.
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
room_fx() { echo "$(p 860 28).r>0.8 && $(p 860 28).g<0.35 && $(clock_face_fx)"; }
shows room room_fx $((SECONDS + 300)) || fail "the headquarters did not show"
geometry
# the bare wall left of the map board
read -r sx sy <<<"$(at 150 330)"
DISPLAY="$display" xdotool mousemove "$sx" "$sy" sleep 0.3
click() {
  local downs ups until
  downs="$(touches down)"; ups="$(touches up)"
  DISPLAY="$display" xdotool click 1
  # one slow frame may hold the tap back: a lost one never shows
  until=$((SECONDS + 120))
  while { [ "$(touches down)" -le "$downs" ] || [ "$(touches up)" -le "$ups" ]; } && [ $SECONDS -lt $until ]; do sleep 0.05; done
  [ "$(touches down)" -gt "$downs" ] && [ "$(touches up)" -gt "$ups" ] || fail "a click, pressed and released at once, never reached the game ($1)"
  sleep 0.5
}
for i in 1 2 3; do click "quick tap $i"; done
for i in 1 2 3; do button down; button up; sleep 0.5; done
for i in 4 5 6; do click "quick tap $i"; done
[ "$(touches down)" -eq 9 ] && [ "$(touches up)" -eq 9 ] \
  || fail "9 taps made $(touches down) touches down and $(touches up) up"
stop_game
echo "quick tap probe passed: 6 quick and 3 held taps, 9 touches"
