#!/usr/bin/env bash
# Shows screenshots as players with the three kinds of full colour blindness see them, to check
# that nothing a player must tell apart (food and enemies, a control's state, hurt and heal, a
# bar's full and empty parts) is told by colour alone. Not run by CI; needs ImageMagick 6 or 7.
#
#   tools/colour-vision.sh [-o OUT_DIR] SHOT.png [SHOT.png ...]
#
# For each SHOT.png it writes, into OUT_DIR (default /tmp/skyknight-colour-vision):
#   SHOT-protanopia.png, SHOT-deuteranopia.png, SHOT-tritanopia.png  the simulations, full size
#   SHOT-sheet.png                                                   the original and the three, 2x2, labelled
# SHEET_WIDTH=N sets the width of each picture on the sheet (default: the shot's own width).
#
# The simulations use Machado, Oliveira and Fernandes (2009) at severity 1.0 (dichromacy),
# applied in linear RGB as the model asks: sRGB is decoded, the matrix applied, sRGB encoded again
# (ImageMagick's "RGB" colourspace is linear since 6.7.7).
# Take the shots with the game itself, e.g.
#   skyknight --window 1280x720 --scene lvl1 --autoplay --seed 3 --frames 1800 --screenshot run.png
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
font="$here/assets/fonts/Quicksand-Bold.ttf"
out=/tmp/skyknight-colour-vision
if [ "${1:-}" = "-o" ]; then out="${2:?-o needs a folder}"; shift 2; fi
if [ $# -eq 0 ]; then sed -n '2,17s/^# \{0,1\}//p' "$0" >&2; exit 2; fi
if command -v magick >/dev/null 2>&1; then im=(magick); ident=(magick identify); mont=(magick montage)
else im=(convert); ident=(identify); mont=(montage); fi
mkdir -p "$out"

# Rows give the seen R, G, B from the linear R, G, B.
protanopia='0.152286 1.052583 -0.204868  0.114503 0.786281 0.099216  -0.003882 -0.048116 1.051998'
deuteranopia='0.367322 0.860646 -0.227968  0.280085 0.672501 0.047413  -0.011820 0.042940 0.968881'
tritanopia='1.255528 -0.076749 -0.178779  -0.078411 0.930809 0.147602  0.004733 0.691367 0.303900'

for shot in "$@"; do
  name="$(basename "${shot%.*}")"
  width="${SHEET_WIDTH:-$("${ident[@]}" -format '%w' "$shot")}"
  points=$(( width / 45 > 12 ? width / 45 : 12 ))
  for kind in protanopia deuteranopia tritanopia; do
    "${im[@]}" "$shot" -alpha off -colorspace RGB -color-matrix "${!kind}" -colorspace sRGB \
      -depth 8 "$out/$name-$kind.png"
  done
  "${mont[@]}" -font "$font" -pointsize "$points" -background '#2B2233' -fill white \
    -label 'as drawn' "$shot" \
    -label 'protanopia (no red cones)' "$out/$name-protanopia.png" \
    -label 'deuteranopia (no green cones)' "$out/$name-deuteranopia.png" \
    -label 'tritanopia (no blue cones)' "$out/$name-tritanopia.png" \
    -tile 2x2 -geometry "${width}x+6+6" -depth 8 "$out/$name-sheet.png"
  echo "$out/$name-sheet.png"
done
