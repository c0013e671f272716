#!/usr/bin/env bash
# Profiles the bench fight with perf and prints where its time goes (tools/fight-profile.py): the physics
# package (and its own clock reads), the engine's physics layer, the rest of the frame, and the largest
# costs outside the package. Shares of one run, so they hold on a busy machine where wall-clock means do not.
#
#   tools/fight-profile.sh [FIGHTS]     (default 60; needs perf: apt-get install linux-perf)
set -euo pipefail
fights=${1:-60}
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
command -v perf >/dev/null || { echo "perf is not installed (apt-get install linux-perf)." >&2; exit 2; }
dotnet build "$root/bench" -c Release -nologo -v q >/dev/null
# Compiled methods are named through the runtime's perf map; code mapped twice (write xor execute) is not.
DOTNET_EnableWriteXorExecute=0 DOTNET_PerfMapEnabled=1 perf record -q -F 1500 -g -o "$out/fight.perf" \
  dotnet "$root/bench/bin/Release/net10.0/Bench.dll" --fight-loop "$fights" >/dev/null
perf script -i "$out/fight.perf" -F comm,tid,ip,sym > "$out/fight.txt" 2>/dev/null
python3 "$root/tools/fight-profile.py" "$out/fight.txt" 25
