#!/usr/bin/env bash
# Builds the player releases: self-contained (no .NET needed on the player's machine), ReadyToRun (compiled ahead,
# so it starts faster) and trimmed (the framework's unused parts left out; the game's own assemblies stay whole).
#   dogpatrol-<version>-linux-x64.tar.gz  a folder: ./dogpatrol, the desktop entry, its icon, an AppStream file
#   dogpatrol-<version>-win-x64.zip       a folder: dogpatrol.exe, a windowed program
#   dogpatrol-<version>-osx-arm64.zip     a folder holding the application bundle DogPatrol.app
#   dogpatrol-<version>-osx-x64.zip       the same for Intel Macs
# Each holds one folder of the archive's name with the font and its licence, the intro movie, the game's licence
# and a short README for players. The raylib library of each system comes from the Raylib-cs package.
# Usage: tools/package.sh [DIR [TARGET...]]   DIR defaults to ./dist; TARGET is one of the four system names above
# (all four by default). The archives' paths are printed last, one a line.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
outdir="${1:-$root/dist}"
(($# > 0)) && shift
targets=("$@")
((${#targets[@]} > 0)) || targets=(linux-x64 win-x64 osx-arm64 osx-x64)
mkdir -p "$outdir"
outdir="$(cd "$outdir" && pwd)"
project="$root/src/Desktop/Desktop.csproj"
release="$root/tools/release"

version="$(dotnet msbuild "$project" -nologo -getProperty:Version)"
[[ "$version" =~ ^[0-9A-Za-z.+-]+$ ]] || { echo "package: unexpected version '$version'" >&2; exit 1; }
# Every file is dated by the commit, so two builds of one commit pack alike.
epoch="$(git -C "$root" log -1 --format=%ct 2>/dev/null || date +%s)"
day="$(date -u -d "@$epoch" +%F)"

stage="$(mktemp -d "${TMPDIR:-/tmp}/dogpatrol-package.XXXXXX")"
trap 'rm -rf "$stage"' EXIT

# publish RID FOLDER: the trimmed, ahead-compiled, self-contained game for one system.
publish() {
    local rid="$1" dest="$2"
    echo "package: publishing $rid"
    dotnet publish "$project" -c Release -r "$rid" --self-contained true -nologo \
        -p:PublishTrimmed=true -p:PublishReadyToRun=true \
        -p:DebugType=embedded -p:GenerateDocumentationFile=false -o "$dest" >"$stage/publish-$rid.log" 2>&1 || {
        tail -n 40 "$stage/publish-$rid.log" >&2
        echo "package: dotnet publish -r $rid failed" >&2
        exit 1
    }
    local native
    case "$rid" in
        linux-*) native=libraylib.so ;;
        win-*) native=raylib.dll ;;
        osx-*) native=libraylib.dylib ;;
    esac
    for f in assets/fonts/game-font.otf assets/fonts/OFL.txt assets/movies/Kesto.mp4 "$native"; do
        [[ -s "$dest/$f" ]] || { echo "package: the $rid build lacks $f" >&2; exit 1; }
    done
}

# for_players FOLDER: what every archive holds beside the game.
for_players() {
    cp "$release/README.txt" "$root/LICENSE" "$1/"
}

# pack_zip NAME: zips the staged folder NAME, entries in a fixed order with their modes (the executables' bits).
pack_zip() {
    local archive="$outdir/$1.zip"
    rm -f "$archive.tmp"
    (cd "$stage" && find "$1" -print | LC_ALL=C sort | zip -q -X -9 -@ "$archive.tmp")
    mv "$archive.tmp" "$archive"
    archives+=("$archive")
}

archives=()
for rid in "${targets[@]}"; do
    name="dogpatrol-$version-$rid"
    dest="$stage/$name"
    case "$rid" in
        linux-x64)
            publish "$rid" "$dest"
            cp "$root/assets/icons/dogpatrol.png" "$release/dogpatrol.desktop" "$dest/"
            sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$day/" "$release/org.dogpatrol.DogPatrol.metainfo.xml" \
                >"$dest/org.dogpatrol.DogPatrol.metainfo.xml"
            install -m 755 "$release/install-desktop-entry.sh" "$dest/install-desktop-entry.sh"
            chmod 755 "$dest/dogpatrol"
            for_players "$dest"
            ;;
        win-x64)
            publish "$rid" "$dest"
            for_players "$dest"
            ;;
        osx-arm64 | osx-x64)
            # An application bundle: the system reads Info.plist, shows Resources/dogpatrol.icns and starts
            # Contents/MacOS/dogpatrol, which finds the game's files beside itself.
            app="$dest/DogPatrol.app/Contents"
            publish "$rid" "$app/MacOS"
            mkdir -p "$app/Resources"
            cp "$root/assets/icons/dogpatrol.icns" "$app/Resources/dogpatrol.icns"
            sed -e "s/@VERSION@/$version/g" "$release/Info.plist" >"$app/Info.plist"
            printf 'APPL????' >"$app/PkgInfo"
            chmod 755 "$app/MacOS/dogpatrol"
            for_players "$dest"
            ;;
        *)
            echo "package: unknown target '$rid' (linux-x64, win-x64, osx-arm64, osx-x64)" >&2
            exit 2
            ;;
    esac
    find "$dest" -exec touch -h -d "@$epoch" {} +
    case "$rid" in
        linux-*)
            archive="$outdir/$name.tar.gz"
            tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$epoch" -C "$stage" -czf "$archive.tmp" "$name"
            mv "$archive.tmp" "$archive"
            archives+=("$archive")
            ;;
        *) pack_zip "$name" ;;
    esac
    bytes="$(stat -c %s "${archives[-1]}")"
    files="$(find "$dest" -type f | wc -l)"
    echo "package: $(basename "${archives[-1]}") $(awk -v b="$bytes" 'BEGIN { printf "%.1f", b / 1048576 }') MB, $files files"
done
printf '%s\n' "${archives[@]}"
