#!/usr/bin/env bash
# Records Wembo's spoken sign words with the SVOX Pico voices.
#
# For every key "Button_NAME" in assets/translation.csv it writes three clips
#
#   assets/Sounds/Signs/EN_NAME.ogg   the key's English text  (Pico en-US)
#   assets/Sounds/Signs/FR_NAME.ogg   the key's French text   (Pico fr-FR)
#   assets/Sounds/Signs/SP_NAME.ogg   the key's Spanish text  (Pico es-ES)
#
# Each clip is spoken a little higher and slower than Pico's default, for small
# children, then high-passed at 100 Hz, cut to the speech (where
# tools/voices/speech-bounds.py finds it), peak-normalised to -1 dBFS, padded,
# resampled to 22050 Hz mono and encoded with `oggenc -q 3`. "oe" is written
# for "œ", which Pico misreads. tools/voices/check-voices.py checks the result.
# Pico is deterministic, sox runs with -R and every Ogg stream gets a fixed
# serial number, so every run gives the same files.
#
# The few clips Pico does not say well from the table's text as written are
# listed, with what it is given instead, in the table below ("clips Pico needs
# told differently").
# Clips whose key is no longer in the table are removed.
#
# Usage: tools/make-voices.sh            (from any directory)
#        JOBS=4 tools/make-voices.sh     (number of clips made at once)
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."
ROOT=$PWD

# --- tools -------------------------------------------------------------------
missing=()
for tool in pico2wave sox soxi oggenc python3; do
  command -v "$tool" >/dev/null 2>&1 || missing+=("$tool")
