#!/usr/bin/env bash
# Makes docs/contact-sheet.png: every screen and dialog of the game, and moments from play, in one picture.
#
# Runs the game in a real window under Xvfb once per picture: the screens by --scene/--level with --stage to
# bring up a dialog, the wins by the autopilot (--autoplay, which lingers on the won level's dialog), and the
# moments from play by tools/shots (the autopilot plays; the tool says when to take the picture). The consent
# notice is served from a local server. The single pictures go to docs/shots/, the sheet is laid out with
# ImageMagick's montage. Needs xvfb-run, python3 and imagemagick (apt-get install xvfb python3 imagemagick);
# xdotool, when there, moves the pointer out of the way.
#
#   tools/contact-sheet.sh [OUT.png]      default docs/contact-sheet.png
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
out="${1:-docs/contact-sheet.png}"
shots=docs/shots
work="$(mktemp -d)"
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

for tool in xvfb-run python3 montage; do
    command -v "$tool" >/dev/null || { echo "contact-sheet: $tool is missing" >&2; exit 1; }
done
export ALSA_CONFIG_PATH="$root/tools/ci-alsa.conf"

echo "== build"
{ dotnet build src/Desktop -c Release -v quiet -nologo && dotnet build tools/shots -c Release -v quiet -nologo; } >"$work/build.log" \
    || { cat "$work/build.log"; exit 1; }
game=(dotnet "$root/src/Desktop/bin/Release/net10.0/dogpatrol.dll")
stager=(dotnet "$root/tools/shots/bin/Release/net10.0/dogpatrol-shots.dll")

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
http.server.ThreadingHTTPServer(("127.0.0.1", port), Handler).serve_forever()
PY
python3 "$work/server.py" 18731 0 tools/test-notice.txt & pids+=($!)
python3 "$work/server.py" 18732 60 tools/test-notice.txt & pids+=($!)
sleep 0.5

