#!/usr/bin/env bash
# Reads a few pixels of the scene art from screenshots of the built game: across the line where two pieces
# of the training field's background meet (a virtual screen whose scale puts the pieces' edges between
# pixels, where a seam showed), low in the training field's night sky (which once darkened only a
# band at the top, then stepped to a lighter band), the things outdoors by night, the hangar's fuel cap, and where pieces once stood
# over each other (the headquarters' map board and windows, the firehouse's shop doors and truck, the garage's
# truck bay, the climbing wall and the swings); strips across
# the lines where pieces meet or once met (the headquarters' wall by the green door by day and by night, the band
# under its lamp shade, the machine room's pipes, the world map's two pages).
# Usage: art-probes.sh DISPLAY OUTDIR (the game is already built).
set -euo pipefail
cd "$(dirname "$0")/.."
display="$1"
out="$2"
mkdir -p "$out"
. .ci/window-lib.sh
# the colours a screenshot read only for lines must show where it is read, so a blank or wrong picture fails
colours_hold() { pixels_hold "$@" || { echo "$1: not the scene's colours"; exit 1; }; }

# one screenshot of scene $1 on a virtual screen $2 after frame 600 into $3; $4 "night" starts from a
# profile saved by night (a fresh data folder each run)
shot() {
  local data
  data="$(mktemp -d)"
  if [ "${4:-}" = night ]; then
    mkdir -p "$data/FireStationTown"
    printf '%s' '{"Datas":[{"LevelId":1,"TotalTaskNum":0,"CurLvTaskNum":0,"Vatality":10,"UnlockedAchievements":[],"SaveTime":"2026-01-01 08:00:00","dayTime":0,"FileVersion":1,"enterGameTimes":5}]}' \
      >"$data/FireStationTown/Player.dat"
  fi
  XDG_DATA_HOME="$data" DISPLAY="$display" timeout 300 dotnet run --no-build --project src/App -- \
    --vunu-scene "$1" --screen "$2" --screenshot "$3" --frames 600 >"$3.log" 2>&1 \
    || { echo "scene $1 did not show"; tail -n 20 "$3.log"; rm -rf "$data"; exit 1; }
  rm -rf "$data"
}

# the training field at 1366x768: its two background pieces meet at screen x 448 (world x -3.26); each row
# there has the colour of the same row four pixels to the left (sky, lower sky, grass)
seam="$out/seam-training.png"
shot 13 1366x768 "$seam"
fx=""
for y in 100 600 740; do
  fx+="%[fx:abs(p{448,$y}.r-p{444,$y}.r)<0.03 && abs(p{448,$y}.g-p{444,$y}.g)<0.03 && abs(p{448,$y}.b-p{444,$y}.b)<0.03 ? 1 : 0]"
done
got="$(convert "$seam" -format "$fx" info:)"
echo "training field background seam: $got (111 is no line)"
[ "$got" = 111 ] || { echo "a line shows where the training field's background pieces meet"; exit 1; }
colours_hold "training field sky and grass at 1366x768" "$seam" "444 100 $(near 91 192 235)" "444 740 $(near 108 197 81)"

# the training field by night: the sky low behind the swings and the tyres is night blue, not the day's
night="$out/night-training.png"
shot 13 1920x1080 "$night" night
fx=""
for p in "1000 450" "700 560" "1250 520"; do
  read -r x y <<<"$p"
  fx+="%[fx:p{$x,$y}.b<0.55 && p{$x,$y}.r<0.3 && p{$x,$y}.g<0.35 ? 1 : 0]"
done
got="$(convert "$night" -format "$fx" info:)"
echo "training field night sky low down: $got (111 is night)"
[ "$got" = 111 ] || { echo "the training field's night sky does not reach down behind the field"; exit 1; }
# one pixel test per "x y expression" on a screenshot ($1: what it shows, $2: the file); 1 each when all hold
probe_each() { pixels_hold "$@" || { echo "$1: a piece is drawn over what it should stand beside"; exit 1; }; }
wall='@.r>0.9 && @.g>0.82 && @.b>0.6 && @.b<0.8'
door='@.r>0.3 && @.r<0.55 && @.g<0.35 && @.b<0.25'

# the headquarters at its first view: wall between the map board and the windows on either side
hq="$out/hq.png"
shot 11 1920x1080 "$hq"
probe_each "map board between the windows" "$hq" "103 200 $wall" "615 200 $wall"

# the firehouse street: the flower shop's and the bakery's doors free of the bench and the hydrant, and the
# truck's front wheel whole above the screen's bottom edge, right of the role bar's switch button
fh="$out/firehouse.png"
shot 17 1920x1080 "$fh"
probe_each "firehouse doors and truck" "$fh" "960 780 $door" "1560 780 $door" "548 1040 @.r<0.3 && @.g<0.25 && @.b<0.2"

# the hangar's fuel cap, which a tap opens, is drawn as big as its touch area: a fuel drop on its lid and an orange
# rim round it (once a small yellow disc inside the boom's red)
hangar="$out/hangar.png"
shot 12 1920x1080 "$hangar"
probe_each "hangar fuel cap" "$hangar" "1250 668 @.r>0.8 && @.g<0.35 && @.b<0.3" "1275 670 @.r>0.9 && @.g>0.45 && @.g<0.65 && @.b<0.2"

