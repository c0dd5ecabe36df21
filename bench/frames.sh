#!/usr/bin/env bash
# Frame times of screens at 1280x720 beside an empty raylib window, in the same run and on the same
# virtual screen: SECONDS of each (default 10). Prints the p50/p99 of the work inside a frame and of
# the interval between frames. SCREENS defaults to "Home Options".
set -euo pipefail
cd "$(dirname "$0")/.."
SECS=${SECONDS_EACH:-10}
SCREENS=${SCREENS:-"Home Options"}
dotnet publish src/Wembo.Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o out/bench-app -nologo -v quiet -clp:NoSummary
dotnet publish bench/BareWindow -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o out/bench-bare -nologo -v quiet -clp:NoSummary
data=$(mktemp -d)
trap 'rm -rf "$data"; [ -n "${XVFB_PID:-}" ] && kill "$XVFB_PID" 2>/dev/null || true' EXIT
if [ -z "${DISPLAY:-}" ]; then
    Xvfb :96 -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 & XVFB_PID=$!
    export DISPLAY=:96
    sleep 1
fi
show() { printf '%-14s %s | %s\n' "$1" "$(sed -n 's/^work_ms //p' "$2")" "$(sed -n 's/^interval_ms //p' "$2" | cut -d' ' -f1,3)"; }
echo "               work inside a frame                            | interval between frames"
out/bench-bare/BareWindow $((SECS * 60)) "$data/bare" >/dev/null 2>&1
show "empty window" "$data/bare"
for s in $SCREENS; do
    out/bench-app/wembo --data-dir "$data" --screen "$s" --size 1280x720 --quit-after "$SECS" --frame-report "$data/$s" >/dev/null 2>&1
    show "$s" "$data/$s"
done
