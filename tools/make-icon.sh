#!/usr/bin/env bash
# Makes the game's icon assets/icons/dogpatrol.png (256x256) with ImageMagick: a police-blue rounded
# square with a gold rim, a gold six-pointed badge and a white paw print on it; and beside it
# dogpatrol.ico (256, 64, 48, 32 and 16 pixels), which the Windows build embeds in the executable.
# Only needed to remake the icon: the release and the window use the committed files.
# Usage: tools/make-icon.sh [OUTPUT.png]
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$root/assets/icons/dogpatrol.png}"
command -v convert >/dev/null || { echo "make-icon: ImageMagick is needed (apt-get install imagemagick)" >&2; exit 1; }

blue='#1E4FA3'
navy='#14213D'
gold='#F5C542'

# Points of a star with n tips around (cx, cy), radii outer/inner, first tip straight up.
star() {
    awk -v n="$1" -v cx="$2" -v cy="$3" -v ro="$4" -v ri="$5" 'BEGIN {
        pi = atan2(0, -1); s = "";
        for (i = 0; i < 2 * n; i++) {
            r = (i % 2 == 0) ? ro : ri; a = -pi / 2 + i * pi / n;
            s = s sprintf("%.1f,%.1f ", cx + r * cos(a), cy + r * sin(a));
        }
        print s }'
}

mkdir -p "$(dirname "$out")"
convert -size 256x256 xc:none \
    -fill "$navy" -draw "roundrectangle 8,8 247,247 44,44" \
    -fill "$blue" -stroke "$gold" -strokewidth 8 -draw "roundrectangle 18,18 237,237 36,36" \
    -stroke "$navy" -strokewidth 6 -fill "$gold" -draw "polygon $(star 6 128 132 104 72)" \
    -stroke none -fill "$blue" -draw "circle 128,132 128,62" \
    -fill white \
    -draw "ellipse 128,152 34,28 0,360" \
    -draw "ellipse 92,112 13,17 0,360" \
    -draw "ellipse 116,94 13,18 0,360" \
    -draw "ellipse 140,94 13,18 0,360" \
    -draw "ellipse 164,112 13,17 0,360" \
    -strip "PNG32:$out"
ico="${out%.png}.ico"
convert "$out" -define icon:auto-resize=256,64,48,32,16 "$ico"
echo "make-icon: wrote $out and $ico"
