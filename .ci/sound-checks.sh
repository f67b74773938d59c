#!/usr/bin/env bash
# What the game plays, heard: a sound server of its own with a null sink, a recording of each run from the sink's
# monitor, and the sound checker finding the game's clips in it (where, how strongly): the title, the clock, the rope
# bridge's loop while its scene shows and not once it is hidden. Then the audio device's failure paths: the server
# going away mid-run, and no server at all.
#   .ci/sound-checks.sh DISPLAY OUT_FOLDER
set -euo pipefail
cd "$(dirname "$0")/.."
display="$1" out="$2"
mkdir -p "$out"
. .ci/window-lib.sh

app_dll="$(dotnet msbuild src/App -getProperty:TargetPath 2>/dev/null)"
checker="$(dotnet msbuild tests/fixtures/sound-check -getProperty:TargetPath 2>/dev/null)"
bundles="$(dirname "$app_dll")/StreamingAssets/Linux"
voice=content/audio/sound/voice

export XDG_RUNTIME_DIR="$out/pulse-run"
# the sound server, the recorder and the games heard run ahead of the machine's other work, as a desktop's audio
# does: on a machine busy with other builds they would otherwise fall behind and leave gaps in the recording
ahead=(); [ "$(id -u)" = 0 ] && ahead=(nice -n -10)
mkdir -m 700 -p "$XDG_RUNTIME_DIR"
pulse_pid="" rec_pid="" game_pid=""
start_server() {
  "${ahead[@]}" pulseaudio -D -n --exit-idle-time=-1 --load="module-null-sink sink_name=game" --load=module-native-protocol-unix \
    --log-target=file:"$out/pulse.log" 2>/dev/null
  local until=$((SECONDS + 60))
  while [ ! -s "$XDG_RUNTIME_DIR/pulse/pid" ] && [ $SECONDS -lt $until ]; do sleep 0.2; done
  [ -s "$XDG_RUNTIME_DIR/pulse/pid" ] || fail "the sound server did not start" "$out/pulse.log"
  pulse_pid="$(cat "$XDG_RUNTIME_DIR/pulse/pid")"
}
stop_server() { [ -n "$pulse_pid" ] && kill "$pulse_pid" 2>/dev/null; pulse_pid=""; sleep 0.5; }
# a recording of the sink's monitor, in "$out/NAME.wav"; it is on once its first sound has come in
record() {
  "${ahead[@]}" parecord -d game.monitor --file-format=wav "$out/$1.wav" & rec_pid=$!
  local until=$((SECONDS + 300))
  until [ "$(size_of "$1")" -gt 44 ] || [ $SECONDS -ge $until ]; do sleep 0.1; done
  [ "$(size_of "$1")" -gt 44 ] || fail "the recorder took nothing in"
  # bytes a second of it takes
  rate="$(( $(soxi -r "$out/$1.wav") * $(soxi -c "$out/$1.wav") * $(soxi -b "$out/$1.wav") / 8 ))"
}
size_of() { stat -c %s "$out/$1.wav" 2>/dev/null || echo 0; }
# records on until the recording has taken in $2 seconds more sound than it holds now. The recorder takes its sound in
# blocks of up to two seconds and the sink plays what the game gave it a little later, so what the game finished
# playing is in the recording three seconds of sound after it said so, however slowly a busy machine delivers them.
record_more() {
  local want until=$((SECONDS + 300))
  want="$(awk -v f="$(size_of "$1")" -v s="$2" -v r="$rate" 'BEGIN { printf "%d", f + s * r }')"
  while [ "$(size_of "$1")" -lt "$want" ] && [ $SECONDS -lt $until ]; do sleep 0.2; done
  [ "$(size_of "$1")" -ge "$want" ] || fail "the recorder stopped taking sound in"
}
# waits until the game's log ($1) has a line matching $2 past its first $3 lines (five minutes at most): with
# --print-sounds the game prints "sound start NAME" and "sound end NAME" in the frame a clip starts or ends
printed_since() {
  local until=$((SECONDS + 300))
  until tail -n +"$(($3 + 1))" "$1" | grep -aqE "$2" || [ $SECONDS -ge $until ]; do sleep 0.2; done
  tail -n +"$(($3 + 1))" "$1" | grep -aqE "$2"
}
stop_record() { [ -n "$rec_pid" ] && { kill -INT "$rec_pid" 2>/dev/null; wait "$rec_pid" 2>/dev/null || true; }; rec_pid=""; }
stop_game() { [ -n "$game_pid" ] && { kill "$game_pid" 2>/dev/null; wait "$game_pid" 2>/dev/null || true; }; game_pid=""; }
cleanup() { stop_game; stop_record; stop_server; }
trap cleanup EXIT
fail() { echo "$1"; [ -n "${2:-}" ] && tail -n 20 "$2"; exit "${3:-1}"; }
# the checker's exit: 0 heard right, 1 not, 3 not in a recording it measured as damaged (clips found there took more
# or less time than they last)
check() { dotnet "$checker" "$@"; }
# A check by ear runs in a subshell of its own. On a loaded machine the game's mixer or the recorder can fall behind
# and drop samples, and a clip cut by gaps scores low: a try whose check failed only on an expected clip missed where
# the checker measured the recording as damaged (exit 3) is made once more, on fresh data. Any other failure ends the
# checks at once, so a fault that shows in half the runs fails half the runs, as it would with no second try. Every
# outcome names the try it came on, and a pass on the second names the damage that cost the first.
by_ear() {
  local name="$1" damage=""; shift
  for attempt in 1 2; do
    set +e
    ( set -e; trap 'stop_game; stop_record' EXIT; "$@" ) | tee "$out/try.log"
    local rc=${PIPESTATUS[0]}
    set -e
    if [ "$rc" = 0 ]; then
      echo "$name: heard right on try $attempt${damage:+ (damaged recording on try 1: $damage)}"
      return 0
    fi
    if [ "$rc" = 3 ] && [ "$attempt" = 1 ]; then
      damage="$(grep -a "the recording is damaged" "$out/try.log" | tail -n 1 | sed 's/^sound check: the recording is damaged where it failed: //')"
      echo "$name: not heard right in a damaged recording on try 1; once more"
      continue
    fi
    echo "$name: not heard right on try $attempt${damage:+ (damaged recording on try 1: $damage)}"; exit 1
  done
}
start_server

