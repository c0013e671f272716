#!/usr/bin/env bash
# The frame times of the whole loop as a player plays it, in a window: the game starts from "Loading" with
# an existing data folder, waits in the lobby, Fight is pressed, the fight runs to its end on the autopilot,
# the end screen's pop-up is dismissed and OK pressed, and the lobby comes back; then the game is stopped.
# Each run writes its --frame-times file; the script prints one table with every run's phases (frames,
# p50, p95, p99, max, frames over 33 and over 50 ms, and the UI layout rebuilds in those frames).
#
#   DISPLAY=:19 LIBGL_ALWAYS_SOFTWARE=1 tools/frame-times.sh [RUNS] [OUT_DIR]
#
# The data folder is what a player's holds after one fight (copied afresh for every run, so every run plays
# the same second fight): a first run without a window answers the consent, then one loop in the window
# (not measured) plays the first fight and leaves the runtime's start-up profile. The clicks go to the
# 1280 x 720 window's Fight button, the end screen's "Not now" and OK. ORMUND=out/Ormund/Ormund measures a
# published program instead of the Release build; NO_BUILD=1 skips the build. Needs xdotool and a display
# (e.g. Xvfb :19 -screen 0 1280x720x24) with nothing else on it: an unfocused game pauses.
set -euo pipefail
runs=${1:-5}
out=${2:-$(mktemp -d)}
root=$(cd "$(dirname "$0")/.." && pwd)
[ -n "${DISPLAY:-}" ] || { echo "No display: set DISPLAY (e.g. run Xvfb :19 and DISPLAY=:19)." >&2; exit 2; }
command -v xdotool >/dev/null || { echo "xdotool is needed." >&2; exit 2; }
if [ -n "${ORMUND:-}" ]; then game=("$ORMUND")
else
  [ -n "${NO_BUILD:-}" ] || dotnet build "$root/desktop" -c Release -nologo -v q >/dev/null
  game=(dotnet "$root/desktop/bin/Release/net10.0/Ormund.dll")
fi
mkdir -p "$out"
template=$(mktemp -d)
work=$(mktemp -d)
trap 'rm -rf "$template" "$work"' EXIT

count() { grep -c "$1" "$2" 2>/dev/null || true; }

# Waits up to $3 s until the log $2 holds the text $1 at least $4 times (default once).
wait_log() {
  local n=${4:-1}
  for _ in $(seq 1 $(( $3 * 10 ))); do
    [ "$(count "$1" "$2")" -ge "$n" ] && return 0
    kill -0 "$pid" 2>/dev/null || return 1
    sleep 0.1
  done
  return 1
}

click() { xdotool mousemove --window "$win" "$1" "$2" click 1 >/dev/null 2>&1 || true; }

# One loop in the window with the data folder $1 and the log $2; the frame times to $3 (none when empty).
loop() {
  local data=$1 log=$2 report=$3
  local args=(--data-dir "$data" --seed 1)
  [ -n "$report" ] && args+=(--frame-times "$report")
  "${game[@]}" "${args[@]}" >"$log" 2>&1 &
  pid=$!
  wait_log "Scene 'Lobby' loaded" "$log" 60 || { echo "no lobby: see $log" >&2; return 1; }
  win=$(xdotool search --onlyvisible --pid "$pid" --name Ormund | head -1)
  xdotool windowfocus --sync "$win" >/dev/null 2>&1 || true
  sleep 4 # the steady lobby
  for _ in $(seq 1 20); do
    click 1180 600 # Fight
    wait_log "Scene 'Combat' loaded" "$log" 3 && break
  done
  wait_log "The fight is over" "$log" 300 || { echo "the fight did not end: see $log" >&2; return 1; }
  sleep 3 # the end screen opens
  for _ in $(seq 1 30); do
    click 640 585 # the lootbox pop-up's "Not now" (or OK when there is none)
    sleep 1.5
    [ "$(count "Scene 'Lobby' loaded" "$log")" -ge 2 ] && break
    click 640 620 # OK
    wait_log "Scene 'Lobby' loaded" "$log" 2 2 && break
  done
  [ "$(count "Scene 'Lobby' loaded" "$log")" -ge 2 ] || { echo "no way back to the lobby: see $log" >&2; return 1; }
  sleep 4 # the lobby again
  kill -TERM "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
}

"${game[@]}" --headless --frames 600 --data-dir "$template" >"$work/first.log" 2>&1
cp -r "$template" "$work/warm"
loop "$work/warm" "$work/warm.log" "" || exit 1
rm -rf "$template" && cp -r "$work/warm" "$template"
rm -f "$template"/ormund*.log

printf '| run | phase | frames | p50 ms | p95 ms | p99 ms | max ms | > 33 ms | > 50 ms | layout rebuilds |\n|---|---|---|---|---|---|---|---|---|---|\n'
for i in $(seq 1 "$runs"); do
  data="$work/run$i"
  rm -rf "$data" && cp -r "$template" "$data"
  report="$out/run$i.tsv"
  if ! loop "$data" "$out/run$i.log" "$report" || [ ! -f "$report" ]; then echo "| $i | failed: see $out/run$i.log | | | | | | | | |"; continue; fi
  grep '^# | ' "$report" | grep -v '^# | phase' | sed "s/^# |/| $i |/"
done
echo
echo "Every frame: $out/run*.tsv"
