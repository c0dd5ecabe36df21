#!/usr/bin/env bash
# Screenshots of the first screens at several window shapes, for a look: Consent, Start (the
# language choice), Home, Options and Home's parents' question (opened by a tap on the share
# button), in windows of 720x1280, 800x600, 1280x1024, 1920x1080, 2560x1080 and full screen on
# 2560x1440. Each runs on a virtual screen of the window's size (Xvfb), so xdotool's pointer
# counts from the window's corner.
# Usage: tools/window-shapes.sh OUTDIR [SIZE...]   (needs Xvfb and xdotool; builds the app first)
set -euo pipefail
out=$(realpath -m "${1:?usage: tools/window-shapes.sh OUTDIR [SIZE...]}")
cd "$(dirname "${BASH_SOURCE[0]}")/.."
shift
sizes=("$@")
[ ${#sizes[@]} -gt 0 ] || sizes=(720x1280 800x600 1280x1024 1920x1080 2560x1080 full2560x1440)
for tool in Xvfb xdotool; do
    command -v $tool >/dev/null || { echo "window-shapes: $tool is missing (apt-get install xvfb xdotool)" >&2; exit 1; }
done
dotnet build src/Wembo.Desktop -c Release -nologo -v quiet -clp:NoSummary >&2
app=$PWD/src/Wembo.Desktop/bin/Release/net10.0/wembo
mkdir -p "$out"

server=""
stop() { [ -n "$server" ] && kill "$server" 2>/dev/null && wait "$server" 2>/dev/null || true; server=""; }
trap stop EXIT

for size in "${sizes[@]}"; do
    full=""
    if [[ $size == full* ]]; then full=1; size=${size#full}; fi
    w=${size%x*}; h=${size#*x}
    display=:$((300 + RANDOM % 500))
    Xvfb $display -screen 0 "${w}x${h}x24" -nolisten tcp 2>/dev/null & server=$!
    sleep 1
    window=(--size "$size"); name=$size
    [ -n "$full" ] && { window=(--fullscreen); name=full-$size; }
    for screen in Consent Start Home Options; do
        data=$(mktemp -d)
        DISPLAY=$display LANG=en_US.UTF-8 $app --screen $screen "${window[@]}" --data-dir "$data" \
            --screenshot "$out/$screen-$name.png" --at 4.5 --quit-after 5 >/dev/null 2>"$data/log" \
            || { echo "window-shapes: $screen at $name failed:" >&2; tail -3 "$data/log" >&2; }
        rm -rf "$data"
    done
    # The parents' question: the share button's centre is 280 x 110 canvas units from the top
    # right; a canvas unit is min(short/1080, long/1440) pixels.
    data=$(mktemp -d)
    # From its data folder: raylib itself also keeps an F12 picture in the working folder.
    (cd "$data" && DISPLAY=$display LANG=en_US.UTF-8 exec $app --screen Home "${window[@]}" --data-dir "$data" --quit-after 8 >/dev/null 2>"$data/log") & app_pid=$!
    read -r px py < <(awk -v w=$w -v h=$h 'BEGIN { s = (w < h ? w : h) / 1080; l = (w > h ? w : h) / 1440; if (l < s) s = l; printf "%d %d\n", w - 280 * s, 110 * s }')
    sleep 3
    DISPLAY=$display xdotool mousemove $px $py; sleep 0.2
    DISPLAY=$display xdotool mousedown 1; sleep 0.15; DISPLAY=$display xdotool mouseup 1; sleep 1
    DISPLAY=$display xdotool key F12; sleep 1
    wait $app_pid || true
    shot=$(ls "$data"/screenshots/*.png 2>/dev/null | head -1)
    if [ -n "$shot" ]; then cp "$shot" "$out/Question-$name.png"; else echo "window-shapes: no question picture at $name" >&2; fi
    rm -rf "$data"
    stop
done
ls "$out"
