#!/usr/bin/env bash
# The ways a player's data or run can be lost, tried on the built program, one line each:
#   tools/nothing-lost.sh [GAME_DIR]    (default desktop/bin/Debug/net10.0; build first)
# - a fight won and the run ended on its end screen (window close, SIGTERM, SIGKILL): what the save holds
#   after the stop and after the next start (needs a display and xdotool; DISPLAY=:N);
# - a second copy on the data folder of a running one;
# - a full disk (a tmpfs, needs root) at the start and filling during play;
# - content that cannot load, without a window: exit code and the message;
# - the modes of a data folder the game makes.
# What the save holds is read by the game itself: --headless --scene SaveReport.
set -uo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
game_dir="$(cd "${1:-$root/desktop/bin/Debug/net10.0}" && pwd)"
dll="$game_dir/Ormund.dll"
content="$root/content"
[ -f "$dll" ] || { echo "no $dll: build first"; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

report() { dotnet "$dll" --headless --scene SaveReport --data-dir "$1" 2>&1 | grep -ao 'trophies=.*' | head -1; }

# Sends WM_DELETE_WINDOW, what a window manager's close button sends.
close_window() {
  python3 - "$1" <<'EOF'
import ctypes, sys
x = ctypes.cdll.LoadLibrary("libX11.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p; x.XOpenDisplay.argtypes = [ctypes.c_char_p]
x.XInternAtom.restype = ctypes.c_ulong; x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
class M(ctypes.Structure):
    _fields_ = [("type", ctypes.c_int), ("serial", ctypes.c_ulong), ("send_event", ctypes.c_int), ("display", ctypes.c_void_p),
                ("window", ctypes.c_ulong), ("message_type", ctypes.c_ulong), ("format", ctypes.c_int), ("data", ctypes.c_long * 5)]
class E(ctypes.Union):
    _fields_ = [("xclient", M), ("pad", ctypes.c_long * 24)]
x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.POINTER(E)]
x.XFlush.argtypes = [ctypes.c_void_p]
d = x.XOpenDisplay(None); e = E(); w = int(sys.argv[1])
e.xclient.type = 33; e.xclient.window = w; e.xclient.format = 32
e.xclient.message_type = x.XInternAtom(d, b"WM_PROTOCOLS", 0); e.xclient.data[0] = x.XInternAtom(d, b"WM_DELETE_WINDOW", 0)
x.XSendEvent(d, w, 0, 0, ctypes.byref(e)); x.XFlush(d)
EOF
}

end_screen() {
  local how=$1 d="$work/end-$1"
  timeout 120 dotnet "$dll" --headless --frames 300 --data-dir "$d" >/dev/null 2>&1
  local start; start=$(report "$d")
  dotnet "$dll" --frames 1000000 --seed 1 --data-dir "$d" >"$d.out" 2>&1 &
  local pid=$! w=""
  for _ in $(seq 120); do grep -q "Scene 'Lobby' loaded" "$d.out" && break; sleep 0.5; done
  for _ in $(seq 60); do w=$(xdotool search --pid $pid --name Ormund 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.5; done
  sleep 4
  for _ in $(seq 20); do
    grep -q "level_start" "$d.out" && break
    xdotool windowfocus --sync "$w" mousemove --window "$w" 1112 630 sleep 0.15 mousedown 1 sleep 0.3 mouseup 1
    sleep 4
  done
  # The end screen shows two seconds after the fight is decided.
  for _ in $(seq 240); do grep -q "The fight is over" "$d.out" && break; sleep 0.5; done
  sleep 4
  case $how in close) close_window "$w" ;; sigterm) kill -TERM $pid ;; sigkill) kill -KILL $pid ;; esac
  for _ in $(seq 60); do kill -0 $pid 2>/dev/null || break; sleep 0.5; done
  kill -0 $pid 2>/dev/null && { kill -KILL $pid; echo "  (still running 30 s after the stop: killed)"; }
  wait $pid 2>/dev/null; local code=$?
  local stopped; stopped=$(report "$d")
  timeout 120 dotnet "$dll" --headless --frames 300 --data-dir "$d" >/dev/null 2>&1
  local next; next=$(report "$d")
  timeout 120 dotnet "$dll" --headless --frames 300 --data-dir "$d" >/dev/null 2>&1
  echo "| end screen, $how | exit $code | before the fight: $start | after the stop: $stopped | next start: $next | one more start: $(report "$d") |"
}

