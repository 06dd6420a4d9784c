#!/usr/bin/env bash
# Paints a livery on a bus model's template, as a player would in an image editor.
# usage: paint-livery.sh TEMPLATE.png OUT.png [COMPANY]
#   TEMPLATE is "<data folder>/Skins/MODELO-<BUS>.png", written by the game when a workshop opens.
# Needs ImageMagick. The factory orange becomes blue, the skirt navy, a yellow band runs under the
# windows, the company name goes on both sides; the region labels are painted over.
set -eu
in=$1; out=$2; name=${3:-VIACAO AURORA}
font=$(dirname "$0")/../../content/Fonts/DejaVuSans-Bold.ttf
convert "$in" \
  -fuzz 6% -fill '#1f5fbf' -opaque 'rgb(236,122,28)' -fill '#0d2f66' -opaque 'rgb(192,87,14)' \
  -fill '#1f5fbf' -draw 'rectangle 8,8 1500,60' -draw 'rectangle 8,392 1500,444' \
  -fill '#1f5fbf' -draw 'rectangle 8,1000 630,1018' -draw 'rectangle 650,990 1900,1018' \
  -fill '#f2c21b' -draw 'rectangle 0,292 2048,304' -draw 'rectangle 0,676 2048,688' \
  -font "$font" -pointsize 46 -fill white -stroke '#0d2f66' -strokewidth 2 \
  -annotate +200+360 "$name" -annotate +1300+744 "$name" \
  -pointsize 30 -annotate +40+990 "${name%% *}" \
  "$out"
echo "painted $out"
