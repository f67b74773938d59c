#!/usr/bin/env bash
# The world map's other-apps lists filled from a loopback app-information service: its icons are the map's
# own icons cut from the built bundle, its badge a small drawn disc. A real pointer tap on the sea beside the
# row along the bottom edge opens nothing; one on the row's second button asks to open that app's link. The
# desktop's link opener is stood in for by a script that writes down what it was asked, so no browser starts.
# Usage: promo-check.sh DISPLAY OUTDIR (the game is already built).
set -euo pipefail
cd "$(dirname "$0")/.."
display="$1"
out="$2"
mkdir -p "$out/site/img" "$out/site/appinfo/getPlixInfo" "$out/bin"

app_dll="$(dotnet msbuild src/App -getProperty:TargetPath 2>/dev/null)"
bundle="$(dirname "$app_dll")/StreamingAssets/Linux/images/ui/uiworld"
port="$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"
# the answer: one app per map icon, in name order; each icon cut from its atlas by its sprite sheet (top-left rects)
python3 - "$bundle" "$out/site" "$port" <<'EOF'
import json, subprocess, sys, zipfile
bundle, site, port = sys.argv[1:]
z = zipfile.ZipFile(bundle)
icons = sorted(n for n in z.namelist() if "/Button_ditu_" in n and n.endswith(".png"))
apps = []
for i, name in enumerate(icons):
    s = json.loads(z.read(name + ".sprites"))["sprites"][0]
    atlas = f"{site}/atlas.png"
    open(atlas, "wb").write(z.read(name))
    subprocess.run(["convert", atlas, "-crop", f"{int(s['w'])}x{int(s['h'])}+{int(s['x'])}+{int(s['y'])}", "+repage",
                    f"{site}/img/app{i}.png"], check=True)
    apps.append({"icon": f"app{i}.png", "link": f"https://store.example.com/app{i}"})
answer = {"baseUrl": f"http://127.0.0.1:{port}/img/", "more": "more.png", "apps": apps}
open(f"{site}/appinfo/getPlixInfo/index.html", "w").write(json.dumps(answer))
EOF
convert -size 64x64 xc:none -fill '#E53935' -draw 'circle 32,32 32,4' -fill white \
  -draw 'rectangle 28,16 36,48' -draw 'rectangle 16,28 48,36' "$out/site/img/more.png"
printf '#!/bin/sh\necho "$@" >> "%s"\n' "$out/opened.txt" >"$out/bin/xdg-open"
chmod +x "$out/bin/xdg-open"
: >"$out/opened.txt"

# a file server with room for every icon's connection at once (the library's own queues five)
python3 - "$port" "$out/site" >"$out/site.log" 2>&1 <<'EOF' &
import functools, http.server, sys
class Server(http.server.ThreadingHTTPServer):
    request_queue_size = 64
handler = functools.partial(http.server.SimpleHTTPRequestHandler, directory=sys.argv[2])
Server(("127.0.0.1", int(sys.argv[1])), handler).serve_forever()
EOF
site_pid=$!
data="$(mktemp -d)"
game_log="$out/world-map.log"
XDG_DATA_HOME="$data" DISPLAY="$display" PATH="$out/bin:$PATH" timeout 600 dotnet "$app_dll" --world-map \
  --appinfo-host "http://127.0.0.1:$port" --print-unit-rects 11050 >"$game_log" 2>&1 &
game_pid=$!
stop() { kill "$game_pid" "$site_pid" 2>/dev/null || true; wait "$game_pid" "$site_pid" 2>/dev/null || true; rm -rf "$data"; }
trap stop EXIT
fail() { echo "$1"; tail -n 20 "$game_log"; exit 1; }

. .ci/window-lib.sh
wid="$(find_window)"
[ -n "$wid" ] || fail "the world map's window did not open"
# the row's second button (centre 865, 969) shows its orange icon: its circle left of the house drawn on it
shown=0
deadline=$((SECONDS + 300))
while [ $SECONDS -lt $deadline ]; do
  grab row
  [ "$(probe row "$(p 805 969).r>0.9 && $(p 805 969).g>0.4 && $(p 805 969).g<0.7 && $(p 805 969).b<0.4")" = 1 ] && { shown=1; break; }
  sleep 0.5
done
[ "$shown" = 1 ] || { convert "$out/row.ppm" "$out/world-map.png"; fail "the row of other apps did not show on the world map"; }
# taps once the window holds still (every list in, frames no longer slowed by the downloads): a press and
# release between two frames would be lost
for _ in $(seq 1 60); do
  frames_drawn 2 || break
  grab still
  [ "$(compare -metric AE "$out/row.ppm" "$out/still.ppm" null: 2>&1 || true)" = 0 ] && break
  mv "$out/still.ppm" "$out/row.ppm"
done
convert "$out/row.ppm" "$out/world-map.png"
# the game prints the row's second button ready once it takes a press: pressed once then, never again, as a button
# that needs a second press fails; the sea beside the row is tapped once it is ready too
until=$((SECONDS + 300))
while ! printed "ready app 1" && [ $SECONDS -lt $until ]; do sleep 0.5; done
printed "ready app 1" || fail "the game never printed the row's second button ready"
tap 1500 1050
tap 865 969
until=$((SECONDS + 300))
while [ ! -s "$out/opened.txt" ] && [ $SECONDS -lt $until ]; do sleep 0.5; done
echo "world map app button: pressed 1 time, 0 before it was ready, $([ -s "$out/opened.txt" ] && echo "answered" || echo "no answer in 300 s")"
[ "$(cat "$out/opened.txt")" = "https://store.example.com/app1" ] \
  || fail "the taps asked to open: '$(tr '\n' ' ' <"$out/opened.txt")', not only https://store.example.com/app1"
echo "world map other apps: the row shows, a tap on its second button asks for its link, the sea beside it opens nothing"
