#!/usr/bin/env bash
# A whole film through the real backends, twice: the gap between the picture's time and the sound
# track's position every frame (goal: never over 40 ms), the main thread's work a frame, and the
# peak memory after each play (the second must not be higher). FILM=Episode by default.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build bench/FilmBench -c Release -o out/bench-film -nologo -v quiet -clp:NoSummary
if [ -n "${DISPLAY:-}" ]; then out/bench-film/FilmBench "${FILM:-Episode}" 2
else xvfb-run -a -s "-screen 0 1280x720x24" out/bench-film/FilmBench "${FILM:-Episode}" 2; fi 2>&1 | grep -v " INFO "
