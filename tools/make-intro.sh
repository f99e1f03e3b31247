#!/usr/bin/env bash
# Makes the intro movie assets/movies/Kesto.mp4 with ffmpeg's lavfi sources: a 3.5 s title card
# in the game's palette (navy ground, a police-blue band sliding in, the title in white from the
# committed game font, a gold rule growing under it, a fade to black at the end). No sound track.
# Only needed to remake the movie: the game and CI use the committed file.
# Usage: tools/make-intro.sh [OUTPUT.mp4]
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$root/assets/movies/Kesto.mp4}"
font="$root/assets/fonts/game-font.otf"

command -v ffmpeg >/dev/null || { echo "make-intro: ffmpeg is needed (apt-get install ffmpeg)" >&2; exit 1; }
[[ -f "$font" ]] || { echo "make-intro: the game font is missing: $font" >&2; exit 1; }

# drawtext reads the font path inside a filter string: escape what that syntax treats specially.
fontarg="$(printf '%s' "$font" | sed -e 's/\\/\\\\/g' -e "s/'/\\\\'/g" -e 's/:/\\:/g')"

duration=3.5
navy=0x14213D
blue=0x1E4FA3
gold=0xF5C542

# Moving parts are overlays: their x is evaluated every frame.
slide="min(1,t/0.6)"
grow="max(0,min(1,(t-1.0)/0.8))"
filter="
[0][1]overlay=x='-640+${slide}*640':y=118[a];
[a][2]overlay=x='-640+${slide}*640':y=112[b];
[b][2]overlay=x='640-${slide}*640':y=244[c];
[c][3]overlay=x='170-300+${grow}*300':y=262:shortest=1[d];
[d]drawbox=x=0:y=262:w=170:h=6:color=${navy}:t=fill,
drawtext=fontfile='${fontarg}':text='警犬巡逻':fontsize=84:fontcolor=white:
  x=(w-text_w)/2:y=(h-text_h)/2-6:alpha='min(1,max(0,(t-0.5)/0.6))',
fade=t=out:st=3.0:d=0.5:color=black,
format=yuv420p[v]"
filter="$(tr -d '\n' <<<"$filter" | sed 's/  */ /g; s/, /,/g; s/: /:/g')"

mkdir -p "$(dirname "$out")"
ffmpeg -v error -y \
    -f lavfi -i "color=c=${navy}:s=640x360:r=25:d=${duration}" \
    -f lavfi -i "color=c=${blue}:s=640x124:r=25:d=${duration}" \
    -f lavfi -i "color=c=${gold}:s=640x4:r=25:d=${duration}" \
    -f lavfi -i "color=c=${gold}:s=300x6:r=25:d=${duration}" \
    -filter_complex "$filter" -map "[v]" -c:v libx264 -preset slow -crf 26 -pix_fmt yuv420p -movflags +faststart -an "$out"
echo "make-intro: wrote $out ($(stat -c %s "$out") bytes)"
