#!/usr/bin/env bash
# Frame times of screens at 1280x720 beside an empty raylib window, in the same run and on the same
# virtual screen: SECONDS of each (default 10). Prints the p50/p99 of the work inside a frame and of
# the interval between frames. SCREENS defaults to "Home Options".
set -euo pipefail
cd "$(dirname "$0")/.."
SECS=${SECONDS_EACH:-10}
SCREENS=${SCREENS:-"Home Options"}
. bench/setup.sh
show() { printf '%-14s %s | %s\n' "$1" "$(sed -n 's/^work_ms //p' "$2")" "$(sed -n 's/^interval_ms //p' "$2" | cut -d' ' -f1,3)"; }
echo "               work inside a frame                            | interval between frames"
out/bench-bare/BareWindow $((SECS * 60)) "$data/bare" >/dev/null 2>&1
show "empty window" "$data/bare"
for s in $SCREENS; do
    out/bench-app/wembo --data-dir "$data" --screen "$s" --size 1280x720 --quit-after "$SECS" --frame-report "$data/$s" >/dev/null 2>&1
    show "$s" "$data/$s"
done
