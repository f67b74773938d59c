# Helpers for driving the game's window under Xvfb with real pointer events; sourced by the CI scripts.
# Needs: display (":N"), out (a folder for grabs) and wid (the game window's id, see find_window).

# the game window's id, waited for (two minutes: the machine may be busy); empty when it did not open
find_window() {
  local w="" _
  for _ in $(seq 1 400); do
    w="$(DISPLAY="$display" xdotool search --name "Fire Station Town" 2>/dev/null | head -n 1 || true)"
    [ -n "$w" ] && break
    sleep 0.3
  done
  echo "$w"
}
# the window settles its size after it opens: every mapping reads its geometry of this moment
geometry() { eval "$(DISPLAY="$display" xdotool getwindowgeometry --shell "$wid")"; }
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
# a real tap at design x y
tap() {
  local sx sy
  geometry
  read -r sx sy <<<"$(at "$1" "$2")"
  DISPLAY="$display" xdotool mousemove "$sx" "$sy" sleep 0.2 mousedown 1 sleep 0.2 mouseup 1
}
