# Helpers for driving the game's window under Xvfb with real pointer events; sourced by the CI scripts.
# Needs: display (":N"), out (a folder for grabs), wid (the game window's id, see find_window) and, for the
# rectangles of units, game_log (the game's output).

# the game window's id, waited for (five minutes: the machine may be busy); empty when it did not open
find_window() {
  local w="" until=$((SECONDS + 300))
  while [ $SECONDS -lt $until ]; do
    w="$(DISPLAY="$display" xdotool search --onlyvisible --name "Fire Station Town" 2>/dev/null | tail -n 1 || true)"
    [ -n "$w" ] && break
    sleep 0.3
  done
  echo "$w"
}
# the window settles its size after it opens: every mapping reads its geometry of this moment. A window found
# while the last game's was still going away is gone by now: the game's own is looked for again.
geometry() {
  local g
  g="$(DISPLAY="$display" xdotool getwindowgeometry --shell "$wid" 2>/dev/null)" \
    || { wid="$(find_window)"; g="$(DISPLAY="$display" xdotool getwindowgeometry --shell "$wid" 2>/dev/null)"; } || return 1
  eval "$g"
}
# design x y (y from the top) -> screen x y
at() { awk -v x="$1" -v y="$2" -v wx="$X" -v wy="$Y" -v ww="$WIDTH" -v wh="$HEIGHT" 'BEGIN {
  s = ww / 1920; if (wh / 1080 < s) s = wh / 1080
  printf "%d %d", wx + (ww - 1920 * s) / 2 + x * s, wy + (wh - 1080 * s) / 2 + y * s }'; }
