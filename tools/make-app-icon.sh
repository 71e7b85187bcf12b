#!/usr/bin/env bash
# Draws the game's own icon under content/icons in the overlay's palette: a teal tile with a
# white hospital cross and a coral heart at its centre. Writes the PNG sizes the desktop
# entries and the window use, the Windows .ico and the macOS .icns. Needs ImageMagick and python3.
# Run again after changing the drawing; the release only copies what is here.
set -euo pipefail
cd "$(dirname "$0")/.."
out=content/icons
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

S=1024
# The tile: a rounded square, lighter teal at the top, the HUD's teal below.
convert -size ${S}x${S} gradient:'#3CC7C2'-'#0B6E78' "$work/gradient.png"
convert -size ${S}x${S} xc:none -fill white -draw "roundrectangle 40,40 983,983 210,210" "$work/mask.png"
convert "$work/gradient.png" "$work/mask.png" -alpha off -compose CopyOpacity -composite "$work/tile.png"
# A soft rim of light along the top edge, as on the HUD's buttons.
convert -size ${S}x${S} xc:none -fill 'rgba(255,255,255,0.16)' -draw "roundrectangle 40,40 983,520 210,210" \
  "$work/mask.png" -compose DstIn -composite "$work/rim.png"
# The cross: two rounded bars, with a dark-teal shadow under it.
cross() { # fill file
  convert -size ${S}x${S} xc:none -fill "$1" \
    -draw "roundrectangle 367,182 657,842 70,70" -draw "roundrectangle 182,367 842,657 70,70" "$2"
}
cross white "$work/cross.png"
cross '#04434A' "$work/shadow-solid.png"
convert "$work/shadow-solid.png" -channel A -evaluate multiply 0.45 +channel -blur 0x22 -page +0+28 -background none -flatten "$work/shadow.png"
# A coral heart at the centre of the cross: care, in the colour of the game's hearts.
convert -size ${S}x${S} xc:none -fill '#EF5B5B' \
  -draw "path 'M 512,640 C 420,575 372,530 372,470 C 372,425 405,392 448,392 C 478,392 500,408 512,432 C 524,408 546,392 576,392 C 619,392 652,425 652,470 C 652,530 604,575 512,640 Z'" \
  "$work/heart.png"
convert "$work/tile.png" "$work/rim.png" -composite "$work/shadow.png" -composite "$work/cross.png" -composite \
  "$work/heart.png" -composite "$work/master.png"

for size in 16 32 48 64 128 256 512; do
  convert "$work/master.png" -filter Lanczos -resize ${size}x${size} -depth 8 -strip "$out/caremont-$size.png"
done
convert "$out/caremont-16.png" "$out/caremont-32.png" "$out/caremont-48.png" "$out/caremont-64.png" "$out/caremont-256.png" "$out/caremont.ico"
convert "$work/master.png" -resize 1024x1024 -depth 8 -strip "$work/caremont-1024.png"

# An .icns is a list of typed PNG entries behind an 8-byte header.
python3 - "$out" "$work/caremont-1024.png" <<'PY'
import struct, sys, os
out, big = sys.argv[1], sys.argv[2]
entries = [(b"ic07", f"{out}/caremont-128.png"), (b"ic08", f"{out}/caremont-256.png"),
           (b"ic09", f"{out}/caremont-512.png"), (b"ic10", big)]
body = b""
for kind, path in entries:
    data = open(path, "rb").read()
    body += kind + struct.pack(">I", len(data) + 8) + data
open(f"{out}/caremont.icns", "wb").write(b"icns" + struct.pack(">I", len(body) + 8) + body)
PY
ls -l "$out"