# The logo's chime, then the title's greeting; a fire-safety page read aloud over the title, in the language of the
# run and not in the other. The greeting starts with the title's intro, once the logo's three animations (6 s of
# animation time, never less in real time) have played and "Main" is in: 4 s or more after the chime's start, well
# after the chime's 2.84 s, however long a loaded machine takes to load. The margin is for the chime's recording
# starting late with the sound stream and the samples a recorder loses: with "Main" and the title decoded behind the
# logo and the start-up's frames short, a quick idle machine put the greeting 5.1 s after the chime. The chime is
# looked for in the first 30 s, where the boot scene plays it.
# More than three quarters of the greeting's pieces must reach 0.2: the
# greeting reaches 93 % or more in real recordings, quiet or at load, gaps and all; every other voice line of either
# language, searched where the greeting starts (the sweep, a quarter second either way of it), reaches 42 % at most,
# and with the greeting silenced 37 % is the best found. The page read aloud is held to the same measure after the
# greeting, and the sweep of the other lines there too (55 % at most). The greeting and the page in the other language
# must not sound, beside their own lines' presence, so silence fails the check on the presence.
tips=(1151 1152 1153 1154 1155 1156 1157 1158 1159 1160)
title_run() {
  local lang="$1"
  other=$([ "$lang" = en ] && echo cn || echo en)
  locale=$([ "$lang" = en ] && echo en_US.UTF-8 || echo zh_CN.UTF-8)
  clips=(--clip logo="$bundles/logo!logo.wav" --clip hello="$voice/v1102_$lang.ogg" --clip hello_other="$voice/v1102_$other.ogg")
  said="" unsaid=""
  for t in "${tips[@]}"; do
    clips+=(--clip "tip$t=$voice/v${t}_$lang.ogg" --clip "tip${t}_other=$voice/v${t}_$other.ogg")
    said+="${said:+|}tip$t" unsaid+="${unsaid:+|}tip${t}_other"
  done
  record "title-$lang-$attempt"
  rc=0
  LANG="$locale" XDG_DATA_HOME="$out/data-$lang-$attempt" DISPLAY="$display" "${ahead[@]}" timeout 600 dotnet "$app_dll" --fire-tip \
    --screenshot "$out/title-$lang-$attempt.png" --frames 1500 >"$out/title-$lang-$attempt.log" 2>&1 || rc=$?
  stop_record
  [ "$rc" = 0 ] || fail "the game did not run ($lang): exit $rc" "$out/title-$lang-$attempt.log"
  echo "sound of the title and a fire-safety page ($lang):"
  lines="$voice/v*_en.ogg,$voice/v*_cn.ogg"
  # the page opens once the intro is over, which on a quick machine is up to a second before the longer greeting has
  # ended: its narration is placed from a second and a half before the greeting's end on
  oggdec -Q -o "$out/hello-$lang.wav" "$voice/v1102_$lang.ogg"
  tip_from="$(awk -v l="$(soxi -D "$out/hello-$lang.wav")" 'BEGIN { printf "%.2f", l - 1.5 }')"
  check "$out/title-$lang-$attempt.wav" "${clips[@]}" --plain --min 0.3 --expect logo@0:30 \
    --whitened --min 0.2 --share 0.75 --expect "hello@logo+4:600" --expect "hello@hello+-0.25:0.25,$said@hello+$tip_from:600" --sweep hello="$lines" --sweep tip1151="$lines" \
    --min 0.2 --absent hello_other --absent "$unsaid" || fail "the title or the fire-safety page did not sound right ($lang)" "" $?
}
for lang in en cn; do by_ear "the title ($lang)" title_run "$lang"; done

