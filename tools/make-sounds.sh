#!/usr/bin/env bash
# Generates Wembo's background music and sound effects with sox + oggenc.
#
#   assets/Sounds/Music/BG.ogg   seamless-looping music-box lullaby (33.6 s, stereo)
#   assets/Sounds/SFX/Correct.ogg  rising three-note chime
#   assets/Sounds/SFX/Wrong.ogg    soft falling "boop-boop"
#   assets/Sounds/SFX/Win.ogg      cheerful arpeggio fanfare
#   assets/Sounds/SFX/Page.ogg     soft paper swish
#
# Everything is synthesised from fixed parameters; sox runs with -R (repeatable
# noise and dither) and oggenc with a fixed stream serial, so every run gives the
# same files. Usage: tools/make-sounds.sh  (from any directory)
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."

# --- tools -------------------------------------------------------------------
if ! command -v sox >/dev/null 2>&1 || ! command -v oggenc >/dev/null 2>&1; then
  if [ "$(id -u)" -eq 0 ]; then
    echo "make-sounds: installing sox and vorbis-tools..." >&2
    apt-get update
    apt-get install -y sox libsox-fmt-all vorbis-tools
  else
    echo "make-sounds: 'sox' and 'oggenc' are needed." >&2
    echo "  Install them with: sudo apt-get install sox libsox-fmt-all vorbis-tools" >&2
    exit 1
  fi
fi

RATE=44100
MUSIC_DIR=assets/Sounds/Music
SFX_DIR=assets/Sounds/SFX
mkdir -p "$MUSIC_DIR" "$SFX_DIR"

TMP=$(mktemp -d)
trap 'rm -rf "$TMP"' EXIT

# sox, repeatable and without the progress display (warnings such as clipping
# are still printed).
sx() { sox -R -q "$@"; }
# 32-bit float intermediate files keep full precision while mixing.
F32=(-b 32 -e floating-point)

# Floating-point arithmetic: calc "1.5*2" -> 3.000000
calc() { awk "BEGIN { printf \"%.6f\", $1 }"; }

# Frequency in Hz of a note name (C4 = middle C, A4 = 440 Hz), optionally times
# a harmonic number: hz A4 -> 440.0000, hz A4 2 -> 880.0000.
hz() {
  awk -v n="$1" -v m="${2:-1}" 'BEGIN {
    s = index("C D EF G A B", substr(n, 1, 1)) - 1
    r = substr(n, 2)
    if (substr(r, 1, 1) == "#") { s++; r = substr(r, 2) }
    else if (substr(r, 1, 1) == "b") { s--; r = substr(r, 2) }
    midi = 12 * (r + 1) + s
    printf "%.4f", 440 * 2 ^ ((midi - 69) / 12) * m
  }'
}

# --- instruments ----------------------------------------------------------------
# Each writes one mono float WAV starting at its attack.

# Music-box / bell tone: a pure fundamental with an exponential (log-curve)
# decay over RING seconds, plus a bright overtone layer that dies away in
# the first third, so each note "pings" and then rings softly.
# box NOTE RING GAIN OUT
box() {
  local note=$1 ring=$2 gain=$3 out=$4 bright
  bright=$(calc "$ring*0.3")
  sx -r "$RATE" -c 1 -n "${F32[@]}" "$TMP/layer-a.wav" \
    synth "$ring" sine "$(hz "$note")" \
    fade h 0.003 fade l 0 "$ring" "$(calc "$ring-0.003")"
  sx -r "$RATE" -c 3 -n "${F32[@]}" "$TMP/layer-b.wav" \
    synth "$bright" sine "$(hz "$note" 2)" sine "$(hz "$note" 3)" sine "$(hz "$note" 4)" \
    remix -m 1v0.35,2v0.10,3v0.04 \
    fade h 0.002 fade l 0 "$bright" "$(calc "$bright-0.002")"
  sx -m -v "$gain" "$TMP/layer-a.wav" -v "$gain" "$TMP/layer-b.wav" "${F32[@]}" "$out"
}

# Soft round bass: fundamental with gentle 2nd/3rd harmonics (so it is heard
# on small speakers), slower attack, long decay.
# bass NOTE RING GAIN OUT
bass() {
  local note=$1 ring=$2 gain=$3 out=$4
  sx -r "$RATE" -c 3 -n "${F32[@]}" "$out" \
    synth "$ring" sine "$(hz "$note")" sine "$(hz "$note" 2)" sine "$(hz "$note" 3)" \
    remix -m "1v$(calc "$gain*0.8"),2v$(calc "$gain*0.35"),3v$(calc "$gain*0.08")" \
    fade h 0.012 fade l 0 "$ring" "$(calc "$ring-0.012")"
}