# the pixel at design x y, for an fx expression
p() { local sx sy; read -r sx sy <<<"$(at "$1" "$2")"; echo "p{$sx,$sy}"; }
# the window as it is now, in "$out/$1.ppm"
grab() { geometry; DISPLAY="$display" import -window root "$out/$1.ppm" 2>/dev/null; }
# 1 or 0: an fx expression over the last grab
probe() { convert "$out/$1.ppm" -format "%[fx:$2 ? 1 : 0]" info:; }
# whether the game prints the touches it sees ("touch down X Y", "touch up X Y" into "$game_log"): it does when it
# runs with --print-unit-rects
touch_prints() {
  [ -n "${game_pid:-}" ] && [ -n "${game_log:-}" ] \
    && tr '\0' ' ' <"/proc/$game_pid/cmdline" 2>/dev/null | grep -q -- "--print-unit-rects"
}
touches() { grep -ac "^touch $1 " "$game_log" || true; }
# presses (down) or releases (up) the button and holds until the game has seen it in a frame: a press and release
# that both fall between two frames are lost, and a slow frame outlasts any fixed hold. A game that does not print
# its touches gets a fifth of a second.
button() {
  local n until=$((SECONDS + 300))
  if ! touch_prints; then DISPLAY="$display" xdotool "mouse$1" 1 sleep 0.2; return; fi
  n="$(touches "$1")"
  DISPLAY="$display" xdotool "mouse$1" 1
  while [ "$(touches "$1")" -le "$n" ] && [ $SECONDS -lt $until ]; do sleep 0.05; done
}
# a real tap at design x y
tap() {
  local sx sy
  geometry
  read -r sx sy <<<"$(at "$1" "$2")"
  DISPLAY="$display" xdotool mousemove "$sx" "$sy" sleep 0.2
  button down
  button up
}
# fx expressions over a grab, read after geometry: the title's red start button under a blue sky; the loading
# screen's cream wall above its grey road; the headquarters with its in-scene interface (the badge's red helmet,
# its dark blue level pill, the grey track of its experience bar and its green vitality bar; the room's red banner
# and white clock); the training field's light sky and grass, under the interface's yellow back button
title_fx() { echo "$(p 870 830).r>0.8 && $(p 870 830).g<0.35 && $(p 300 300).b>0.8 && $(p 300 300).r<0.7"; }
loading_fx() {
  echo "$(p 300 300).r>0.95 && $(p 300 300).b>0.75 && $(p 300 300).b<0.87 && abs($(p 300 790).r-0.48)<0.06 && abs($(p 300 790).b-0.53)<0.06"
}
hq_fx() {
  echo "$(p 80 85).r>0.8 && $(p 80 85).g<0.35 && $(p 210 85).r<0.4 && $(p 210 85).b>0.45 && abs($(p 380 83).r-0.49)<0.08" \
    "&& abs($(p 380 83).b-0.59)<0.08 && $(p 360 122).g>0.65 && $(p 360 122).r<0.55 && $(p 860 28).r>0.8 && $(p 860 28).g<0.35" \
    "&& $(clock_face_fx)"
}
# the HQ clock's white face (centre 1085,309): one of three points round its centre, 120 degrees apart, is clear of
# both hands whatever the time
clock_face_fx() {
  local pts="1111,294 1085,339 1059,294" q fx=""
  for q in $pts; do
    fx+="${fx:+ || }($(p "${q%,*}" "${q#*,}").r>0.95 && $(p "${q%,*}" "${q#*,}").b>0.95)"
  done
  echo "($fx)"
}
training_fx() {
  echo "$(p 300 400).b>0.9 && $(p 300 400).r<0.85 && $(p 1780 1050).g>0.65 && $(p 1780 1050).r<0.55" \
    "&& $(p 556 34).r>0.9 && $(p 556 34).g>0.7 && $(p 556 34).b<0.35"
}
# the headquarters' standing lamp (its shade at 1300,540, which a tap switches): its yellow rays above the shade
# are drawn while it is on
lamp_lit_fx() { echo "$(p 1300 439).r>0.9 && $(p 1300 439).g>0.7 && $(p 1300 439).b<0.4"; }
lamp_unlit_fx() { echo "!($(lamp_lit_fx))"; }
# 0 once a grab named $1 matches the fx function $2, polled every second until second $3 of the script
shows() {
  while [ $SECONDS -lt "$3" ]; do
    sleep 1
    grab "$1" || continue
    [ "$(probe "$1" "$($2)")" = 1 ] && return 0
  done
  return 1
}
# presses the title's start button until the loading screen follows, polling until second $1 of the script; the
# button reacts once its first turn has ended and a press before that is ignored, so it is pressed again. Prints
# "waiting" (no button seen), "button" (pressed, no loading screen) or "loading"; the last grab is "$out/poll.ppm".
through_title() {
  local state=waiting seen
  while [ $SECONDS -lt "$1" ]; do
    sleep 2
    grab poll || continue
    seen="$(probe poll "$(title_fx)")$(probe poll "$(loading_fx)")"
    if [ "$state" = button ] && [ "${seen:1:1}" = "1" ]; then state=loading; break; fi
    if [ "${seen:0:1}" = "1" ]; then
      state=button
      tap 960 830
    fi
  done
  echo "$state"
}
# the rectangle the game printed last (--print-unit-rects, into "$game_log") for a unit's part ("x y w h"), its
# centre, and how often it was printed
rect() { grep -a "^rect $1 $2 " "$game_log" | tail -n 1 | cut -d' ' -f4-; }
centre() { local x y w h; read -r x y w h <<<"$(rect "$1" "$2")"; echo "$((x + w / 2)) $((y + h / 2))"; }
prints() { grep -ac "^rect $1 $2 " "$game_log" || true; }
# waits until the unit's part is printed more than N times (it moved and came to rest), or the time is up
settles() {
  local until=$((SECONDS + 300))
  while [ "$(prints "$1" "$2")" -le "$3" ] && [ $SECONDS -lt $until ]; do sleep 0.5; done
  [ "$(prints "$1" "$2")" -gt "$3" ]
}
# a real pointer drag from design x y to design x y: press, move in 15 small steps, release. Moves and the release
# may share a frame: the game counts a touch's last motion with its release.
drag() {
  geometry
  local fx fy tx ty i
  read -r fx fy <<<"$(at "$1" "$2")"; read -r tx ty <<<"$(at "$3" "$4")"
  DISPLAY="$display" xdotool mousemove "$fx" "$fy" sleep 0.3
  button down
  for i in $(seq 1 15); do
    DISPLAY="$display" xdotool mousemove $((fx + (tx - fx) * i / 15)) $((fy + (ty - fy) * i / 15)) sleep 0.08
  done
  button up
}
