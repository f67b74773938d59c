# The game of a windowed probe, sourced by the probe scripts after window-lib.sh: open_game OPTIONS opens it on a
# fresh data folder, its output in "$game_log" and its window in "$wid"; stop_game ends it, fail ends it with a
# message and the log's tail.
open_game() {
  local app_dll
  app_dll="$(dotnet msbuild src/App -getProperty:TargetPath 2>/dev/null)"
  data="$(mktemp -d)"
  XDG_DATA_HOME="$data" DISPLAY="$display" timeout 600 dotnet "$app_dll" "$@" >"$game_log" 2>&1 &
  game_pid=$!
  wid="$(find_window)"
  [ -n "$wid" ] || fail "the game window did not open"
}
stop_game() { kill "$game_pid" 2>/dev/null || true; wait "$game_pid" 2>/dev/null || true; rm -rf "$data"; }
fail() { echo "$1"; stop_game; tail -n 20 "$game_log"; exit 1; }
