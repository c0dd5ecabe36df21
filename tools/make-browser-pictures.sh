#!/usr/bin/env bash
# Draws the sign browser's pictures (the stars, and each tab in each language with its name from
# assets/translation.csv) with the app's own interface code into assets/Pictures/UI.
# Usage: tools/make-browser-pictures.sh   (runs on a virtual screen when there is no display)
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tools/BrowserPictures -c Release -o out/browser-pictures -nologo -v quiet -clp:NoSummary
if [ -n "${DISPLAY:-}" ]; then out/browser-pictures/browser-pictures assets/Pictures/UI
else xvfb-run -a -s "-screen 0 1280x720x24" out/browser-pictures/browser-pictures assets/Pictures/UI; fi
