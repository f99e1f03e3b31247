#!/usr/bin/env bash
# Makes docs/contact-sheet.png: every screen and dialog of the game in one picture.
#
# Runs the game in a real window under Xvfb once per screen (--scene/--level, --stage to bring up a
# dialog, --screenshot), serves the consent notice from a local server, and lays the shots out with
# ImageMagick's montage. Needs xvfb-run, python3 and imagemagick (apt-get install xvfb python3 imagemagick).
#
#   tools/contact-sheet.sh [OUT.png]      default docs/contact-sheet.png; the single shots stay in docs/screens/
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
out="${1:-docs/contact-sheet.png}"
shots=docs/screens
work="$(mktemp -d)"
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

for tool in xvfb-run python3 montage; do
    command -v "$tool" >/dev/null || { echo "contact-sheet: $tool is missing" >&2; exit 1; }
done
export ALSA_CONFIG_PATH="$root/tools/ci-alsa.conf"

echo "== build"
dotnet build src/Desktop -c Release -v quiet -nologo >"$work/build.log" || { cat "$work/build.log"; exit 1; }

# The notice as a server sends it (byte-order mark, CR LF), and once more after a long wait, for the loading view.
python3 tools/make-test-notice.py >/dev/null
cat >"$work/server.py" <<'PY'
import http.server, sys, time
port, delay, path = int(sys.argv[1]), float(sys.argv[2]), sys.argv[3]
class Handler(http.server.BaseHTTPRequestHandler):
    def do_GET(self):
        time.sleep(delay)
        body = open(path, "rb").read()
        self.send_response(200)
        self.send_header("Content-Type", "text/plain; charset=utf-8")
        self.send_header("Content-Length", str(len(body)))
        self.end_headers()
        try:
            self.wfile.write(body)
        except (BrokenPipeError, ConnectionResetError):
            pass  # the game quit before the slow answer came
    def log_message(self, *args):
        pass
http.server.HTTPServer(("127.0.0.1", port), Handler).serve_forever()
PY
python3 "$work/server.py" 18731 0 tools/test-notice.txt & pids+=($!)
python3 "$work/server.py" 18732 60 tools/test-notice.txt & pids+=($!)
sleep 0.5

mkdir -p "$shots"
rm -f "$shots"/*.png
n=0
# shot NAME SECONDS SAVE ARGS...: SAVE is "none" (a first start: the consent panel shows), "new" (consent
# answered, nothing played) or "played" (ten levels open, every dog unlocked).
shot() {
    local name="$1" seconds="$2" fresh="$3"
    shift 3
    n=$((n + 1))
    local file
    file="$(printf '%s/%02d-%s.png' "$shots" "$n" "$name")"
    local data="$work/data-$name"
    mkdir -p "$data"
    case "$fresh" in
        new) printf '{"ConsentValue": 2}\n' >"$data/prefs.json" ;;
        played) printf '{"ConsentValue": 2, "Levels Unlocked": 10}\n' >"$data/prefs.json" ;;
    esac
    echo "== $name"
    timeout 120 xvfb-run -a -s "-screen 0 1280x720x24" \
        dotnet run --project src/Desktop -c Release --no-build -- \
        --seconds "$seconds" --screenshot "$file" --data-dir "$data" "$@" >"$work/$name.log" 2>&1 \
        || { echo "contact-sheet: $name failed"; tail -n 20 "$work/$name.log"; exit 1; }
    if grep -q "drawn as a box" "$work/$name.log" "$data/dogpatrol.log" 2>/dev/null; then
        echo "contact-sheet: $name drew characters the font lacks:"; grep -h "drawn as a box" "$data/dogpatrol.log" | head
    fi
}

notice=http://127.0.0.1:18731/test-notice.txt
slow=http://127.0.0.1:18732/test-notice.txt
shot consent-loading 2.5 none --scene MainMenu --no-ads --notice-url "$slow"
shot consent 3 none --scene MainMenu --no-ads --notice-url "$notice"
shot menu 4 played --scene MainMenu
shot rate-us 3 played --scene MainMenu --no-ads --stage rate-us
shot exit-dialog 3 played --scene MainMenu --no-ads --stage exit
shot level-selection 6 played --scene MainMenu --stage "banner:LevelSelectionScene"
shot dog-selection 6 new --scene MainMenu --stage "banner:Dog Selection"
shot dog-locked 3 new --scene "Dog Selection" --no-ads --stage locked-dog
shot objective 7 played --level 1 --no-ads
shot level-hud 13 played --scene MainMenu --stage "banner:Level1"
shot pause 11 played --level 2 --no-ads --stage pause
shot complete 11 played --level 1 --no-ads --stage complete
shot failed 11 played --level 4 --no-ads --stage failed
shot found-item 12 played --level 3 --no-ads --stage found-item
shot defuse 13 played --level 6 --no-ads --stage defuse

echo "== montage"
mkdir -p "$(dirname "$out")"
labels=()
for f in "$shots"/*.png; do
    label="$(basename "$f" .png)"
    labels+=(-label "${label#??-}" "$f")
done
montage "${labels[@]}" -tile 4x -geometry 480x270+8+8 -font "$root/assets/fonts/game-font.otf" -pointsize 18 -background '#1b1f27' -fill '#e8ecf2' "$out"
echo "wrote $out ($(identify -format '%wx%h' "$out"))"
