#!/usr/bin/env bash
# Makes assets/fonts/game-font.otf: Noto Sans CJK SC cut down to the characters
# the game can show, so players need no font package and the font loads fast.
# Besides the game's own texts it keeps what downloaded text (the privacy notice)
# may hold: every GB 2312 character (the 6,763 common hanzi and its symbol rows),
# CJK and full-width punctuation, and Latin. The desktop host rasterises a glyph
# only the first time a text needs it.
#
# Needs Debian's fonts-noto-cjk and fonttools. Re-run whenever a text changes;
# FontCoverageTests fails until you do.
#
#   tools/make-font.sh            regenerate the font, the character list and OFL.txt
#
# Environment: FONT_SOURCE (default: Debian's NotoSansCJK-Regular.ttc),
#              PYTHON (an interpreter that has fontTools).
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"

source_font="${FONT_SOURCE:-/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc}"
font_number=2                      # Simplified Chinese inside the collection
family="Noto Sans CJK SC"
copyright_file=/usr/share/doc/fonts-noto-cjk/copyright
out_dir=assets/fonts
out_font="$out_dir/game-font.otf"
out_chars="$out_dir/game-font.chars.txt"
out_licence="$out_dir/OFL.txt"
extra_texts=tools/font-extra-texts.txt
# Shown only when the font has them: UI code may compose these at run time.
optional_chars='，。！？：；、（）…—“”‘’《》×·★'

fail() { echo "make-font: $*" >&2; exit 1; }

python=""
for candidate in ${PYTHON:-} /usr/bin/python3 python3; do
    if command -v "$candidate" >/dev/null 2>&1 && "$candidate" -c 'import fontTools' 2>/dev/null; then
        python="$candidate"
        break
    fi
done
[[ -n "$python" ]] || fail "no python3 with fontTools found (apt-get install fonttools)"
[[ -f "$source_font" ]] || fail "source font $source_font not found (apt-get install fonts-noto-cjk)"
[[ -f "$copyright_file" ]] || fail "$copyright_file not found (apt-get install fonts-noto-cjk)"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

echo "== collecting characters"
"$python" tools/font_chars.py "$extra_texts" src/Game src/Packages >"$work/required.txt"

echo "== checking $source_font (font $font_number)"
"$python" - "$source_font" "$font_number" "$family" "$work/required.txt" "$optional_chars" "$work/chars.txt" <<'PY'
import sys
from fontTools.ttLib import TTFont

path, number, family, required_path, optional, out_path = sys.argv[1:]
font = TTFont(path, fontNumber=int(number), lazy=True)
name = font["name"].getDebugName(1)
if name != family:
    sys.exit(f"make-font: font {number} of {path} is '{name}', expected '{family}'")
cmap = font.getBestCmap()
required = open(required_path, encoding="utf-8").read()
missing = [c for c in required if ord(c) not in cmap]
if missing:
    print("make-font: the font has no glyph for these characters used by the game:", file=sys.stderr)
    for c in missing:
        print(f"  U+{ord(c):04X} {c!r}", file=sys.stderr)
    sys.exit("make-font: change those texts or pick another font")
def gb2312():
    # Rows 1-9 (symbols, kana, Greek, Cyrillic, full-width Latin) and 16-87 (hanzi).
    out = set()
    for row in list(range(1, 10)) + list(range(16, 88)):
        for cell in range(1, 95):
            try:
                out.add(bytes([0xA0 + row, 0xA0 + cell]).decode("gb2312"))
            except UnicodeDecodeError:
                pass
    return out

def span(lo, hi):
    return {chr(c) for c in range(lo, hi + 1)}

coverage = gb2312() | span(0x20, 0x7E) | span(0xA0, 0x17F) | span(0x2010, 0x203A) \
    | span(0x3000, 0x303F) | span(0xFF01, 0xFF5E) | span(0xFFE0, 0xFFE6)
chars = set(required) | {c for c in set(optional) | coverage if ord(c) in cmap}
print(f"{len([c for c in gb2312() if 0x4E00 <= ord(c) <= 0x9FFF and ord(c) in cmap])} GB 2312 hanzi")
skipped = [c for c in optional if ord(c) not in cmap]
if skipped:
    print("optional characters the font lacks (left out): " + "".join(skipped))
with open(out_path, "w", encoding="utf-8", newline="") as f:
    f.write("".join(sorted(chars, key=ord)))
print(f"{len(chars)} characters")
PY

echo "== subsetting"
"$python" -m fontTools.subset "$source_font" \
    --font-number="$font_number" \
    --text-file="$work/chars.txt" \
    --layout-features='' \
    --no-hinting \
    --desubroutinize \
    --output-file="$work/game-font.otf"

# The game loads exactly the listed codepoints, so the list and the font's
# character map must agree.
"$python" - "$work/game-font.otf" "$work/chars.txt" <<'PY'
import sys
from fontTools.ttLib import TTFont

font = TTFont(sys.argv[1])
mapped = set(font.getBestCmap())
wanted = {ord(c) for c in open(sys.argv[2], encoding="utf-8").read()}
if mapped != wanted:
    extra = "".join(chr(c) for c in sorted(mapped - wanted))
    lost = "".join(chr(c) for c in sorted(wanted - mapped))
    sys.exit(f"make-font: subset map differs from the list: extra {extra!r}, missing {lost!r}")
PY

echo "== licence"
"$python" - "$source_font" "$font_number" "$copyright_file" "$work/OFL.txt" <<'PY'
import sys
from fontTools.ttLib import TTFont

path, number, copyright_file, out_path = sys.argv[1:]
font = TTFont(path, fontNumber=int(number), lazy=True)
notice = font["name"].getDebugName(0) or ""
lines = open(copyright_file, encoding="utf-8").read().split("\n")
# Debian's copyright file holds the licence text as an indented paragraph
# under "License: SIL-1.1"; '.' lines stand for blank lines.
# The stand-alone licence paragraph is the one whose next line is indented.
start = next(i + 1 for i, l in enumerate(lines)
             if l == "License: SIL-1.1" and i + 1 < len(lines) and lines[i + 1].startswith(" "))
body = []
for line in lines[start:]:
    if not line.startswith(" "):
        break
    body.append("" if line.strip() == "." else line[1:])
if not any("SIL OPEN FONT LICENSE" in l for l in body[:3]):
    sys.exit("make-font: could not find the OFL text in " + copyright_file)
header = [
    "game-font.otf is a subset of Noto Sans CJK SC Regular (Debian package fonts-noto-cjk).",
    "",
    notice,
    "Copyright 2010-2012, Google Corporation (as listed by Debian for noto-cjk).",
    "",
    "This Font Software is licensed under the SIL Open Font License, Version 1.1.",
    "",
]
with open(out_path, "w", encoding="utf-8") as f:
    f.write("\n".join(header + body).rstrip("\n") + "\n")
PY

mkdir -p "$out_dir"
cp "$work/game-font.otf" "$out_font"
cp "$work/chars.txt" "$out_chars"
cp "$work/OFL.txt" "$out_licence"
echo "wrote $out_font ($(stat -c %s "$out_font") bytes), $out_chars ($(wc -m <"$out_chars") characters), $out_licence"
