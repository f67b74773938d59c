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
# the headquarters drawn (its red banner and the clock's white face), no longer covered by the loading screen
room_fx() { echo "$(p 860 28).r>0.8 && $(p 860 28).g<0.35 && $(clock_face_fx)"; }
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
# whether the game printed the developer line $1 ("ready start"): a button it names takes a press from then on
printed() { [ -n "${game_log:-}" ] && grep -aqx -- "$1" "$game_log"; }
# presses the title's start button until the loading screen follows, polling until second $1 of the script. A game
# that prints its touches also prints "ready start" once the button takes a press (its first turn over, the profile
# in): it gets one press from then on and never a second, as a button that needs two fails; the presses before
# that, every 2 s while the button shows, are ignored by the game and only counted. Prints "waiting" (no button
# seen), "button" (pressed, no loading screen) or "loading", and on stderr how many presses it took; the last grab
# is "$out/poll.ppm".
through_title() {
  local state=waiting seen early=0 ready=0 next=0
  while [ $SECONDS -lt "$1" ]; do
    sleep 1
    grab poll || continue
    seen="$(probe poll "$(title_fx)")$(probe poll "$(loading_fx)")"
    if [ "$state" = button ] && [ "${seen:1:1}" = "1" ]; then state=loading; break; fi
    [ "${seen:0:1}" = "1" ] || continue
    if touch_prints && printed "ready start"; then
      [ "$ready" = 0 ] || continue
      ready=1 state=button
      tap 960 830
    elif [ $SECONDS -ge "$next" ]; then
      early=$((early + 1)) state=button next=$((SECONDS + 2))
      tap 960 830
    fi
  done
  if touch_prints; then
    # what the game saw decides, not what the script had read when it pressed: a press made after the button was
    # printed ready but before the script read it counts as once ready
    local at after=0
    at="$(grep -anx "ready start" "$game_log" | head -n 1 | cut -d: -f1)"
    [ -n "$at" ] && after="$(tail -n +"$at" "$game_log" | grep -ac "^touch down " || true)"
    echo "title: start button pressed $((early + ready)) times; the game saw $after once it was ready" >&2
    [ -n "$at" ] || echo "title: the game never printed the start button ready" >&2
    if [ "$state" = loading ] && [ "$after" -gt 1 ]; then
      echo "title: the start button needed $after presses once ready" >&2
      state=button
    fi
  else
    echo "title: start button pressed $early times (the game prints no touches, so none is known ready)" >&2
  fi
  echo "$state"
}
# waits until the game has printed $1 more frame lines ("frame N", every 30 frames, with --print-unit-rects):
# so many frames have been drawn since the call (the first may be a frame whose input was read before it); 1 once they are
frames_drawn() {
  local n until=$((SECONDS + 300))
  n="$(grep -ac '^frame ' "$game_log" || true)"
  while [ "$(grep -ac '^frame ' "$game_log" || true)" -lt $((n + $1)) ] && [ $SECONDS -lt $until ]; do sleep 0.1; done
  [ "$(grep -ac '^frame ' "$game_log" || true)" -ge $((n + $1)) ]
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

# ---- screenshots read against what they must show (virtual screen pixels, 1920x1080, y from the top) ----

# 0 when every "x y expression" holds on the picture $2 (@ stands for the pixel), with a line "$1: 1101 (1111 is right)"
pixels_hold() {
  local what="$1" file="$2" fx="" want="" got x y e
  shift 2
  for point in "$@"; do
    read -r x y e <<<"$point"
    fx+="%[fx:${e//@/p\{$x,$y\}} ? 1 : 0]"
    want+=1
  done
  got="$(convert "$file" -format "$fx" info: 2>/dev/null || echo "unreadable")"
  echo "$what: $got ($want is right)"
  [ "$got" = "$want" ]
}
# an fx expression: the pixel @ is the colour r g b (0-255) within 0.06 a channel
near() { echo "abs(@.r-$1/255)<0.06 && abs(@.g-$2/255)<0.06 && abs(@.b-$3/255)<0.06"; }
# how many pixels of the box W H X Y of a picture are red (the logo ball's red, the car's)
red_pixels() {
  convert "$1" -crop "$2x$3+$4+$5" +repage -sample 50% -fx '(r>0.8 && g<0.35 && b<0.35) ? 1 : 0' -format '%[fx:round(mean*w*h*4)]' info:
}

# the drawing-order fixture: squares stacked by order, by sorting group (its yellow over its magenta whatever their
# own orders) and by layer (the blue over all), half-white over yellow, the checker seen only inside the disc and
# the orange plate only outside it, the cyan line, the fountain's warm sparks and the corner camera's red and blue
draw_order_right() {
  pixels_hold "drawing order" "$1" "700 100 $(near 41 51 74)" "130 820 $(near 89 97 115)" \
    "160 330 @.r>0.9 && @.g<0.1 && @.b<0.1" "300 420 @.g>0.9 && @.r<0.1 && @.b<0.1" \
    "500 650 @.r>0.9 && @.g>0.85 && @.b<0.1" "360 705 @.r>0.9 && @.g>0.9 && @.b>0.4 && @.b<0.6" \
    "520 490 @.b>0.9 && @.r<0.1 && @.g<0.1" "1400 490 abs(@.r-@.g)<0.05 && abs(@.g-@.b)<0.05" \
    "1650 490 $(near 255 140 26)" "1130 330 $(near 41 51 74)" "960 968 @.r<0.3 && @.g>0.8 && @.b>0.9" \
    "1800 60 $(near 77 77 87)" "1425 120 @.r>0.9 && @.g<0.1 && @.b<0.1" "1660 130 @.b>0.9 && @.r<0.1 && @.g<0.1" || return 1
  local sparks
  sparks="$(convert "$1" -crop 200x250+910+600 +repage -fx 'r-b' -format '%[fx:maxima > 0.4 ? 1 : 0]' info:)"
  echo "drawing order: fountain sparks $sparks"
  [ "$sparks" = 1 ]
}
# the animation fixture: sky, grass and road; both characters' red shirts, skin and the big one's navy legs; the
# lamp lit or unlit; the red car somewhere along the road
animation_right() {
  pixels_hold "animation" "$1" "960 100 $(near 142 202 230)" "960 1040 $(near 106 153 78)" "1800 900 $(near 73 80 87)" \
    "340 686 $(near 230 57 70)" "306 831 $(near 29 53 87)" "360 830 $(near 29 53 87)" "320 590 $(near 246 200 159)" \
    "689 680 $(near 230 57 70)" "670 590 $(near 246 200 159)" "520 240 ($(near 255 210 63)) || ($(near 138 138 138))" || return 1
  local car
  car="$(red_pixels "$1" 900 40 1000 765)"
  echo "animation: $car red pixels of the car along the road"
  [ "$car" -gt 2000 ]
}
# the logo ball (about 30,000 red pixels across) in the middle of the window's cream, wherever it has bounced to
boot_logo_right() {
  pixels_hold "boot logo ground" "$1" "20 20 $(near 255 246 224)" "1900 20 $(near 255 246 224)" \
    "20 1060 $(near 255 246 224)" "1900 1060 $(near 255 246 224)" "960 150 $(near 255 246 224)" || return 1
  local ball
  ball="$(red_pixels "$1" 1300 800 300 200)"
  echo "boot logo: $ball red pixels of the ball"
  [ "$ball" -gt 15000 ] && [ "$ball" -lt 45000 ]
}
# the UI fixture after its pointer script ($2: what it printed). The finger dragged the list 250 px up (the drag
# starts 10 px in) and let go: the list has moved at least 240 px and at most to its end, 590 (ten 130 px rows and
# 10 px in a 720 px viewport). The slider was let go 20 px left of its 540 px track's middle: 0.463, give or take
# 5 px. Drawn: the rows where that scroll puts them (even ones red, odd blue), none above the viewport, the row
# under the last press its click, the toggle's star, the slider's fill to its value, the firefighter, sky and ground.
ui_right() {
  local line s v clicks labels i top x y points=() want=""
  labels=("Fire truck" "消防车" "Ladder" "云梯" "Helmet" "头盔" "Hose" "水带" "Station" "消防站")
  line="$(grep -a "^clicks: " "$2" | tail -n 1)"
  s="$(sed -nE 's/.*; scrolled (-?[0-9]+)$/\1/p' <<<"$line")"
  v="$(sed -nE 's/.*; slider ([0-9.]+);.*/\1/p' <<<"$line")"
  clicks="$(sed -nE 's/^clicks: (.*); sounds finished: .*/\1/p' <<<"$line")"
  echo "UI: scrolled ${s:-?} (240 to 590), slider ${v:-?} (0.45 to 0.47), clicks '${clicks}'"
  [ -n "$s" ] && [ -n "$v" ] && [ "$s" -ge 240 ] && [ "$s" -le 590 ] || return 1
  awk -v v="$v" 'BEGIN { exit !(v >= 0.45 && v <= 0.47) }' || return 1
  # the last press, 400 px from the top, on the row there (or between two rows: no click)
  i=$(( (170 + s) / 130 ))
  if (( (170 + s) % 130 < 115 )); then want="${labels[$i]}"; fi
  [ "$clicks" = "$want" ] || { echo "UI: the last press clicked '$clicks', the row under it is '$want'"; return 1; }
  for i in $(seq 0 9); do
    top=$(( 230 + 130 * i - s ))
    y=$(( top + 57 ))
    (( y > 230 && y < 930 )) || continue
    if (( i % 2 == 0 )); then points+=("590 $y $(near 242 89 64)"); else points+=("590 $y $(near 64 140 230)"); fi
  done
  # above the viewport the scroll view's white, over a row the mask cut off
  (( (212 - 230 + s) % 130 < 115 )) && points+=("590 212 @.r>0.85 && @.g>0.9 && @.b>0.95")
  x=$(awk -v v="$v" 'BEGIN { printf "%d", 1250 + 540 * v }')
  pixels_hold "UI" "$1" "${points[@]}" "1285 285 @.r>0.9 && @.g>0.75 && @.b<0.35" "$((x - 15)) 388 $(near 242 115 38)" \
    "$((x + 15)) 388 $(near 204 204 204)" "1480 750 $(near 217 38 26)" "1520 635 $(near 255 204 26)" \
    "960 500 $(near 140 204 242)" "670 1050 $(near 115 191 89)"
}