# The headquarters' clock, tapped at 8:25 in the morning (a stopped clock for the run): "It's eight twenty five a.m."
# in order, each word of three pieces or fewer found whole, the last at a piece's correlation of 0.3 (any other word
# the clock has finds at most one of a.m.'s three pieces there); not "p.m.". "a.m." and "p.m." share half their pieces,
# so one piece more or less must not decide: p.m. is absent when at most one of its three pieces reaches 0.5, which
# the pieces it shares with a.m. stay under (0.3 to 0.47 found in real recordings of a.m.) and p.m. itself passes
# whole (0.7 and more). Silence fails on the first word. The recording runs until the game has played its last word,
# and three seconds of sound more.
clock_run() {
  record "clock-$attempt"
  game_log="$out/clock-$attempt.log"
  XDG_DATA_HOME="$out/data-clock-$attempt" LANG=en_US.UTF-8 FAKETIME_DONT_FAKE_MONOTONIC=1 DISPLAY="$display" \
    "${ahead[@]}" timeout 600 faketime -f '2026-12-19 08:25:00' dotnet "$app_dll" --vunu-scene 11 --print-sounds >"$game_log" 2>&1 &
  game_pid=$!
  wid="$(find_window)"
  [ -n "$wid" ] || fail "the game window did not open" "$out/clock-$attempt.log"
  state=waiting deadline=$((SECONDS + 400))
  while [ $SECONDS -lt $deadline ]; do
    sleep 1
    grab "hq$attempt" || continue
    # the room's red banner and the clock's white face
    [ "$(probe "hq$attempt" "$(p 860 28).r>0.8 && $(p 860 28).g<0.35 && $(clock_face_fx)")" = 1 ] && { state=hq; break; }
  done
  [ "$state" = hq ] || fail "the headquarters did not show" "$out/clock-$attempt.log"
  sleep 3
  mark="$(wc -l <"$game_log")"
  tap 1085 330
  # the end of the clock's last word, a.m. or p.m.
  printed_since "$game_log" "^sound end clock_1002[56]$" "$mark" || echo "the game printed no end of the clock's last word"
  record_more "clock-$attempt" 3
  stop_game
  stop_record
  echo "sound of the clock tapped at 8:25 a.m. (the game played: $(tail -n +"$((mark + 1))" "$game_log" | grep -a '^sound start clock_' | cut -d' ' -f3 | tr '\n' ' '| sed 's/ $//')):"
  check "$out/clock-$attempt.wav" --clip its="$voice/clock_10027.ogg" --clip eight="$voice/clock_10009.ogg" --clip twenty="$voice/clock_10021.ogg" \
    --clip five="$voice/clock_10006.ogg" --clip am="$voice/clock_10025.ogg" --clip pm="$voice/clock_10026.ogg" \
    --min 0.2 --expect its,eight,twenty,five --min 0.3 --expect am@five+0.3:60 --min 0.5 --margin 2 --absent pm || fail "the clock did not say the time" "" $?
}
by_ear "the clock" clock_run

