#!/usr/bin/env bash
# Makes the macOS application icon assets/icons/dogpatrol.icns from the game's icon (assets/icons/dogpatrol.png):
# ImageMagick scales it to each size the system asks for, and the images are packed as PNG entries of an icns file
# (a 4-byte type and a 4-byte big-endian length before each, "icns" and the total length in front). Only needed to
# remake the icon: the macOS bundle uses the committed file.
# Usage: tools/make-icns.sh [SOURCE.png [OUTPUT.icns]]
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
src="${1:-$root/assets/icons/dogpatrol.png}"
out="${2:-$root/assets/icons/dogpatrol.icns}"
command -v convert >/dev/null || { echo "make-icns: ImageMagick is needed (apt-get install imagemagick)" >&2; exit 1; }
command -v python3 >/dev/null || { echo "make-icns: python3 is needed" >&2; exit 1; }

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# Entry type and pixel size; the @2x types hold the same pictures for doubled screens.
entries=(icp4:16 icp5:32 icp6:64 ic07:128 ic08:256 ic11:32 ic12:64 ic13:256)
for e in "${entries[@]}"; do
    size="${e#*:}"
    [[ -f "$work/$size.png" ]] || convert "$src" -resize "${size}x${size}" -strip "PNG32:$work/$size.png"
done

python3 - "$out" "$work" "${entries[@]}" <<'EOF'
import struct, sys
out, work, entries = sys.argv[1], sys.argv[2], sys.argv[3:]
body = b""
for e in entries:
    kind, size = e.split(":")
    png = open(f"{work}/{size}.png", "rb").read()
    width, height = struct.unpack(">II", png[16:24])
    assert (width, height) == (int(size), int(size)), f"{kind}: {width}x{height}, not {size}"
    body += kind.encode("ascii") + struct.pack(">I", 8 + len(png)) + png
with open(out + ".tmp", "wb") as f:
    f.write(b"icns" + struct.pack(">I", 8 + len(body)) + body)
EOF
mv "$out.tmp" "$out"
echo "make-icns: wrote $out ($(stat -c %s "$out") bytes, ${#entries[@]} images)"
