#!/usr/bin/env bash
# Renders the SVG sprites to PNG contact sheets for a quick look.
# Not run by CI. Needs rsvg-convert (librsvg2-bin), ImageMagick's montage and python3.
#
#   tools/art-preview.sh [OUT_DIR] [PATTERN]
#
# OUT_DIR defaults to /tmp/skyknight-art; PATTERN is a shell glob over sprite names
# (default '*'). Every SVG is checked to be well-formed XML and to carry width/height
# equal to its viewBox; problems are listed and the script exits 1.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
src="$here/assets/sprites"
out="${1:-/tmp/skyknight-art}"
pattern="${2:-*}"
scale="${SCALE:-1}"

mkdir -p "$out/png"
rm -f "$out"/png/*.png

python3 - "$src" "$pattern" <<'PY'
import sys, glob, os, fnmatch
import xml.etree.ElementTree as ET
src, pattern = sys.argv[1], sys.argv[2]
bad = 0
for path in sorted(glob.glob(os.path.join(src, "*.svg"))):
    name = os.path.basename(path)[:-4]
    if not fnmatch.fnmatch(name, pattern):
        continue
    try:
        root = ET.parse(path).getroot()
    except ET.ParseError as e:
        print(f"{name}: not well-formed: {e}"); bad += 1; continue
    vb = root.get("viewBox", "").split()
    if len(vb) != 4:
        print(f"{name}: no viewBox"); bad += 1; continue
    w, h = root.get("width"), root.get("height")
    if w is None or h is None or float(w) != float(vb[2]) or float(h) != float(vb[3]):
        print(f"{name}: width/height {w}x{h} differ from viewBox {vb[2]}x{vb[3]}"); bad += 1
    for el in root.iter():
        tag = el.tag.split('}')[-1]
        if tag in ("text", "image", "filter", "style", "foreignObject"):
            print(f"{name}: uses <{tag}>"); bad += 1
sys.exit(1 if bad else 0)
PY

for f in "$src"/$pattern.svg; do
    [ -e "$f" ] || continue
    n="$(basename "$f" .svg)"
    rsvg-convert -z "$scale" "$f" -o "$out/png/$n.png"
done

# One sheet per group of names, on a mid sky tone so white art and dark outlines both show.
sheet() {
    local title="$1" tile="$2"; shift 2
    local files=()
    for p in "$@"; do
        for f in "$out"/png/$p.png; do [ -e "$f" ] && files+=("$f"); done
    done
    [ ${#files[@]} -gt 0 ] || return 0
    # every tile as big as the largest picture of the sheet, so labels line up
    local size
    size="$(identify -format '%w %h\n' "${files[@]}" | awk '$1>w{w=$1} $2>h{h=$2} END{print w "x" h}')"
    montage -label '%t' "${files[@]}" -background '#9FCBE8' -fill '#2B2233' -pointsize 12 \
        -gravity center -geometry "${size}>+8+8" -tile "$tile" "$out/sheet_$title.png"
    echo "$out/sheet_$title.png"
}

sheet hero 8x 'hero_*' 'sword*'
sheet enemies 8x 'wasp_*' 'red_wasp_*' 'muzzle_flash' 'bat_*' 'bird_*' 'feather' 'mummy_*' 'bomb_*' 'explosion_*'
sheet pickups 8x 'coin*' 'crate*' 'plank' 'apple' 'apple_splat_*' 'eat_sparkle' 'dust_puff' 'hit_spark' 'smoke'
sheet food 8x 'food_*'
sheet scenery_small 8x 'cloud_*' 'deco_bird_*' 'sky'
sheet ui 8x 'panel*' 'button*' 'icon_*' 'joystick_*' 'bar_*' 'checkbox_*' 'slider_*' 'pixel'
sheet wide 1x 'hills_far' 'ground_near' 'sky_band' 'logo' 'ad_banner'
sheet ads 2x 'ad_full_*'
