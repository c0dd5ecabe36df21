#!/usr/bin/env python3
"""Prints where the speech in a Pico recording starts and ends, in seconds.

Usage: speech-bounds.py FILE.wav      (16-bit mono PCM)   ->   "START END"

Pico says its fricatives very softly: the "f" and "r" of "Froid" or "Frère", the
"z" of "Pez" or "Luz" are 30 to 40 dB below the vowels, only just above the
faint hum Pico leaves around a word. A plain silence threshold either cuts
them off ("Frère" becomes "è") or keeps the hum and stray clicks. So this works
in two steps over 10 ms frames:

  1. the core: from the first to the last frame within 30 dB of the loudest;
  2. the edges: the core grows over every neighbouring frame within 50 dB of
     the loudest (and above -75 dBFS), across quiet gaps of up to 150 ms, such
     as the closure before a final "t"; anything beyond a longer gap is noise.

Run the recording through a high-pass filter first (make-voices.sh uses
`highpass 100`) so that the hum does not count.
"""
import array
import math
import sys
import wave

CORE_DB = 30     # core: frames this close to the loudest one
EDGE_DB = 50     # edges: frames this close to the loudest one...
FLOOR_DBFS = -75  # ...and at least this loud
GAP_FRAMES = 15  # quiet frames the edges may bridge (150 ms)


def frame_levels(path):
    with wave.open(path, "rb") as w:
        if w.getsampwidth() != 2 or w.getnchannels() != 1:
            sys.exit("speech-bounds: %s is not 16-bit mono" % path)
        rate = w.getframerate()
        samples = array.array("h", w.readframes(w.getnframes()))
    if sys.byteorder == "big":
        samples.byteswap()
    n = rate // 100
    levels = []
    for i in range(0, len(samples) - n + 1, n):
        mean_square = sum(x * x for x in samples[i:i + n]) / n
        levels.append(10 * math.log10(mean_square / 32768.0 ** 2) if mean_square > 0 else -200.0)
    return levels, n / rate


def main():
    if len(sys.argv) != 2:
        sys.exit("usage: speech-bounds.py FILE.wav")
    levels, frame = frame_levels(sys.argv[1])
    if not levels or max(levels) < -60:
        sys.exit("speech-bounds: %s holds no speech" % sys.argv[1])
    top = max(levels)
    core = [i for i, db in enumerate(levels) if db >= top - CORE_DB]
    edge = [db >= max(top - EDGE_DB, FLOOR_DBFS) for db in levels]
    start, end = core[0], core[-1]
    grown = True
    while grown:
        grown = False
        for j in range(start - 1, max(-1, start - 1 - GAP_FRAMES), -1):
            if edge[j]:
                start, grown = j, True
                break
        for j in range(end + 1, min(len(levels), end + 1 + GAP_FRAMES)):
            if edge[j]:
                end, grown = j, True
                break
    print("%.3f %.3f" % (start * frame, (end + 1) * frame))


if __name__ == "__main__":
    main()
