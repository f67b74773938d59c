#!/usr/bin/env bash
# What the game plays, heard: a sound server of its own with a null sink, a recording of each run from the sink's
# monitor, and the sound checker finding the game's clips in it (where, how strongly). Then the audio device's
# failure paths: the server going away mid-run, and no server at all.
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
mkdir -m 700 -p "$XDG_RUNTIME_DIR"
pulse_pid="" rec_pid="" game_pid=""
start_server() {
  pulseaudio -D -n --exit-idle-time=-1 --load="module-null-sink sink_name=game" --load=module-native-protocol-unix \
    --log-target=file:"$out/pulse.log" 2>/dev/null
  for _ in $(seq 1 50); do [ -s "$XDG_RUNTIME_DIR/pulse/pid" ] && break; sleep 0.2; done
  pulse_pid="$(cat "$XDG_RUNTIME_DIR/pulse/pid")"
}
stop_server() { [ -n "$pulse_pid" ] && kill "$pulse_pid" 2>/dev/null; pulse_pid=""; sleep 0.5; }
record() { parecord -d game.monitor --file-format=wav "$out/$1.wav" & rec_pid=$!; sleep 0.5; }
stop_record() { [ -n "$rec_pid" ] && { kill -INT "$rec_pid" 2>/dev/null; wait "$rec_pid" 2>/dev/null || true; }; rec_pid=""; }
stop_game() { [ -n "$game_pid" ] && { kill "$game_pid" 2>/dev/null; wait "$game_pid" 2>/dev/null || true; }; game_pid=""; }
cleanup() { stop_game; stop_record; stop_server; }
trap cleanup EXIT
fail() { echo "$1"; [ -n "${2:-}" ] && tail -n 20 "$2"; exit 1; }
check() { dotnet "$checker" "$@"; }
start_server

# the logo's chime, then the title's greeting; a fire-safety page read aloud over the title, in the language of the
# run and not in the other
tips=(1151 1152 1153 1154 1155 1156 1157 1158 1159 1160)
for lang in en cn; do
  other=$([ "$lang" = en ] && echo cn || echo en)
  locale=$([ "$lang" = en ] && echo en_US.UTF-8 || echo zh_CN.UTF-8)
  clips=(--clip logo="$bundles/logo!logo.wav" --clip hello="$voice/v1102_$lang.ogg" --clip hello_other="$voice/v1102_$other.ogg")
  said="" unsaid=""
  for t in "${tips[@]}"; do
    clips+=(--clip "tip$t=$voice/v${t}_$lang.ogg" --clip "tip${t}_other=$voice/v${t}_$other.ogg")
    said+="${said:+|}tip$t" unsaid+="${unsaid:+|}tip${t}_other"
  done
  # a run that dies by a signal is said so and run once more (a crash seen once here and not since, in ten runs)
  for try in 1 2; do
    record "title-$lang"
    rc=0
    LANG="$locale" XDG_DATA_HOME="$out/data-$lang-$try" DISPLAY="$display" timeout 600 dotnet "$app_dll" --fire-tip \
      --screenshot "$out/title-$lang.png" --frames 1500 >"$out/title-$lang.log" 2>&1 || rc=$?
    stop_record
    [ "$rc" -gt 128 ] && [ "$rc" -ne 124 ] && [ "$try" = 1 ] && { echo "the game died by signal $((rc - 128)) ($lang): running it once more"; continue; }
    break
  done
  [ "$rc" = 0 ] || fail "the game did not run ($lang): exit $rc" "$out/title-$lang.log"
  echo "sound of the title and a fire-safety page ($lang):"
  check "$out/title-$lang.wav" "${clips[@]}" --plain --min 0.5 --expect logo --whitened --min 0.1 --expect logo,hello --expect "$said" \
    --absent hello_other --absent "$unsaid" || fail "the title or the fire-safety page did not sound right ($lang)"
done

# the headquarters' clock, tapped at 8:25 in the morning (a stopped clock for the run): "It's eight twenty five a.m."; not "p.m."
record clock
XDG_DATA_HOME="$out/data-clock" LANG=en_US.UTF-8 FAKETIME_DONT_FAKE_MONOTONIC=1 DISPLAY="$display" \
  timeout 600 faketime -f '2026-12-19 08:25:00' dotnet "$app_dll" --vunu-scene 11 >"$out/clock.log" 2>&1 &
game_pid=$!
wid="$(find_window)"
[ -n "$wid" ] || fail "the game window did not open" "$out/clock.log"
state=waiting deadline=$((SECONDS + 400))
while [ $SECONDS -lt $deadline ]; do
  sleep 1
  grab hq || continue
  # the room's red banner and the clock's white face
  [ "$(probe hq "$(p 860 28).r>0.8 && $(p 860 28).g<0.35 && $(p 1085 330).r>0.95 && $(p 1085 330).b>0.95")" = 1 ] && { state=hq; break; }
done
[ "$state" = hq ] || fail "the headquarters did not show" "$out/clock.log"
sleep 3
tap 1085 330
sleep 12
stop_game
stop_record
echo "sound of the clock tapped at 8:25 a.m.:"
check "$out/clock.wav" --clip its="$voice/clock_10027.ogg" --clip eight="$voice/clock_10009.ogg" --clip twenty="$voice/clock_10021.ogg" \
  --clip five="$voice/clock_10006.ogg" --clip am="$voice/clock_10025.ogg" --clip pm="$voice/clock_10026.ogg" \
  --min 0.2 --expect its,eight,twenty,five,am --min 0.25 --absent pm || fail "the clock did not say the time"

# the server goes away mid-run: the game runs on silently, says so once, and quits at the end of its frames
XDG_DATA_HOME="$out/data-gone" DISPLAY="$display" timeout 600 dotnet "$app_dll" --screenshot "$out/gone.png" --frames 600 \
  >"$out/gone.log" 2>&1 &
game_pid=$!
sleep 8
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
