#!/usr/bin/env bash
# How long the game takes from start to the lobby with an existing data folder, and how much memory the
# lobby holds. Builds the desktop game (Release), fills a fresh data folder with one run without a window,
# then starts the game RUNS times in a window, reads the lobby's arrival from the log ("Scene 'Lobby'
# loaded N s after start.") and the resident memory after SETTLE seconds in the lobby, and prints a table.
# The data folder is what a player's holds after playing once: a first run without a window answers the
# consent and saves the player, then one run in the window (not measured) goes to the lobby, which leaves
# the runtime's start-up profile there.
#
#   DISPLAY=:19 LIBGL_ALWAYS_SOFTWARE=1 tools/startup-probe.sh [RUNS] [SETTLE]
#
# ORMUND=out/Ormund/Ormund measures a published program instead of the Release build; NO_BUILD=1 skips
# the build.
#
# Needs a display (e.g. Xvfb :19 -screen 0 1280x720x24) with nothing else on it: an unfocused game pauses.
set -euo pipefail
runs=${1:-5}
settle=${2:-3}
root=$(cd "$(dirname "$0")/.." && pwd)
[ -n "${DISPLAY:-}" ] || { echo "No display: set DISPLAY (e.g. run Xvfb :19 and DISPLAY=:19)." >&2; exit 2; }
if [ -n "${ORMUND:-}" ]; then game=("$ORMUND")
else
  [ -n "${NO_BUILD:-}" ] || dotnet build "$root/desktop" -c Release -nologo -v q >/dev/null
  game=(dotnet "$root/desktop/bin/Release/net10.0/Ormund.dll")
fi
loading=$(grep -o '"LoadingTime": *[0-9.]*' "$root/content/scenes/Loading.json" | grep -o '[0-9.]*$' || echo 1.0)

data=$(mktemp -d)
logs=$(mktemp -d)
trap 'rm -rf "$data" "$logs"' EXIT
# The existing data folder: consent answered and the player saved by a first run.
"${game[@]}" --headless --frames 600 --data-dir "$data" >"$logs/first.log" 2>&1

# One run in the window, its log to $1: prints "seconds rss" (nothing when the lobby never came).
lobby_run() {
  local log=$1 t="" rss=""
  "${game[@]}" --data-dir "$data" >"$log" 2>&1 &
  local pid=$!
  for _ in $(seq 1 600); do
    t=$(grep -o "Scene 'Lobby' loaded [0-9.]* s" "$log" | grep -o '[0-9.]* s$' | grep -o '[0-9.]*' || true)
    [ -n "$t" ] && break
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.05
  done
  if [ -n "$t" ]; then
    sleep "$settle"
    rss=$(awk '/VmRSS/ { printf "%.0f", $2 / 1024 }' "/proc/$pid/status" 2>/dev/null || true)
  fi
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  [ -n "$t" ] && echo "$t ${rss:-?}"
  return 0
}

lobby_run "$logs/window.log" >/dev/null
printf '| run | start to lobby (s) | beyond the loading time of %s s | lobby RSS (MB) |\n|---|---|---|---|\n' "$loading"
for i in $(seq 1 "$runs"); do
  log="$logs/run$i.log"
  read -r t rss < <(lobby_run "$log") || true
  if [ -z "${t:-}" ]; then echo "| $i | no lobby (log: see below) | | |"; tail -5 "$log"; continue; fi
  awk -v i="$i" -v t="$t" -v l="$loading" -v r="$rss" 'BEGIN { printf "| %s | %.2f | %.2f | %s |\n", i, t, t - l, r }'
done