# the rope bridge's loop, by ear: from the title into the headquarters, along the room to its doorway and through it
# onto the training field, all with the pointer; the field's role dragged onto the bridge shakes it, and its loop
# sounds while the field shows. The back button leads into the headquarters, where the loop must not sound.
# Silence fails the first (the loop found plainly, at 0.6); the second, an absence, would pass on silence, so the
# headquarters' music must be heard in that recording first. The first recording runs from the drag until the loop has
# started and played through once, and three seconds of sound more; the second starts once the game has ended the
# loop and runs as long.
bridge_run() {
  game_log="$out/bridge-$attempt.log"
  XDG_DATA_HOME="$out/data-bridge-$attempt" LANG=en_US.UTF-8 DISPLAY="$display" "${ahead[@]}" timeout 900 dotnet "$app_dll" \
    --print-unit-rects 11037,11101,13003 --print-sounds >"$game_log" 2>&1 &
  game_pid=$!
  wid="$(find_window)"
  [ -n "$wid" ] || fail "the game window did not open" "$game_log"
  deadline=$((SECONDS + 480))
  [ "$(through_title "$deadline")" = loading ] || fail "the title's start button did not lead to the loading screen" "$game_log"
  echo "the title's start button led to the loading screen after $(touches down) press(es)"
  shows hq hq_fx "$deadline" || fail "the headquarters did not show" "$game_log"
  # the doorway lies off the right of the room: the floor dragged to the left brings it into view
  settles 11037 seat 0 || fail "the game printed no rectangle for the doorway" "$game_log"
  drags=0
  for _ in 1 2 3 4; do
    read -r dx dy <<<"$(centre 11037 seat)"
    [ "$dx" -lt 1800 ] && break
    seen=$(prints 11037 seat)
    drag 1500 1000 200 1000
    drags=$((drags + 1))
    settles 11037 seat "$seen" || fail "the room did not scroll" "$game_log"
  done
  [ "$dx" -lt 1800 ] || fail "the doorway did not come into view (at $dx,$dy) after $drags drag(s)" "$game_log"
  echo "the doorway came into view after $drags drag(s) of the floor"
  tap "$dx" "$dy"
  shows field training_fx "$deadline" || fail "the doorway did not lead to the training field" "$game_log"
  for part in "11101 body" "13003 seat"; do
    settles $part 0 || fail "the game printed no rectangle for unit part $part" "$game_log"
  done
  read -r rx ry <<<"$(centre 11101 body)"; read -r bx by <<<"$(centre 13003 seat)"
  rope="$bundles/sound/common!rope_shake.wav"
  python3 -c 'import sys, zipfile; sys.stdout.buffer.write(zipfile.ZipFile(sys.argv[1]).read(sys.argv[2]))' \
    "${rope%!*}" "Assets/GameResources/sound/common/${rope#*!}" >"$out/rope.wav"
  loop="$(soxi -D "$out/rope.wav")"
  record "bridge-shown-$attempt"
  mark="$(wc -l <"$game_log")"
  drag "$rx" "$ry" "$bx" "$by"
  printed_since "$game_log" "^sound start rope_shake$" "$mark" || echo "the game printed no start of the rope bridge's loop"
  record_more "bridge-shown-$attempt" "$(awk -v l="$loop" 'BEGIN { print l + 3 }')"
  stop_record
  grab field && convert "$out/field.ppm" "$out/bridge-$attempt.png"
  # the interface's back button
  mark="$(wc -l <"$game_log")"
  tap 556 74
  shows hq hq_fx "$deadline" || fail "the back button did not lead to the headquarters" "$game_log"
  printed_since "$game_log" "^sound end rope_shake$" "$mark" || echo "the game printed no end of the rope bridge's loop"
  record "bridge-hidden-$attempt"
  record_more "bridge-hidden-$attempt" "$(awk -v l="$loop" 'BEGIN { print l + 3 }')"
  stop_record
  stop_game
  # a recording that took nothing would hide a loop that plays on: the room's music must be heard in it
  level="$(sox "$out/bridge-hidden-$attempt.wav" -n stat 2>&1 | awk '/RMS +amplitude/ {print $3}')"
  echo "sound of the rope bridge, the role on it (from $rx,$ry to $bx,$by), then the headquarters (level $level):"
  awk -v r="$level" 'BEGIN { exit !(r > 0.005) }' || fail "nothing was heard in the headquarters"
  check "$out/bridge-shown-$attempt.wav" --clip rope="$rope" --plain --min 0.6 --expect rope || fail "the rope bridge's loop did not sound" "" $?
  check "$out/bridge-hidden-$attempt.wav" --clip rope="$rope" --plain --min 0.3 --absent rope \
    || fail "the rope bridge's loop sounded on while its scene was hidden" "" $?
}
by_ear "the rope bridge" bridge_run

