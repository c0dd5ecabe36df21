#!/usr/bin/env bash
# Renders each sign's picture (its key pose with an arrow of its movement) with the app's own
# renderer into assets/Pictures/Signs, and a contact sheet of all of them for review.
# Usage: tools/make-pictures.sh [SHEET.png]   (runs on a virtual screen when there is no display)
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tools/SignStudio -c Release -o out/sign-studio -nologo -v quiet -clp:NoSummary
run() { if [ -n "${DISPLAY:-}" ]; then out/sign-studio/sign-studio "$@"; else xvfb-run -a -s "-screen 0 1280x720x24" out/sign-studio/sign-studio "$@"; fi; }
out/sign-studio/sign-studio check
run pictures assets/Pictures/Signs
if [ $# -ge 1 ]; then run sheet "$1"; fi
