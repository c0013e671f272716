#!/usr/bin/env bash
# Plays fights in a window with OpenAL's wave writer standing in for the sound card and prints, per fight,
# the loudest sample of the game's mix (dBFS, either channel) and how many samples reached full scale: an
# integer output clips there.
#
#   tools/fight-loudness.sh [FIGHTS] [SECONDS]   (default 6 fights of 20 s; needs a display at 1280x720 and xdotool)
#
# Each fight has its own seed (1, 2, ...) and a data folder in which consent was already given.
set -euo pipefail
fights=${1:-6}
seconds=${2:-20}
root=$(cd "$(dirname "$0")/.." && pwd)
[ -n "${DISPLAY:-}" ] || { echo "No display (DISPLAY is not set)." >&2; exit 2; }
command -v xdotool >/dev/null || { echo "xdotool is not installed." >&2; exit 2; }
dotnet build "$root/desktop" -c Debug -nologo -v q >/dev/null
game="$root/desktop/bin/Debug/net10.0/Ormund.dll"
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
printf '%-6s %12s %12s\n' seed "peak dBFS" "full-scale"
for seed in $(seq 1 "$fights"); do
  data="$out/data$seed"; wav="$out/fight$seed.wav"
  mkdir -p "$data"
  dotnet "$game" --headless --frames 300 --data-dir "$data" >/dev/null 2>&1
  printf '[general]\ndrivers=wave\n[wave]\nfile=%s\n' "$wav" > "$out/alsoft$seed.conf"
  ALSOFT_CONF="$out/alsoft$seed.conf" dotnet "$game" --seed "$seed" --data-dir "$data" --window 1280x720 > "$out/log$seed" 2>&1 &
  pid=$!
  for _ in $(seq 1 120); do grep -q "Scene 'Lobby' loaded" "$out/log$seed" && break; sleep 0.5; done
  sleep 2
  win=$(xdotool search --pid "$pid" --name Ormund | head -1)
  # Fight, until the fight has started (a busy machine may miss the first click).
  for _ in $(seq 1 10); do
    xdotool windowfocus "$win" 2>/dev/null || true
    xdotool mousemove --window "$win" 1112 630 sleep 0.2 click 1
    sleep 2
    grep -q "level_start" "$out/log$seed" && break
  done
  if ! grep -q "level_start" "$out/log$seed"; then echo "$seed: the fight did not start" >&2; kill "$pid"; continue; fi
  sleep "$seconds"
  kill "$pid"; wait "$pid" 2>/dev/null || true
  python3 - "$wav" "$seed" <<'EOF'
import struct, sys
b = open(sys.argv[1], 'rb').read()
pos, fmt, bits, ch, data = 12, 1, 16, 2, None
while pos + 8 <= len(b):
    tag, size = b[pos:pos+4], struct.unpack_from('<I', b, pos + 4)[0]
    if tag == b'fmt ':
        fmt, ch = struct.unpack_from('<HH', b, pos + 8); bits = struct.unpack_from('<H', b, pos + 22)[0]
        if fmt == 0xFFFE: fmt = struct.unpack_from('<H', b, pos + 32)[0]
    elif tag == b'data':
        data = b[pos + 8:]; break
    pos += 8 + size + (size & 1)
n = len(data) // (bits // 8)
vals = struct.unpack_from('<%d%s' % (n, 'f' if fmt == 3 and bits == 32 else 'h'), data)
scale = 1.0 if fmt == 3 and bits == 32 else 32768.0
peak = max((abs(v) for v in vals), default=0) / scale
full = sum(1 for v in vals if abs(v) / scale >= 32767 / 32768)
import math
print('%-6s %12.2f %12d' % (sys.argv[2], 20 * math.log10(peak) if peak > 0 else -999, full))
EOF
done
