#!/usr/bin/env python3
"""When the game was heard: the loudness of each second of the sound the game played through OpenAL's
wave writer, as a strip of one character a second ('#' loud, '+' quiet, '.' faint, ' ' silent), 60 seconds
a line, or as a table of seconds with --table. The file's second 0 is when the game opened its sound device,
a fraction of a second before the log's time 0.

Record a run (the game writes the file while it runs):

    printf '[general]\\ndrivers=wave\\n[wave]\\nfile=/tmp/out.wav\\n' > /tmp/alsoft.conf
    ALSOFT_CONF=/tmp/alsoft.conf DISPLAY=:N dotnet run --project desktop -- --data-dir DIR
    tools/wave-loudness.py /tmp/out.wav [--table]
"""
import array
import math
import struct
import sys


def read_format(f):
    """The data offset, channels, rate and sample type ('f' float32, 'h' int16) of a RIFF wave file."""
    head = f.read(12)
    if head[:4] != b'RIFF' or head[8:12] != b'WAVE':
        sys.exit('not a wave file')
    fmt = None
    while True:
        chunk = f.read(8)
        if len(chunk) < 8:
            sys.exit('no data chunk')
        cid, size = chunk[:4], struct.unpack('<I', chunk[4:])[0]
        if cid == b'data':
            break
        body = f.read(size)
        if cid == b'fmt ':
            tag, channels, rate, _, _, bits = struct.unpack('<HHIIHH', body[:16])
            if tag == 0xFFFE:  # extensible: the real tag opens the sub-format
                tag = struct.unpack('<H', body[24:26])[0]
            fmt = (channels, rate, {(3, 32): 'f', (1, 16): 'h'}.get((tag, bits)))
    if fmt is None or fmt[2] is None:
        sys.exit('unsupported sample format (float32 or 16-bit PCM only)')
    return fmt


def loudness(path):
    """The root-mean-square level of each whole second, full scale 1.0."""
    with open(path, 'rb') as f:
        channels, rate, kind = read_format(f)
        size = 4 if kind == 'f' else 2
        scale = 1.0 if kind == 'f' else 32768.0
        step = 8 * channels  # every 8th frame is plenty for a level
        while True:
            block = f.read(rate * channels * size)
            if len(block) < rate * channels * size:
                return
            a = array.array(kind)
            a.frombytes(block)
            picked = a[::step]
            yield math.sqrt(sum(v * v for v in picked) / len(picked)) / scale


def mark(level):
    return '#' if level > 0.02 else '+' if level > 0.002 else '.' if level > 1e-5 else ' '


def main():
    args = [a for a in sys.argv[1:] if not a.startswith('--')]
    if len(args) != 1:
        sys.exit(__doc__)
    levels = list(loudness(args[0]))
    if '--table' in sys.argv:
        print('second  level')
        for i, v in enumerate(levels):
            print(f'{i:6d}  {v:.5f}')
        return
    strip = ''.join(mark(v) for v in levels)
    for i in range(0, len(strip), 60):
        print(f'{i:5d} s |{strip[i:i + 60]}|')


if __name__ == '__main__':
    main()
