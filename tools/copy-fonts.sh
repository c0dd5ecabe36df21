#!/usr/bin/env bash
# Copies the app's fonts (Quicksand Regular/Bold, Andika Regular) from the
# Debian font packages into assets/Fonts/ and writes assets/Fonts/OFL.txt with
# both fonts' copyright lines and the SIL Open Font License 1.1 text.
# Usage: tools/copy-fonts.sh  (from any directory)
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."

QUICKSAND_DIR=/usr/share/fonts/truetype/quicksand
ANDIKA_DIR=/usr/share/fonts/truetype/andika
ANDIKA_COPYRIGHT=/usr/share/doc/fonts-sil-andika/copyright
QUICKSAND_COPYRIGHT=/usr/share/doc/fonts-quicksand/copyright
FONTS=(
  "$QUICKSAND_DIR/Quicksand-Regular.ttf"
  "$QUICKSAND_DIR/Quicksand-Bold.ttf"
  "$ANDIKA_DIR/Andika-Regular.ttf"
)

missing=0
for f in "${FONTS[@]}" "$ANDIKA_COPYRIGHT" "$QUICKSAND_COPYRIGHT"; do
  [ -f "$f" ] || missing=1
done
if [ "$missing" -ne 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then
    echo "copy-fonts: installing fonts-quicksand and fonts-sil-andika..." >&2
    apt-get update
    apt-get install -y fonts-quicksand fonts-sil-andika
  else
    echo "copy-fonts: the Quicksand and Andika fonts are needed." >&2
    echo "  Install them with: sudo apt-get install fonts-quicksand fonts-sil-andika" >&2
    exit 1
  fi
fi

OUT=assets/Fonts
mkdir -p "$OUT"
for f in "${FONTS[@]}"; do
  install -m 0644 "$f" "$OUT/"
done

# The licence text: the OFL 1.1 block of the Andika package's copyright file
# (Debian copyright format: one space of indent, "." for blank lines).
licence=$(awk '
  /^License: OFL-1.1-RFN$/ { inblock = 1; next }
  inblock && /^ -+$/ && !started { started = 1 }
  inblock && started {
    if ($0 !~ /^ /) exit
    line = substr($0, 2)
    if (line == ".") line = ""
    print line
  }
' "$ANDIKA_COPYRIGHT")
case "$licence" in
  *"SIL OPEN FONT LICENSE Version 1.1"*"OTHER DEALINGS IN THE FONT SOFTWARE."*) ;;
  *) echo "copy-fonts: could not read the OFL text from $ANDIKA_COPYRIGHT" >&2; exit 1 ;;
esac
grep -q "Quicksand Project Authors" "$QUICKSAND_COPYRIGHT" || {
  echo "copy-fonts: unexpected copyright in $QUICKSAND_COPYRIGHT" >&2; exit 1; }

{
  cat <<'EOF'
Fonts in this folder:
  Quicksand-Regular.ttf, Quicksand-Bold.ttf
  Andika-Regular.ttf

Quicksand:
Copyright 2011 The Quicksand Project Authors (https://github.com/andrew-paglinawan/QuicksandFamily), with Reserved Font Name "Quicksand".

Andika:
Copyright (c) 2004-2022 SIL International (http://www.sil.org/), with Reserved Font Names "Andika" and "SIL".

This Font Software is licensed under the SIL Open Font License, Version 1.1.
This license is copied below, and is also available with a FAQ at:
http://scripts.sil.org/OFL

EOF
  printf '%s\n' "$licence"
} >"$OUT/OFL.txt"

for f in "$OUT"/*.ttf "$OUT/OFL.txt"; do
  printf '%-36s %8d bytes\n' "$f" "$(stat -c %s "$f")"
done