# Warm chord pad: every chord note as two slightly detuned sines (slow
# chorus-like beating), swelling in and out.
# pad "NOTE NOTE NOTE" LEN GAIN OUT
pad_chord() {
  local notes=$1 len=$2 gain=$3 out=$4 n f args=() count=0
  for n in $notes; do
    f=$(hz "$n")
    args+=(sine "$(calc "$f*0.9985")" sine "$(calc "$f*1.0015")")
    count=$((count + 2))
  done
  sx -r "$RATE" -c "$count" -n "${F32[@]}" "$out" \
    synth "$len" "${args[@]}" \
    remix -m "1-${count}v$(calc "$gain/$count")" \
    fade q 0.7 "$len" 1.2
}

# Encode a WAV to Ogg Vorbis quality 3 with a fixed stream serial number.
# to_ogg IN.wav OUT.ogg SERIAL
to_ogg() {
  oggenc -Q -q 3 --serial "$3" -o "$2" "$1"
}

# --- background music -----------------------------------------------------------
# A lullaby in C major, 3/4 time, quarter note = 0.7 s (about 86 bpm), 16 bars.
# Melody: C major pentatonic (C D E G A), notes as NAME:EIGHTHS ("R" = rest).
# Accompaniment per bar: bass root on beat 1, two music-box chord tones on
# beats 2 and 3, and a soft sustained pad.
SONG='
C  | E5:4 D5:2
Am | C5:2 D5:2 E5:2
F  | A5:4 G5:2
G  | D5:6
C  | E5:4 D5:2
Am | C5:2 A4:2 C5:2
G  | D5:2 E5:2 D5:2
C  | C5:6
F  | A5:2 C6:2 A5:2
C  | G5:4 E5:2
F  | A5:2 G5:2 E5:2
G  | D5:6
C  | E5:4 D5:2
Am | C5:2 D5:2 E5:2
G  | G5:2 E5:2 D5:2
C  | C5:6
'
# chord  = "bass beat2 beat3 | pad notes"
declare -A CHORD=(
  [C]="C3 G3 E4 | G3 C4 E4"
  [Am]="A2 E3 C4 | A3 C4 E4"
  [F]="F2 C3 A3 | A3 C4 F4"
  [G]="G2 D3 B3 | G3 B3 D4"
)

EIGHTH=15435                 # samples: 0.35 s at 44.1 kHz
BAR=$((EIGHTH * 6))          # 2.1 s
EIGHTH_S=$(calc "$EIGHTH/$RATE")
BAR_S=$(calc "$BAR/$RATE")