# the server goes away mid-run: the game runs on silently, says so once, and quits at the end of its frames
XDG_DATA_HOME="$out/data-gone" DISPLAY="$display" timeout 600 dotnet "$app_dll" --screenshot "$out/gone.png" --frames 600 \
  >"$out/gone.log" 2>&1 &
game_pid=$!
# the server goes once the game plays through it (its logo's chime), however long a busy machine takes to get there
until=$((SECONDS + 300))
while [ -z "$(pactl list short sink-inputs 2>/dev/null)" ] && kill -0 "$game_pid" 2>/dev/null && [ $SECONDS -lt $until ]; do sleep 0.2; done
[ -n "$(pactl list short sink-inputs 2>/dev/null)" ] || fail "the game played nothing through its sound server" "$out/gone.log"
stop_server
wait "$game_pid" || fail "the game did not finish after its sound server went away" "$out/gone.log"
game_pid=""
test -s "$out/gone.png" || fail "the game saved no screenshot after its sound server went away" "$out/gone.log"
lines="$(grep -c 'audio device' "$out/gone.log" || true)"
echo "sound server gone mid-run: the game finished, $lines line(s) about the audio device"
[ "$lines" = 1 ] || fail "expected one line about the audio device" "$out/gone.log"

# no server at all: silent from the start, one line
XDG_RUNTIME_DIR="$(mktemp -d)" XDG_DATA_HOME="$out/data-none" DISPLAY="$display" timeout 600 dotnet "$app_dll" \
  --screenshot "$out/none.png" --frames 120 >"$out/none.log" 2>&1 || fail "the game did not run without a sound server" "$out/none.log"
lines="$(grep -c 'audio device\|ALSA\|AUDIO' "$out/none.log" || true)"
echo "no sound server: the game ran, $lines line(s) about the audio device"
[ "$lines" = 1 ] || fail "expected one line about the audio device" "$out/none.log"
echo "sound checks passed"
