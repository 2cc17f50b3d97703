#!/usr/bin/env bash
# The mechanic pictures at phone size under a virtual screen, each at a fixed step so frame N is one moment in every run:
# the start of each mechanic's first level, each checked to differ in 200 pixels or more from the same level without its
# mechanic flags; both overload levels; the gallery; and moments (a bomb going off, a key in flight, a chain link
# letting go, a punch, a magnet carry, a swollen overload roof with its label).
# usage: bash scripts/mechanic-pictures.sh OUTDIR   (run after a Release build)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:?usage: mechanic-pictures.sh OUTDIR}"
mkdir -p "$out"
levels=src/BusPark.Content/content/Levels
shoot() {
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project src/BusPark.App -c Release --no-build -- \
    --offline --fixed-step --data-dir "$(mktemp -d)" --window 540x960 --report-colors "$@" 2>/dev/null | grep -E '^(colors|changed): '
}
for pair in hurry:101 counter:103 hidden:105 frozen:107 chain:109 key:111 megaphone:113 dye:115 transit:117 punch:119 bomb:121 rotate:123; do
  name="${pair%%:*}" id="${pair##*:}"
  shoot --level-file "$levels/_$id.json" --without-mechanics --frames 121 --screenshot-at "120:$out/$name-plain.png"
  shoot --level-file "$levels/_$id.json" --frames 121 --screenshot-at "120:$out/$name.png" --changed-from "$out/$name-plain.png:200"
done
shoot --level-file "$levels/_125.json" --frames 121 --screenshot-at "120:$out/overload-12.png"
shoot --level-file "$levels/_126.json" --frames 121 --screenshot-at "120:$out/overload-15.png"
shoot --level-file tests/fixtures/_gallery.json --frames 121 --screenshot-at "120:$out/gallery.png"
# Moments.
shoot --level-file tests/fixtures/_lose_bomb.json --bot greedy --frames 200 --screenshot-at "198:$out/moment-bomb.png"
shoot --level-file "$levels/_111.json" --tap V_2@180 --frames 300 --screenshot-at "256:$out/moment-key.png"
shoot --level-file "$levels/_109.json" --tap V_1@180 --frames 220 --screenshot-at "200:$out/moment-chain.png"
shoot --level-file "$levels/_119.json" --tap V_3@180 --frames 220 --screenshot-at "200:$out/moment-punch.png"
shoot --level-file "$levels/_103.json" --move magnet:V_1@100 --frames 200 --screenshot-at "170:$out/moment-magnet.png"
shoot --level-file "$levels/_125.json" --bot greedy --frames 300 --screenshot-at "280:$out/moment-overload.png"