done
if [ "${#missing[@]}" -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then
    echo "make-voices: missing: ${missing[*]}" >&2
    echo "  pico2wave is in Debian's non-free component (package libttspico-utils)." >&2
    echo "  Enable 'contrib non-free' in your apt sources, then run:" >&2
    echo "    sudo apt-get update" >&2
    echo "    sudo apt-get install libttspico-utils sox libsox-fmt-all vorbis-tools python3" >&2
    echo "  or run this script as root to do it for you." >&2
    exit 1
  fi
  if ! command -v pico2wave >/dev/null 2>&1; then
    src=/etc/apt/sources.list.d/debian.sources
    extra=/etc/apt/sources.list.d/wembo-non-free.sources
    if [ ! -e "$extra" ]; then
      if [ ! -r "$src" ]; then
        echo "make-voices: $src not found; enable Debian's non-free component" >&2
        echo "  by hand and install libttspico-utils." >&2
        exit 1
      fi
      echo "make-voices: enabling Debian contrib/non-free in $extra" >&2
      # The first stanza of debian.sources (up to the blank line after it),
      # with its components replaced.
      awk 'NF == 0 { if (seen) exit; next }
           { seen = 1 }
           /^Components:/ { print "Components: contrib non-free"; next }
           { print }' "$src" >"$extra"
    fi
  fi
  echo "make-voices: installing libttspico-utils, sox and vorbis-tools..." >&2
  apt-get update
  DEBIAN_FRONTEND=noninteractive apt-get install -y \
    libttspico-utils sox libsox-fmt-all vorbis-tools python3
fi

OUT=assets/Sounds/Signs
CSV=assets/translation.csv
mkdir -p "$OUT"

TMP=$(mktemp -d)
trap 'rm -rf "$TMP"' EXIT

# --- clips Pico needs told differently ----------------------------------------------
# One line per clip: NAME | language (EN, FR or SP) | pitch | speed | what Pico is
# given instead of the table's text. Pitch and speed are percentages of Pico's
# own ("-" for the usual $PITCH and $SPEED below); the text is Pico input, so
# it may hold Pico markup such as <break time="60ms"/>. Every other clip says
# exactly the table's text.
#
# Giggle: read as written, "Hee hee!", "Hi hi !" and "¡Ji, ji!" sound like
# words, not a laugh: French runs "hi hi" into one long "iii", and the Spanish
# comma leaves a long pause. Three quick, high little laughs, with short breaks
# in French, sound like a giggle.
cat >"$TMP/overrides" <<'TABLE'
Giggle | EN | 145 | 115 | Hee hee hee!
Giggle | FR | 145 | 115 | Hi <break time="60ms"/> hi <break time="60ms"/> hi !
Giggle | SP | 145 | 115 | ¡Ji ji ji!
TABLE

# Pico's voice for every clip: higher and a little slower than its default,
# friendlier and clearer for small children.
PITCH=130
SPEED=90

# --- the list of clips ---------------------------------------------------------
# One NUL-separated record of five fields per clip: file stem, Pico language,
# pitch, speed and Pico input.
python3 - "$CSV" "$TMP/overrides" "$PITCH" "$SPEED" >"$TMP/clips" <<'PY'
import sys
sys.dont_write_bytecode = True
sys.path.insert(0, "tools/voices")
from sign_texts import LANGUAGES, read_sign_texts

csv_path, overrides_path, pitch, speed = sys.argv[1:5]
PICO = {"EN": "en-US", "FR": "fr-FR", "SP": "es-ES"}
try:
    texts = read_sign_texts(csv_path)
except ValueError as e:
    sys.exit("make-voices: %s" % e)

overrides = {}
with open(overrides_path, encoding="utf-8") as f:
    for n, line in enumerate(f, 1):
        if not line.strip():
            continue
        parts = [p.strip() for p in line.split("|", 4)]
        if len(parts) != 5 or parts[0] not in texts or parts[1] not in PICO:
            sys.exit("make-voices: bad override line %d: %s" % (n, line.strip()))
        name, lang, p, s, said = parts
        overrides[(name, lang)] = (pitch if p == "-" else p, speed if s == "-" else s, said)

def for_pico(text):
    """The table's text as Pico input."""
    text = text.replace("\u0153", "oe").replace("\u0152", "Oe")  # Pico misreads the oe ligature
    text = " ".join(text.split())                               # line breaks, runs of spaces
    return text.replace("&", "&amp;").replace("<", "&lt;").replace(">", "&gt;")

out = sys.stdout.buffer
for name in sorted(texts):
    for lang, text in zip(LANGUAGES, texts[name]):
        p, s, said = overrides.get((name, lang), (pitch, speed, for_pico(text)))
        for field in ("%s_%s" % (lang, name), PICO[lang], p, s, said):
            out.write(field.encode("utf-8") + b"\0")
PY

count=$(( $(tr -cd '\0' <"$TMP/clips" | wc -c) / 5 ))

# --- one clip ------------------------------------------------------------------
# make_clip STEM LANG PITCH SPEED INPUT: speaks INPUT into $OUT/STEM.ogg.
make_clip() {
  local stem=$1 lang=$2 pitch=$3 speed=$4 input=$5 work serial bounds start end
  work="$TMP/$stem"
  mkdir -p "$work"
  pico2wave -l "$lang" -w "$work/raw.wav" \
    "<pitch level=\"$pitch\"><speed level=\"$speed\">$input</speed></pitch>" \
    2>"$work/pico.log" || { cat "$work/pico.log" >&2; echo "make-voices: pico2wave failed for $stem" >&2; return 1; }
  # Filter out the faint low hum Pico leaves around a word, cut the clip to
  # the speech (tools/voices/speech-bounds.py keeps the soft consonants that a
  # plain silence threshold would cut), peak-normalise, pad and resample.
  sox -R -q "$work/raw.wav" -c 1 -b 16 "$work/hp.wav" highpass 100
  bounds=$(python3 "$ROOT/tools/voices/speech-bounds.py" "$work/hp.wav")
  read -r start end <<<"$bounds"
  sox -R -q "$work/hp.wav" "$work/out.wav" \
    trim "$start" ="$end" norm -1 pad 0.02 0.05 rate -v 22050
  # A fixed, per-file Ogg serial number keeps runs repeatable.
  serial=$(printf '%s' "$stem" | cksum | cut -d' ' -f1)
  oggenc -Q -q 3 --serial "$serial" -o "$work/out.ogg" "$work/out.wav"
  mv -f "$work/out.ogg" "$ROOT/$OUT/$stem.ogg"
  rm -rf "$work"
}
export -f make_clip
export TMP ROOT OUT

echo "make-voices: speaking $count clips..." >&2
JOBS=${JOBS:-$(nproc 2>/dev/null || echo 4)}
xargs -0 -n 5 -P "$JOBS" bash -c 'set -euo pipefail; make_clip "$@"' make_clip <"$TMP/clips"

# --- clips of keys that are gone --------------------------------------------------
tr '\0' '\n' <"$TMP/clips" | awk 'NR % 5 == 1 { print $0 ".ogg" }' >"$TMP/wanted"
for f in "$OUT"/EN_*.ogg "$OUT"/FR_*.ogg "$OUT"/SP_*.ogg; do
  [ -e "$f" ] || continue
  if ! grep -qxF "$(basename "$f")" "$TMP/wanted"; then
    echo "make-voices: removing $f (no such key any more)" >&2
    rm -f "$f"
  fi
done

echo "make-voices: wrote $count clips to $OUT/" >&2