mkdir -p "$shots"
rm -f "$shots"/*.png
n=0
running=0
jobs_=()
declare -A caption

# The save a picture starts from: "none" (a first start: the consent panel shows), "new" (consent answered,
# nothing played) or "played" (ten levels open).
seed() {
    mkdir -p "$2"
    case "$1" in
        new) printf '{"ConsentValue": 2}\n' >"$2/prefs.json" ;;
        played) printf '{"ConsentValue": 2, "Levels Unlocked": 10}\n' >"$2/prefs.json" ;;
    esac
}

# Four pictures at a time, each in a virtual display of its own.
start() {
    local name="$1" text="$2"
    shift 2
    n=$((n + 1))
    local file
    file="$(printf '%s/%02d-%s.png' "$shots" "$n" "$name")"
    caption["$file"]="$text"
    if ((running >= 4)); then wait -n || true; running=$((running - 1)); fi
    (
        # The pointer of a new virtual display rests mid-screen, over a dialog's buttons: once the window is
        # up, park it in the bottom left corner, where no screen has a control.
        timeout 240 xvfb-run -a -s "-screen 0 1280x720x24" sh -c '
            if command -v xdotool >/dev/null; then
                ( for i in 1 2 3 4 5 6 7 8; do sleep 0.4; xdotool mousemove 2 718 2>/dev/null; done ) &
            fi
            exec "$@"' sh "$@" "$file" >"$work/$name.log" 2>&1 \
            || { echo "contact-sheet: $name failed"; tail -n 20 "$work/$name.log"; }
    ) &
    jobs_+=($!)
    running=$((running + 1))
}

# screen NAME CAPTION SAVE SECONDS ARGS...: the game itself, quitting after SECONDS.
screen() {
    local name="$1" text="$2" save="$3" seconds="$4"
    shift 4
    local data="$work/data-$name"
    seed "$save" "$data"
    start "$name" "$text" "${game[@]}" --seconds "$seconds" --data-dir "$data" "$@" --screenshot
}

# moment NAME CAPTION: a moment of play staged by tools/shots.
moment() { start "$1" "$2" "${stager[@]}" "$1"; }

notice=http://127.0.0.1:18731/test-notice.txt
slow=http://127.0.0.1:18732/test-notice.txt
screen consent-loading "consent: the notice loading" none 2.5 --scene MainMenu --no-ads --notice-url "$slow"
screen consent "consent: 600 hanzi from 127.0.0.1" none 3 --scene MainMenu --no-ads --notice-url "$notice"
screen menu "main menu, banner up" played 4 --scene MainMenu
screen settings "settings" played 3 --scene MainMenu --no-ads --stage settings
screen rate-us "rate us" played 3 --scene MainMenu --no-ads --stage rate-us
screen exit-dialog "exit dialog" played 3 --scene MainMenu --no-ads --stage exit
screen level-selection "level selection, banner up" played 6 --scene MainMenu --stage "banner:LevelSelectionScene"
screen dog-selection "dog selection, banner up" new 6 --scene MainMenu --stage "banner:Dog Selection"
screen dog-locked "a locked dog" new 3 --scene "Dog Selection" --no-ads --stage locked-dog
screen dog-unlocked "the same dog after the rewarded unlock" new 3 --scene "Dog Selection" --no-ads --stage unlocked-dog
screen objective "objective" played 7 --level 1 --no-ads
screen level-hud "level HUD, banner up" played 13 --scene MainMenu --stage "banner:Level2"
screen pause "pause" played 11 --level 2 --no-ads --stage pause
screen complete "level complete (won by the autopilot)" played 120 --autoplay 3 --no-ads
screen complete-chase "a chase won (autopilot)" played 120 --autoplay 4 --no-ads
screen failed "level failed" played 11 --level 4 --no-ads --stage failed
moment found-item "found the bag"
moment defuse "the bomb handed over"
moment cabin-bag "cabin aisle, the bag under a seat"
moment stairs-bag "carrying the bag down the stairs"
moment stairs-off "off the stairs, the arrow on the police"
moment galley-bomb "the bomb in the rear galley"
moment belt-jump "over a baggage belt, the dog behind"
moment terminal-wall "close behind the dog by the terminal"
moment trail-round "the trail along the aircraft and round its nose"
moment trail-stair "the trail on to the air stair"
moment chase-framed "a chase: dog and suspect framed together"
moment suspect-hidden "the mark for a suspect behind the terminal"
moment drum-pad "backed against the blast container: the camera over it, not in it"
wait "${jobs_[@]}" || true

for f in "$shots"/*.png; do
    # The game logs each character no font has, once: a picture with one would be unfinished.
    name="$(basename "$f" .png)"
    name="${name#??-}"
    if grep -qh "drawn as a box" "$work/data-$name/dogpatrol.log" 2>/dev/null; then
        echo "contact-sheet: $name drew characters the font lacks:"; grep -h "drawn as a box" "$work/data-$name/dogpatrol.log" | head
    fi
done
missing=0
for f in "${!caption[@]}"; do [[ -s "$f" ]] || { echo "contact-sheet: no picture $f"; missing=1; }; done
((missing == 0)) || exit 1

echo "== montage"
mkdir -p "$(dirname "$out")"
labels=()
for f in "$shots"/*.png; do labels+=(-label "${caption[$f]}" "$f"); done
montage "${labels[@]}" -tile 4x -geometry 640x360+6+6 -font "$root/assets/fonts/game-font.otf" -pointsize 20 \
    -background '#1b1f27' -fill '#e8ecf2' "$work/sheet.png"
# Flat-shaded pictures lose nothing a reader sees in a palette of 256 colours, at a third of the size.
convert "$work/sheet.png" -colors 256 "PNG8:$out"
for f in "$shots"/*.png; do convert "$f" -colors 256 "PNG8:$f"; done
echo "wrote $out ($(identify -format '%wx%h' "$out"), $(du -k "$out" | cut -f1) KB)"
