#!/bin/sh
# Rebuilds the interface fonts shipped in src/Brawlfield.Engine/Assets/Fonts from Debian's font
# packages (fonts-noto-cjk, fonts-dejavu-core) with fonttools (python3-fonttools).
# The Chinese font is cut down to the characters in cjk-codepoints.txt (the game's texts plus
# common interface words); the Latin font is shipped as it is.
set -e
here=$(dirname "$0"); out="$here/../../src/Brawlfield.Engine/Assets/Fonts"
for w in Regular Bold; do
  python3 -m fontTools.subset /usr/share/fonts/opentype/noto/NotoSansCJK-$w.ttc --font-number=2 \
    --text-file="$out/cjk-codepoints.txt" --layout-features='' --no-hinting --desubroutinize \
    --output-file="$out/NotoSansCJKsc-$w-Subset.otf"
done
cp /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf "$out/"
