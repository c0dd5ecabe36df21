#!/usr/bin/env python3
"""Checks the spoken sign clips that tools/make-voices.sh writes.

Usage: tools/voices/check-voices.py      (from any directory; needs sox and soxi)

For every key "Button_NAME" in assets/translation.csv, each of
assets/Sounds/Signs/EN_NAME.ogg, FR_NAME.ogg and SP_NAME.ogg must

  - exist and be Ogg Vorbis;
  - last more than 0.2 s and less than 4 s;
  - not be silent (RMS amplitude of at least 0.02);
  - fit its text's length, as a rough stand-in for listening: at least
    0.2 s + 25 ms per letter (a long text must not give a tiny clip) and at
    most 0.5 s + 150 ms per letter (a short one must not give a long clip, as
    when a voice spells a word out or reads punctuation aloud).

No other EN_, FR_ or SP_ clip may be there. Prints the duration range per
language; exits 1 if anything is wrong.
"""
import os
import re
import subprocess
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
sys.dont_write_bytecode = True
sys.path.insert(0, HERE)
from sign_texts import LANGUAGES, read_sign_texts  # noqa: E402

SIGNS = os.path.join(ROOT, "assets", "Sounds", "Signs")


def probe(path):
    """(file type, duration in seconds, RMS amplitude) of an audio file."""
    kind = subprocess.run(["soxi", "-t", path], capture_output=True, text=True, check=True).stdout.strip()
    seconds = float(subprocess.run(["soxi", "-D", path], capture_output=True, text=True, check=True).stdout)
    stat = subprocess.run(["sox", path, "-n", "stat"], capture_output=True, text=True, check=True).stderr
    rms = float(re.search(r"RMS\s+amplitude:\s*([0-9.eE+-]+)", stat).group(1))
    return kind, seconds, rms


def main():
    texts = read_sign_texts(os.path.join(ROOT, "assets", "translation.csv"))
    problems, durations, wanted = [], {lang: [] for lang in LANGUAGES}, set()
    for name, cells in texts.items():
        for lang, text in zip(LANGUAGES, cells):
            stem = "%s_%s" % (lang, name)
            wanted.add(stem + ".ogg")
            path = os.path.join(SIGNS, stem + ".ogg")
            if not os.path.isfile(path):
                problems.append("%s: missing" % stem)
                continue
            kind, seconds, rms = probe(path)
            durations[lang].append((seconds, stem))
            letters = len(re.findall(r"\w", text))
            shortest, longest = 0.2 + 0.025 * letters, 0.5 + 0.15 * letters
            if kind != "vorbis":
                problems.append("%s: %s, not Ogg Vorbis" % (stem, kind))
            if not 0.2 < seconds < 4:
                problems.append("%s: lasts %.2f s" % (stem, seconds))
            if rms < 0.02:
                problems.append("%s: silent (RMS %.4f)" % (stem, rms))
            if not shortest <= seconds <= longest:
                problems.append("%s: %.2f s for %r (%d letters; expected %.2f to %.2f s)"
                                % (stem, seconds, text, letters, shortest, longest))
    for f in sorted(os.listdir(SIGNS)) if os.path.isdir(SIGNS) else []:
        if re.match(r"(EN|FR|SP)_.*\.ogg$", f) and f not in wanted:
            problems.append("%s: no key Button_%s" % (f, f[3:-4]))

    for lang in LANGUAGES:
        if durations[lang]:
            lo, hi = min(durations[lang]), max(durations[lang])
            print("%s: %d clips, %.2f s (%s) to %.2f s (%s)"
                  % (lang, len(durations[lang]), lo[0], lo[1], hi[0], hi[1]))
    for p in problems:
        print("check-voices: " + p, file=sys.stderr)
    if problems:
        sys.exit(1)
    print("check-voices: all %d clips are fine" % len(wanted))


if __name__ == "__main__":
    main()
