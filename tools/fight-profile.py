#!/usr/bin/env python3
"""Where the bench fight's time goes, from `perf script -F comm,tid,ip,sym` output.

Only samples taken while the fight is played (a stack through Bench.FightBench::PlaySeconds) count. Each is
put in one group: inside the physics package (split into its clock reads and the rest), the engine's
physics layer around the step, or the rest of the frame; then the leaf-most engine or game frame of the
samples outside the package, largest first.

    tools/fight-profile.sh [FIGHTS]      # records and prints; see there
"""
import collections
import re
import sys

GAME = ('Engine.', 'Ormund.', 'TovrinPlugin.')


def samples(path):
    cur = []
    with open(path, errors='replace') as f:
        for line in f:
            if not line.strip():
                if cur:
                    yield cur
                cur = []
                continue
            cur.append(line.rstrip())
    if cur:
        yield cur


def name(frame):
    frame = frame.strip().split(None, 1)[-1]
    m = re.search(r'([\w.`]+::[\w.`<>]+)', frame)
    return m.group(1) if m else frame[:80]


def main():
    if len(sys.argv) < 2:
        print('usage: fight-profile.py PERF_SCRIPT_OUTPUT [ROWS]', file=sys.stderr)
        return 2
    rows = int(sys.argv[2]) if len(sys.argv) > 2 else 25
    groups = collections.Counter()
    ours = collections.Counter()
    total = 0
    for s in samples(sys.argv[1]):
        frames = [name(x) for x in s[1:]]  # leaf first
        if not any('FightBench::PlaySeconds' in f for f in frames):
            continue
        total += 1
        inside = [i for i, f in enumerate(frames) if 'nkast.Aether' in f]
        if inside:
            below = frames[:inside[0]]
            if any(f.startswith(GAME) for f in below):
                groups['physics package calling back into the engine'] += 1
            elif any('clock_gettime' in f or 'Stopwatch' in f for f in frames[:inside[0] + 1]):
                groups['physics package: its clock reads'] += 1
            else:
                groups['physics package: the rest'] += 1
            continue
        fixed = any('Runtime::FixedStep' in f for f in frames)
        groups['engine physics layer (fixed step)' if fixed else 'rest of the frame'] += 1
        leaf = next((f for f in frames if f.startswith(GAME)), frames[0] if frames else '?')
        ours[leaf] += 1
    if total == 0:
        print('no samples of the fight (was it recorded with --fight-loop?)', file=sys.stderr)
        return 1
    print(f'{total} samples of the fight')
    for k, v in groups.most_common():
        print(f'{100 * v / total:6.1f} %  {k}')
    package = sum(v for k, v in groups.items() if k.startswith('physics package'))
    print(f'fight / its physics: {total / package:.2f}x')
    print('\noutside the physics package, by leaf-most engine or game frame:')
    for k, v in ours.most_common(rows):
        print(f'{100 * v / total:6.2f} %  {k}')
    return 0


if __name__ == '__main__':
    sys.exit(main())
