#!/usr/bin/env bash
# The flow series: the game started fresh with the greedy bot under a virtual screen, one picture just after the start
# of levels 1, 2, 3 and 6. A window's frame pace follows the clock, so one run shoots every few frames and the log of
# that same run names the frame each level started at.
# usage: bash scripts/flow-pictures.sh OUTDIR [--window WxH]
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:?usage: flow-pictures.sh OUTDIR [--window WxH]}"
shift
mkdir -p "$out"
shots="$(mktemp -d)"
step=4
last=1300
args=()
for f in $(seq "$step" "$step" "$last"); do args+=(--screenshot-at "$f:$shots/$f.png"); done
xvfb-run -a -s "-screen 0 2200x2000x24" dotnet run --project src/BusPark.App -c Release --no-build -- \
    --offline --data-dir "$(mktemp -d)" --bot greedy --frames "$last" --report-colors "$@" "${args[@]}" >"$shots/log.txt" 2>&1
for level in _001 _002 _003 _006; do
    start="$(sed -n "s/.*Level $level started at frame \([0-9]*\)\./\1/p" "$shots/log.txt" | head -n 1)"
    if [ -z "$start" ]; then echo "level $level did not start within $last frames" >&2; exit 1; fi
    # The first picture a few frames in, once the vehicles have begun to drop onto the board.
    frame=$(( (start + step + step - 1) / step * step ))
    cp "$shots/$frame.png" "$out/flow-$level.png"
    echo "$level started at frame $start: $out/flow-$level.png ($(grep -o "colors: [0-9]* ($shots/$frame.png" "$shots/log.txt" | cut -d' ' -f2) colours)"
done
if grep -q OFFSCREEN "$shots/log.txt"; then grep OFFSCREEN "$shots/log.txt" >&2; exit 1; fi
rm -rf "$shots"
