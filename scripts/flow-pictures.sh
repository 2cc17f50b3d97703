#!/usr/bin/env bash
# The flow series: the game started fresh with the greedy bot under a virtual screen, one picture just after the start
# of levels 1, 2, 3 and 6 as the player counts them. A window's frame pace follows the clock, so one run shoots every few frames and the log of
# that same run names the frame each level started at.
# usage: bash scripts/flow-pictures.sh OUTDIR [--window WxH]   (FLOW_FRAMES=N runs longer on a slow machine)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:?usage: flow-pictures.sh OUTDIR [--window WxH]}"
shift
mkdir -p "$out"
shots="$(mktemp -d)"
step=4
last="${FLOW_FRAMES:-1800}"
args=()
for f in $(seq "$step" "$step" "$last"); do args+=(--screenshot-at "$f:$shots/$f.png"); done
xvfb-run -a -s "-screen 0 2200x2000x24" dotnet run --project src/BusPark.App -c Release --no-build -- \
    --offline --data-dir "$(mktemp -d)" --bot greedy --frames "$last" --report-colors "$@" "${args[@]}" >"$shots/log.txt" 2>&1
# Levels as the player counts them: the first, second, third and sixth level started (a multi-stage level is one).
mapfile -t starts < <(sed -n 's/.*Level \(_[^ ]*\) started at frame \([0-9]*\)\./\1 \2/p' "$shots/log.txt")
for n in 1 2 3 6; do
    if [ "${#starts[@]}" -lt "$n" ]; then echo "level $n did not start within $last frames" >&2; exit 1; fi
    read -r level start <<<"${starts[$((n - 1))]}"
    # The first picture a few frames in, once the vehicles have begun to drop onto the board.
    frame=$(( (start + step + step - 1) / step * step ))
    cp "$shots/$frame.png" "$out/flow-level-$n.png"
    echo "level $n ($level) started at frame $start: $out/flow-level-$n.png ($(grep -o "colors: [0-9]* ($shots/$frame.png" "$shots/log.txt" | cut -d' ' -f2) colours)"
done
if grep -q OFFSCREEN "$shots/log.txt"; then grep OFFSCREEN "$shots/log.txt" >&2; exit 1; fi
rm -rf "$shots"