# the garage: bare floor under the closed roll-up door, where the hose reel's stand once showed
garage="$out/garage.png"
shot 15 1920x1080 "$garage"
probe_each "garage truck bay" "$garage" "20 800 @.r>0.8 && @.g>0.78 && @.b>0.7"

# the training field: sky between the climbing wall and the swing frame
field="$out/training.png"
shot 13 1920x1080 "$field"
probe_each "climbing wall and swings" "$field" "230 540 @.b>0.9 && @.r<0.85"

# strips of pixels across former seams ($1: what, $2: the file, then "x1 y1 x2 y2", a row or a column from the
# pixel at x1,y1 to the one at x2,y2): every pixel of a strip, either side of the seam line and on it, has the
# strip's one colour within a tolerance, so neither a line nor a shifted piece shows
seam_each() {
  local what="$1" file="$2" got="" want="" x1 y1 x2 y2
  shift 2
  for strip in "$@"; do
    read -r x1 y1 x2 y2 <<<"$strip"
    got+="$(convert "$file" -crop "$((x2 - x1 + 1))x$((y2 - y1 + 1))+$x1+$y1" +repage \
      -format "%[fx:maxima.r-minima.r<0.04 && maxima.g-minima.g<0.04 && maxima.b-minima.b<0.04 ? 1 : 0]" info:)"
    want+=1
  done
  echo "$what: $got ($want is no line)"
  [ "$got" = "$want" ] || { echo "$what: a line shows where two pieces meet"; exit 1; }
}

# the headquarters' two background pieces meet at screen x 1375-1387, left of the green door: the wall above the
# door frame and the floor below the helmet, by day and by night; the band under the lamp shade (y 574-588, where a pale
# strip once showed) has the wall's colour down to below it, either side of the lamp's pole
hq_seam=("1364 200 1394 200" "1364 250 1394 250" "1360 1040 1394 1040" "1360 1070 1394 1070")
seam_each "headquarters wall by the green door" "$hq" "${hq_seam[@]}"
hq_night="$out/hq-night.png"
shot 11 1920x1080 "$hq_night" night
seam_each "headquarters wall by the green door by night" "$hq_night" "${hq_seam[@]}"
colours_hold "headquarters wall and floor by night" "$hq_night" "1364 200 $(near 195 178 152)" "1360 1040 $(near 185 140 93)"
seam_each "band under the lamp shade" "$hq" "1270 576 1270 600" "1330 576 1330 600"

# the training field's night sky is one gradient: no step across screen y 180, where a lighter band once began
seam_each "training field night sky" "$night" "1000 150 1000 220" "300 150 300 220"

# by night the outdoor scenes' things darken with their sky: the firehouse truck's body and the dustbin, the
# training field's cone (by day red 0.72, green 0.77 and red 1)
fh_night="$out/firehouse-night.png"
shot 17 1920x1080 "$fh_night" night
probe_each "firehouse truck and dustbin by night" "$fh_night" "400 930 @.r<0.65" "1430 800 @.g<0.7"
probe_each "training field cone by night" "$night" "730 940 @.r<0.85"

# the machine room's pipes and the wall between them at world x 13.6, where the background was once cut into
# two pieces (a screen wide enough to show it from the camera's start: screen x 3283)
machine="$out/machine.png"
shot 14 3840x1080 "$machine"
seam_each "machine-room pipes" "$machine" "3268 88 3298 88" "3268 130 3298 130" "3268 172 3298 172"
colours_hold "machine-room pipes and wall" "$machine" "3268 88 $(near 255 201 60)" "3268 130 $(near 169 196 214)" "3268 172 $(near 230 59 46)"

# the world map's pages on a 21:9 screen: both places where page 1 meets page 2 are on it (screen x 85 and
# 2435), with the edge of page 2's picture 130 px inside page 1 on the side page 2 lies; sky, grass, sand and sea
# (the back button stands on the sand at the bottom-left, over the first join's sand row: there the sea is read)
map="$out/map.png"
data="$(mktemp -d)"
XDG_DATA_HOME="$data" DISPLAY="$display" timeout 300 dotnet run --no-build --project src/App -- \
  --world-map --screen 2520x1080 --screenshot "$map" --frames 700 >"$map.log" 2>&1 \
  || { echo "the world map did not show"; tail -n 20 "$map.log"; rm -rf "$data"; exit 1; }
rm -rf "$data"
map_seam=()
for xs in "70 100" "200 230" "2290 2320" "2420 2450"; do
  read -r x1 x2 <<<"$xs"
  rows="230 500 760 955 1060"; [ "$x1" = 70 ] && rows="230 500 760 1060"
  for y in $rows; do map_seam+=("$x1 $y $x2 $y"); done
done
seam_each "world map pages" "$map" "${map_seam[@]}"
colours_hold "world map grass, sand and sea" "$map" "70 500 $(near 159 216 111)" "2420 500 $(near 159 216 111)" \
  "200 955 $(near 245 222 170)" "2290 955 $(near 245 222 170)" "70 1060 $(near 91 192 235)"
echo "art probes passed"