make_music() {
  local notes="$TMP/notes" line chord melody tok name len t=0 bar=0 i=0
  local mel_inputs=() acc_inputs=() pad_inputs=() bassn b2 b3 padn start ring
  mkdir -p "$notes"

  while IFS= read -r line; do
    [ -z "${line// /}" ] && continue
    chord=$(echo "${line%%|*}" | tr -d ' ')
    melody=${line#*|}
    [ -n "${CHORD[$chord]:-}" ] || { echo "make-sounds: unknown chord '$chord'" >&2; exit 1; }
    read -r bassn b2 b3 _ <<<"${CHORD[$chord]%%|*}"
    padn=${CHORD[$chord]#*|}
    start=$((bar * BAR))

    # accompaniment
    bass "$bassn" 2.6 0.55 "$notes/bass-$bar.wav"
    box "$b2" 1.8 0.22 "$notes/acc2-$bar.wav"
    box "$b3" 1.8 0.20 "$notes/acc3-$bar.wav"
    acc_inputs+=(-v 1 "|sox -R $notes/bass-$bar.wav -p pad ${start}s")
    acc_inputs+=(-v 1 "|sox -R $notes/acc2-$bar.wav -p pad $((start + 2 * EIGHTH))s")
    acc_inputs+=(-v 1 "|sox -R $notes/acc3-$bar.wav -p pad $((start + 4 * EIGHTH))s")
    pad_chord "$padn" "$(calc "$BAR_S+1.0")" 0.5 "$notes/pad-$bar.wav"
    pad_inputs+=(-v 1 "|sox -R $notes/pad-$bar.wav -p pad ${start}s")

    # melody
    t=$((bar * 6))
    for tok in $melody; do
      name=${tok%%:*}
      len=${tok##*:}
      if [ "$name" != R ]; then
        # longer notes ring a little longer
        ring=$(calc "2.0+$len*$EIGHTH_S*0.5")
        box "$name" "$ring" 0.5 "$notes/mel-$i.wav"
        mel_inputs+=(-v 1 "|sox -R $notes/mel-$i.wav -p pad $((t * EIGHTH))s")
        i=$((i + 1))
      fi
      t=$((t + len))
    done
    if [ "$t" -ne $(((bar + 1) * 6)) ]; then
      echo "make-sounds: bar $((bar + 1)) does not add up to 6 eighths" >&2
      exit 1
    fi
    bar=$((bar + 1))
  done <<<"$SONG"

  local loop=$((bar * BAR)) tail=$((5 * RATE))
  # Each voice, rendered past the loop end so that ringing notes can be
  # wrapped round to the start.
  local frame=(-v 1 "|sox -R -r $RATE -c 1 -n -p trim 0 $((loop + tail))s")
  sx -m "${frame[@]}" "${mel_inputs[@]}" "${F32[@]}" "$TMP/melody.wav" trim 0 "$((loop + tail))s"
  sx -m "${frame[@]}" "${acc_inputs[@]}" "${F32[@]}" "$TMP/accomp.wav" trim 0 "$((loop + tail))s"
  sx -m "${frame[@]}" "${pad_inputs[@]}" "${F32[@]}" "$TMP/pad.wav" trim 0 "$((loop + tail))s"

  # Mix, soften, add a small stereo room.
  sx -m -v 0.4 "$TMP/melody.wav" -v 0.3 "$TMP/accomp.wav" -v 0.2 "$TMP/pad.wav" \
    "${F32[@]}" "$TMP/mix.wav" \
    highpass 50 lowpass 7000 remix 1 1 reverb 45 60 70 100 12 -3 trim 0 "$((loop + tail))s"

  # Seamless loop: the part after the loop end (note and reverb tails) is
  # mixed back onto the start, so the file is one period of a repeating
  # signal and the jump from the last sample to the first is inaudible.
  sx "$TMP/mix.wav" "$TMP/head.wav" trim 0 "${loop}s"
  sx "$TMP/mix.wav" "$TMP/tail.wav" trim "${loop}s"
  sx -m -v 1 "$TMP/head.wav" -v 1 "$TMP/tail.wav" "${F32[@]}" "$TMP/looped.wav" trim 0 "${loop}s"

  sx "$TMP/looped.wav" -b 16 "$TMP/BG.wav" gain -n -6
  to_ogg "$TMP/BG.wav" "$MUSIC_DIR/BG.ogg" 101
}

# --- sound effects --------------------------------------------------------------

# Mix "FILE@SECONDS" items into OUT (float).
place() {
  local out=$1 item inputs=() s
  shift
  for item in "$@"; do
    s=$(awk -v t="${item##*@}" -v r="$RATE" 'BEGIN { printf "%d", t * r + 0.5 }')
    inputs+=(-v 1 "|sox -R ${item%@*} -p pad ${s}s")
  done
  sx -m "${inputs[@]}" "${F32[@]}" "$out"
}

# Normalise to -3 dBFS, fade the end, write 16-bit and encode.
# finish_sfx IN.wav NAME FADE_OUT_SECONDS SERIAL
finish_sfx() {
  sx "$1" -b 16 "$TMP/$2.wav" fade t 0.002 -0 "$3" gain -n -3
  to_ogg "$TMP/$2.wav" "$SFX_DIR/$2.ogg" "$4"
}

make_correct() {
  # G5 -> C6 -> E6: a bright rising major chime
  box G5 0.40 0.5 "$TMP/c1.wav"
  box C6 0.42 0.5 "$TMP/c2.wav"
  box E6 0.40 0.55 "$TMP/c3.wav"
  place "$TMP/correct.wav" "$TMP/c1.wav@0" "$TMP/c2.wav@0.075" "$TMP/c3.wav@0.15"
  sx "$TMP/correct.wav" "${F32[@]}" "$TMP/correct2.wav" trim 0 0.55
  finish_sfx "$TMP/correct2.wav" Correct 0.06 102
}

# One soft, round "boop": a sine gliding down a little, with warm harmonics.
# boop FROM_HZ TO_HZ LEN OUT
boop() {
  local a=$1 b=$2 len=$3 out=$4
  sx -r "$RATE" -c 3 -n "${F32[@]}" "$out" \
    synth "$len" sine "$a-$b" sine "$(calc "$a*2")-$(calc "$b*2")" sine "$(calc "$a*3")-$(calc "$b*3")" \
    remix -m 1v0.8,2v0.22,3v0.05 \
    fade h 0.035 "$len" "$(calc "$len*0.8")"
}

make_wrong() {
  # D4 then A3, each sagging slightly: a friendly "uh-oh", nothing harsh
  boop 294 277 0.20 "$TMP/w1.wav"
  boop 220 196 0.24 "$TMP/w2.wav"
  place "$TMP/wrong.wav" "$TMP/w1.wav@0" "$TMP/w2.wav@0.24"
  sx "$TMP/wrong.wav" "${F32[@]}" "$TMP/wrong2.wav" lowpass 2000 pad 0 0.2 reverb 20 70 30 0 0 -10
  sx "$TMP/wrong2.wav" "${F32[@]}" "$TMP/wrong3.wav" trim 0 0.55
  finish_sfx "$TMP/wrong3.wav" Wrong 0.05 103
}

# Held chord tone for the fanfare: brighter harmonic mix, slow decay.
# horn NOTE LEN GAIN OUT
horn() {
  local note=$1 len=$2 gain=$3 out=$4
  sx -r "$RATE" -c 4 -n "${F32[@]}" "$out" \
    synth "$len" sine "$(hz "$note")" sine "$(hz "$note" 2)" sine "$(hz "$note" 3)" sine "$(hz "$note" 4)" \
    remix -m "1v$(calc "$gain*0.7"),2v$(calc "$gain*0.3"),3v$(calc "$gain*0.15"),4v$(calc "$gain*0.06")" \
    tremolo 5.5 12 fade h 0.02 "$len" "$(calc "$len*0.75")"
}

make_win() {
  # quick C-E-G-C arpeggio, a held C major chord, and two sparkles on top
  box C5 0.6 0.25 "$TMP/a1.wav"
  box E5 0.6 0.25 "$TMP/a2.wav"
  box G5 0.6 0.25 "$TMP/a3.wav"
  box C6 0.9 0.28 "$TMP/a4.wav"
  horn C5 1.05 0.15 "$TMP/h1.wav"
  horn E5 1.05 0.13 "$TMP/h2.wav"
  horn G5 1.05 0.12 "$TMP/h3.wav"
  horn C6 1.05 0.11 "$TMP/h4.wav"
  box G6 0.45 0.10 "$TMP/s1.wav"
  box C7 0.45 0.08 "$TMP/s2.wav"
  place "$TMP/win.wav" \
    "$TMP/a1.wav@0" "$TMP/a2.wav@0.1" "$TMP/a3.wav@0.2" "$TMP/a4.wav@0.3" \
    "$TMP/h1.wav@0.3" "$TMP/h2.wav@0.3" "$TMP/h3.wav@0.3" "$TMP/h4.wav@0.3" \
    "$TMP/s1.wav@0.62" "$TMP/s2.wav@0.74"
  sx "$TMP/win.wav" "${F32[@]}" "$TMP/win2.wav" pad 0 0.3 reverb 30 50 50 0 0 -6
  sx "$TMP/win2.wav" "${F32[@]}" "$TMP/win3.wav" trim 0 1.5
  finish_sfx "$TMP/win3.wav" Win 0.15 104
}

make_page() {
  # two bands of noise, the brighter one slightly later: a soft "fff-t" swish
  sx -r "$RATE" -c 1 -n "${F32[@]}" "$TMP/p1.wav" \
    synth 0.30 pinknoise sinc 900-3500 tremolo 23 25 fade h 0.09 0.30 0.21
  sx -r "$RATE" -c 1 -n "${F32[@]}" "$TMP/p2.wav" \
    synth 0.22 whitenoise sinc 3000-7500 fade h 0.07 0.22 0.15 vol 0.35
  place "$TMP/page.wav" "$TMP/p1.wav@0" "$TMP/p2.wav@0.05"
  sx "$TMP/page.wav" "${F32[@]}" "$TMP/page2.wav" lowpass 8000 trim 0 0.3
  finish_sfx "$TMP/page2.wav" Page 0.04 105
}

make_music
make_correct
make_wrong
make_win
make_page

for f in "$MUSIC_DIR/BG.ogg" "$SFX_DIR"/{Correct,Wrong,Win,Page}.ogg; do
  printf '%-36s %6.2f s  %7d bytes\n' "$f" "$(soxi -D "$f")" "$(stat -c %s "$f")"
done