two_copies() {
  local d="$work/two"
  timeout 60 dotnet "$dll" --headless --scene SaveCheck --data-dir "$d" >"$d.first" 2>&1 &
  local first=$!
  for _ in $(seq 150); do grep -q "SaveCheck 20" "$d.first" && break; sleep 0.2; done
  local files; files=$(ls "$d" | tr '\n' ' ')
  timeout 60 dotnet "$dll" --headless --frames 60 --data-dir "$d" >"$d.second" 2>&1
  local code=$?
  echo "| second copy on a running one's folder | exit $code | files before: $files| after: $(ls "$d" | tr '\n' ' ')| first copy's log moved aside: $([ -f "$d/ormund.previous.log" ] && echo yes || echo no) |"
  kill -TERM $first; wait $first 2>/dev/null
}

full_disk() {
  if [ "$(id -u)" != 0 ]; then echo "| full disk | skipped: mounting a tmpfs needs root |"; return; fi
  local m="$work/disk48"; mkdir -p "$m"; mount -t tmpfs -o size=48k tmpfs "$m" || { echo "| full disk | no tmpfs |"; return; }
  mkdir -p "$m/data"; dd if=/dev/zero of="$m/fill" bs=4k >/dev/null 2>&1
  timeout 120 dotnet "$dll" --headless --frames 300 --data-dir "$m/data" >"$work/full.out" 2>&1
  local code=$?
  echo "| 48 KiB disk full at the start | exit $code | $(grep -ac "Scene 'Lobby' loaded" "$work/full.out") lobby | $(grep -a -m1 -o 'Unhandled exception[^:]*' "$work/full.out") |"
  umount -l "$m"
  m="$work/disk512"; mkdir -p "$m"; mount -t tmpfs -o size=512k tmpfs "$m"
  dotnet "$dll" --headless --scene SaveCheck --data-dir "$m/data" >"$work/fill.out" 2>&1 &
  local pid=$!
  for _ in $(seq 150); do grep -q "SaveCheck 20" "$work/fill.out" && break; sleep 0.2; done
  dd if=/dev/zero of="$m/fill" bs=4k >/dev/null 2>&1
  local t=0
  while [ $t -lt 40 ] && kill -0 $pid 2>/dev/null; do sleep 0.5; t=$((t + 1)); done
  if kill -0 $pid 2>/dev/null; then kill -TERM $pid; wait $pid; echo "| 512 KiB disk filled during play | running 20 s later; exit $? after SIGTERM |"
  else wait $pid; echo "| 512 KiB disk filled during play | ended $((t / 2)) s later, exit $? |"; fi
  umount -l "$m"
}

content_case() {
  local name=$1 change=$2; shift 2
  local c="$work/content-$RANDOM"
  mkdir -p "$c"; cp -r "$game_dir" "$c/game"; rm -rf "$c/game/content"
  [ "$change" = none ] || { cp -r "$content" "$c/content"; eval "$change"; }
  local out; out=$(timeout 120 dotnet "$c/game/Ormund.dll" --headless --data-dir "$c/data" "$@" 2>&1)
  local code=$?
  echo "| $name | exit $code | $(echo "$out" | grep -a 'ERROR' | tail -1 | tr -d '\0' | cut -c1-200) |"
  rm -rf "$c"
}

modes() {
  local d="$work/modes/data"
  timeout 60 dotnet "$dll" --headless --frames 60 --data-dir "$d" >/dev/null 2>&1
  echo "| modes of a data folder the game made | $(stat -c '%a' "$d") | $(cd "$d" && stat -c '%a %n' * | tr '\n' ' ')|"
}

echo "| case | result |"
echo "|---|---|"
if [ -n "${DISPLAY:-}" ] && command -v xdotool >/dev/null; then
  for how in close sigterm sigkill; do end_screen $how; done
else
  echo "| end screen | skipped: needs DISPLAY and xdotool |"
fi
two_copies
full_disk
content_case "scenes/Combat.json removed, fight on its own" 'rm "$c/content/scenes/Combat.json"' --scene Combat
content_case "SparePartsConfig.json damaged, fight on its own" 'echo "{ damaged" > "$c/content/config/SparePartsConfig.json"' --scene Combat
content_case "catalog.json damaged" 'echo "{ damaged" > "$c/content/catalog.json"'
content_case "no content folder" none
modes
