#!/bin/sh
# Rebuilds the interface fonts shipped in src/Brawlfield.Engine/Assets/Fonts from Debian's font
# packages (fonts-noto-cjk, fonts-dejavu-core) with fonttools (python3-fonttools).
# The Chinese font is cut down to the characters in cjk-codepoints.txt. That list keeps what it has
# and gains every Chinese character (and full-width punctuation) of ui-chars.txt and of any text
# files named on the command line (for example the game's own texts):
#   tools/fonts/make-fonts.sh src/Brawlfield/Content/*.txt
# The Latin font is shipped as it is.
set -e
here=$(dirname "$0"); out="$here/../../src/Brawlfield.Engine/Assets/Fonts"
python3 - "$out/cjk-codepoints.txt" "$here/ui-chars.txt" "$@" <<'PY'
import sys
keep = set(open(sys.argv[1], encoding='utf-8').read()) if len(sys.argv) > 1 else set()
for f in sys.argv[2:]:
    keep |= set(open(f, encoding='utf-8').read())
wanted = lambda c: ord(c) >= 0x2E80 or c in '“”‘’…—·'
open(sys.argv[1], 'w', encoding='utf-8').write(''.join(sorted(c for c in keep if wanted(c))))
PY
for w in Regular Bold; do
  python3 -m fontTools.subset /usr/share/fonts/opentype/noto/NotoSansCJK-$w.ttc --font-number=2 \
    --text-file="$out/cjk-codepoints.txt" --layout-features='' --no-hinting --desubroutinize \
    --output-file="$out/NotoSansCJKsc-$w-Subset.otf"
done
cp /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf "$out/"
