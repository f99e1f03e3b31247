#!/usr/bin/env bash
# Builds the player release: a self-contained linux-x64 build (no .NET needed on the player's machine)
# packed as dogpatrol-<version>-linux-x64.tar.gz with the font, the intro movie, the icon, a desktop
# entry and a short README. The archive holds one folder of the same name; ./dogpatrol starts the game.
# Usage: tools/package.sh [DIR]   (DIR defaults to ./dist; the path of the archive is printed last)
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
outdir="${1:-$root/dist}"
mkdir -p "$outdir"
outdir="$(cd "$outdir" && pwd)"
project="$root/src/Desktop/Desktop.csproj"
rid=linux-x64

version="$(dotnet msbuild "$project" -nologo -getProperty:Version)"
[[ "$version" =~ ^[0-9A-Za-z.+-]+$ ]] || { echo "package: unexpected version '$version'" >&2; exit 1; }
name="dogpatrol-$version-$rid"

stage="$(mktemp -d /tmp/dogpatrol-package.XXXXXX)"
trap 'rm -rf "$stage"' EXIT
dest="$stage/$name"

echo "package: publishing $name"
dotnet publish "$project" -c Release -r "$rid" --self-contained true -nologo \
    -p:DebugType=embedded -p:GenerateDocumentationFile=false -o "$dest" >"$stage/publish.log" 2>&1 || {
    tail -n 40 "$stage/publish.log" >&2
    echo "package: dotnet publish failed" >&2
    exit 1
}

for f in assets/fonts/game-font.otf assets/fonts/OFL.txt assets/movies/Kesto.mp4; do
    [[ -s "$dest/$f" ]] || { echo "package: the build lacks $f" >&2; exit 1; }
done
cp "$root/assets/icons/dogpatrol.png" "$dest/dogpatrol.png"
cp "$root/tools/release/dogpatrol.desktop" "$root/tools/release/README.txt" "$dest/"
install -m 755 "$root/tools/release/install-desktop-entry.sh" "$dest/install-desktop-entry.sh"
chmod 755 "$dest/dogpatrol"

archive="$outdir/$name.tar.gz"
# Fixed owner and order so two builds of the same commit pack alike.
tar --sort=name --owner=0 --group=0 --numeric-owner -C "$stage" -czf "$archive.tmp" "$name"
mv "$archive.tmp" "$archive"
echo "package: $(du -h "$archive" | cut -f1) $(tar -tzf "$archive" | wc -l) files"
echo "$archive"
