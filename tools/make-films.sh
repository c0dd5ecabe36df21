#!/usr/bin/env bash
# Renders Wembo's three films with the app's own renderer into assets/Films: the picture (H.264 in
# MP4, 1280x720 at 25 frames a second, no sound), a thumbnail taken from one of its frames, and a
# sound track in English, French and Spanish (the sign voices over the music, Ogg Vorbis).
# Usage: tools/make-films.sh [NAME...]   (Teaser, Trailer, Episode; runs on a virtual screen when there is no display)
set -euo pipefail
cd "$(dirname "$0")/.."
if ! command -v ffmpeg >/dev/null 2>&1; then
  if [ "$(id -u)" -eq 0 ]; then
    echo "make-films: installing ffmpeg..." >&2
    apt-get update -q && DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends ffmpeg
  else
    echo "make-films: 'ffmpeg' is needed: sudo apt-get install ffmpeg" >&2
    exit 1
  fi
fi
dotnet build tools/FilmStudio -c Release -o out/film-studio -nologo -v quiet -clp:NoSummary
run() { if [ -n "${DISPLAY:-}" ]; then out/film-studio/film-studio "$@"; else xvfb-run -a -s "-screen 0 1280x720x24" out/film-studio/film-studio "$@"; fi; }
out/film-studio/film-studio plan
run render assets/Films "$@"
du -ch assets/Films/*.mp4 assets/Films/Sound/*.ogg assets/Films/Thumbnails/*.png | tail -1
