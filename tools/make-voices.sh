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
# children, then trimmed of leading and trailing silence, peak-normalised to
# -1 dBFS, padded, resampled to 22050 Hz mono and encoded with `oggenc -q 3`.
# Pico is deterministic, sox runs with -R and every Ogg stream gets a fixed
# serial number, so every run gives the same files.
#
# A few texts are not read well by Pico as written; the table OVERRIDES below
# gives the text to speak instead.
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
      # First stanza of debian.sources (up to its first blank line), with the
      # components replaced.
      awk 'NF == 0 { exit }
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

# --- texts Pico needs written differently -------------------------------------------
# NAME, language (EN, FR or SP) and the text to speak instead of the table's,
# separated by tabs. Everything else is spoken exactly as the table writes it.
cat >"$TMP/overrides" <<'TABLE'
TABLE

# --- the list of clips ---------------------------------------------------------
# One NUL-separated record per clip: file stem, Pico language, text to speak.
python3 - "$CSV" "$TMP/overrides" >"$TMP/clips" <<'PY'
import csv, sys

csv_path, overrides_path = sys.argv[1], sys.argv[2]
LANGS = [("EN", "en-US", 1), ("FR", "fr-FR", 2), ("SP", "es-ES", 3)]

def unescape(cell):
    """Turns the table's escapes back into text: \\n is a line break, \\\\ a backslash."""
    out, i = [], 0
    while i < len(cell):
        c = cell[i]
        if c == "\\" and i + 1 < len(cell):
            nxt = cell[i + 1]
            if nxt == "n":
                out.append("\n"); i += 2; continue
            if nxt == "\\":
                out.append("\\"); i += 2; continue
        out.append(c); i += 1
    return "".join(out)

with open(csv_path, encoding="utf-8-sig", newline="") as f:
    rows = list(csv.reader(f, delimiter=";", quotechar='"', doublequote=True, strict=True))
header = rows[0]
if header[:4] != ["", "English", "French", "Spanish"]:
    sys.exit("make-voices: unexpected header in %s: %r" % (csv_path, header))

texts = {}
for row in rows[1:]:
    if not row or not row[0] or row[0].startswith("#"):
        continue
    key = row[0]
    if not key.startswith("Button_"):
        continue
    if len(row) < 4:
        sys.exit("make-voices: %s has %d cells, expected 4" % (key, len(row)))
    name = key[len("Button_"):]
    if name in texts:
        sys.exit("make-voices: %s appears twice" % key)
    texts[name] = [unescape(c) for c in row[1:4]]

# Override table: NAME <tab> LANG <tab> text to speak.  "#" starts a comment.
overrides = {}
with open(overrides_path, encoding="utf-8") as f:
    for n, line in enumerate(f, 1):
        line = line.rstrip("\n")
        if not line.strip() or line.lstrip().startswith("#"):
            continue
        parts = line.split("\t")
        if len(parts) != 3:
            sys.exit("make-voices: %s:%d: expected NAME<tab>LANG<tab>text" % (overrides_path, n))
        name, lang, text = parts
        if name not in texts:
            sys.exit("make-voices: %s:%d: no key Button_%s" % (overrides_path, n, name))
        if lang not in ("EN", "FR", "SP"):
            sys.exit("make-voices: %s:%d: unknown language %s" % (overrides_path, n, lang))
        overrides[(name, lang)] = text

def for_pico(text):
    """Text as Pico should read it (Pico mispronounces the oe ligature)."""
    text = text.replace("\u0153", "oe").replace("\u0152", "Oe")
    text = " ".join(text.split())          # line breaks and runs of spaces
    return text.replace("&", "&amp;").replace("<", "&lt;").replace(">", "&gt;")

out = sys.stdout.buffer
for name in sorted(texts):
    for prefix, lang, col in LANGS:
        text = overrides.get((name, prefix), texts[name][col - 1])
        if not text.strip():
            sys.exit("make-voices: Button_%s has no %s text" % (name, prefix))
        for field in ("%s_%s" % (prefix, name), lang, for_pico(text)):
            out.write(field.encode("utf-8") + b"\0")
PY

count=$(( $(tr -cd '\0' <"$TMP/clips" | wc -c) / 3 ))

# --- one clip ------------------------------------------------------------------
# make_clip STEM LANG TEXT: speaks TEXT into $OUT/STEM.ogg.
make_clip() {
  local stem=$1 lang=$2 text=$3 work serial
  work="$TMP/$stem"
  mkdir -p "$work"
  # Higher and a little slower than Pico's default voice: friendlier and clearer
  # for small children.
  pico2wave -l "$lang" -w "$work/raw.wav" \
    "<pitch level=\"$PITCH\"><speed level=\"$SPEED\">$text</speed></pitch>" \
    2>"$work/pico.log" || { cat "$work/pico.log" >&2; echo "make-voices: pico2wave failed for $stem" >&2; return 1; }
  # Trim silence at both ends, peak-normalise, pad, resample.
  sox -R -q "$work/raw.wav" -c 1 "$work/out.wav" \
    silence 1 0.01 0.3% reverse silence 1 0.01 0.3% reverse \
    norm -1 pad 0.02 0.05 rate -v 22050
  # A fixed, per-file Ogg serial number keeps runs repeatable.
  serial=$(printf '%s' "$stem" | cksum | cut -d' ' -f1)
  oggenc -Q -q 3 --serial "$serial" -o "$work/out.ogg" "$work/out.wav"
  mv -f "$work/out.ogg" "$ROOT/$OUT/$stem.ogg"
  rm -rf "$work"
}
export -f make_clip
export TMP ROOT OUT
export PITCH=${PITCH:-130} SPEED=${SPEED:-90}

echo "make-voices: speaking $count clips..." >&2
JOBS=${JOBS:-$(nproc 2>/dev/null || echo 4)}
xargs -0 -n 3 -P "$JOBS" bash -c 'make_clip "$@"' make_clip <"$TMP/clips"

# --- clips of keys that are gone --------------------------------------------------
tr '\0' '\n' <"$TMP/clips" | awk 'NR % 3 == 1 { print $0 ".ogg" }' | sort >"$TMP/wanted"
for f in "$OUT"/EN_*.ogg "$OUT"/FR_*.ogg "$OUT"/SP_*.ogg; do
  [ -e "$f" ] || continue
  if ! grep -qxF "$(basename "$f")" "$TMP/wanted"; then
    echo "make-voices: removing $f (no such key any more)" >&2
    rm -f "$f"
  fi
done

echo "make-voices: wrote $count clips to $OUT/" >&2
