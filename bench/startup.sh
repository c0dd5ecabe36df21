#!/usr/bin/env bash
# Start to first frame: the app (its first screen, one frame, then quit) against a bare raylib window,
# both on the same virtual screen, alternating, RUNS times each. Prints medians and their ratio.
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS=${RUNS:-10}
. bench/setup.sh
# Each program writes the wall-clock time of its first presented frame; the start is taken just
# before it is launched, so the figure includes the runtime's own start-up.
now_ms() { echo $(( $(date +%s%N) / 1000000 )); }
stamp() { sed -n 's/^first_frame_unix_ms=//p' "$1"; }
app=(); bare=()
for i in $(seq "$RUNS"); do
    t0=$(now_ms); out/bench-app/wembo --data-dir "$data" --quit-after 0 --frame-report "$data/report" >/dev/null 2>&1
    app+=("$(( $(stamp "$data/report") - t0 ))")
    t0=$(now_ms); out/bench-bare/BareWindow 1 > "$data/bare" 2>/dev/null
    bare+=("$(( $(stamp "$data/bare") - t0 ))")
done
median() { printf '%s\n' "$@" | sort -g | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
ma=$(median "${app[@]}"); mb=$(median "${bare[@]}")
printf 'app  start to first frame: median %s ms over %d runs\n' "$ma" "$RUNS"
printf 'bare raylib window:        median %s ms over %d runs\n' "$mb" "$RUNS"
printf 'ratio app / bare: %.2f (target at most 1.5)\n' "$(awk "BEGIN{print $ma / $mb}")"
