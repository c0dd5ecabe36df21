#!/usr/bin/env bash
# Frame times of screens beside an empty raylib window, in the same run and on the same virtual
# screen, SECONDS_EACH seconds of each (default 10), at each of SIZES (default "1280x720 1920x1080").
# UNCAPPED=1 measures without vsync or frame cap only, UNCAPPED=0 at 60 fps only; unset, both.
# For each screen (SCREENS, default "Home Options"): the p50 of the interval between frames (what a
# frame costs, uncapped) and of the work inside a frame, each with its ratio to the empty window,
# then the bytes allocated per frame on the main thread (p50/p99/max, max of the later half) and the
# collections during the run.
set -euo pipefail
cd "$(dirname "$0")/.."
SECS=${SECONDS_EACH:-10}
SCREENS=${SCREENS:-"Home Options"}
SIZES=${SIZES:-"1280x720 1920x1080"}
case "${UNCAPPED-}" in
    1) MODES=uncapped ;;
    0) MODES=60fps ;;
    *) MODES="uncapped 60fps" ;;
esac
. bench/setup.sh
p50() { sed -n "s/^$1_ms p50=\([0-9.]*\).*/\1/p" "$2"; }
p99() { sed -n "s/^$1_ms .*p99=\([0-9.]*\).*/\1/p" "$2"; }
field() { sed -n "s/^$1 //p" "$2"; }
for size in $SIZES; do
    for mode in $MODES; do
        flag=(); [ "$mode" = uncapped ] && flag=(--uncapped)
        echo "== $size, $mode"
        out/bench-bare/BareWindow $((SECS * 2000)) "$data/bare" --size "$size" --quit-after "$SECS" "${flag[@]}" >/dev/null 2>&1
        bi=$(p50 interval "$data/bare"); bw=$(p50 work "$data/bare")
        printf '%-14s interval p50 %8s ms          work p50 %8s ms          work p99 %8s ms\n' "empty window" "$bi" "$bw" "$(p99 work "$data/bare")"
        for s in $SCREENS; do
            out/bench-app/wembo --data-dir "$data" --screen "$s" --size "$size" --quit-after "$SECS" --frame-report "$data/$s" "${flag[@]}" >/dev/null 2>&1
            i=$(p50 interval "$data/$s"); w=$(p50 work "$data/$s")
            printf '%-14s interval p50 %8s ms (%5.2fx)  work p50 %8s ms (%5.2fx)  work p99 %8s ms\n' "$s" "$i" "$(awk "BEGIN{print $i / $bi}")" "$w" "$(awk "BEGIN{print $w / $bw}")" "$(p99 work "$data/$s")"
            printf '%-14s %s; %s\n' "" "$(field alloc_bytes "$data/$s")" "$(field gc "$data/$s")"
        done
    done
done
