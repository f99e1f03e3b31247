#!/usr/bin/env bash
# End-to-end in a real window: starts the game under Xvfb on a fresh data folder and plays it with real input events
# (xdotool: mouse presses held 80 ms, keys held, and one tap shorter than a frame): accept the consent,
# 开始游戏, level 1, 确定 on the objective, run with W held, jump, pause, resume, pause again, home, quit through the
# exit dialog; then a windowed --autoplay 1 wins the level. Each step waits for the game's own "Screen: ..." log line,
# saves a screenshot and checks it is not flat; at the end the saved progress is checked.
# Where to press comes from the game's layout: headless runs with --dump list every button with its centre.
# Usage: tools/e2e.sh [OUTDIR]   (prints the folder with the screenshots; exit 0 only if every step passed)
# Needs: Xvfb, xdotool, ImageMagick and a Release build (it builds one if missing; DOGPATROL_E2E_NO_BUILD=1 skips that).
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$(mktemp -d /tmp/dogpatrol-e2e.XXXXXX)}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
shots="$out/shots"
layout="$out/layout"
rm -rf "$shots" "$layout" "$out/data" "$out/data-autoplay"
mkdir -p "$shots" "$layout"
width=1280 height=720
# A notice address that refuses at once: the consent shows its built-in notice without waiting on the network.
notice=http://127.0.0.1:9/notice.txt

dll="$root/src/Desktop/bin/Release/net10.0/dogpatrol.dll"
if [[ "${DOGPATROL_E2E_NO_BUILD:-}" != 1 ]]; then
    dotnet build "$root/src/Desktop" -c Release -nologo -v quiet >"$out/build.log" 2>&1 || { tail -n 30 "$out/build.log"; echo "e2e: FAIL build"; exit 1; }
fi
[[ -f "$dll" ]] || { echo "e2e: FAIL no build at $dll"; exit 1; }
game() { dotnet "$dll" "$@"; }

xvfb_pid="" game_pid="" wm_pid="" other_pid=""
cleanup() {
    [[ -n "$game_pid" ]] && kill "$game_pid" 2>/dev/null || true
    [[ -n "$other_pid" ]] && kill "$other_pid" 2>/dev/null || true
    [[ -n "$wm_pid" ]] && kill "$wm_pid" 2>/dev/null || true
    [[ -n "$xvfb_pid" ]] && kill "$xvfb_pid" 2>/dev/null || true
}
trap cleanup EXIT

step=0
fail() {
    echo "e2e: FAIL $*"
    [[ -n "${DISPLAY:-}" ]] && import -window root "$shots/failed.png" 2>/dev/null || true
    if [[ -f "$out/game.out" ]]; then echo "--- last lines of the game's log"; tail -n 25 "$out/game.out"; fi
    echo "e2e: screenshots in $shots"
    exit 1
}

# --- where the buttons are: the same layout, headless, on throwaway data folders
dump() { # NAME ARGS...: a headless run's dump into $layout/NAME.txt
    local name="$1"; shift
    game --headless --width "$width" --height "$height" --data-dir "$layout/data-$name" --dump "$@" >"$layout/$name.txt" 2>&1 \
        || fail "layout run '$name' exited with status $?"
}
dump menu --scene MainMenu --seconds 300 --notice-url "$notice"
dump exit --scene MainMenu --stage exit --seconds 300 --notice-url "$notice"
dump select --scene LevelSelectionScene --seconds 2
# The objective waits for its 确定, so a late dump still shows it, however long the level's opening is.
dump objective --level 1 --seconds 60
dump pause --level 1 --stage pause --seconds 60
at() { # LAYOUT BUTTON: sets x and y to the button's centre
    local line
    line="$(grep -E "^button: $2 " "$layout/$1.txt" | head -n 1 || true)"
    [[ -n "$line" ]] || fail "no button $2 in the $1 layout ($layout/$1.txt)"
    read -r _ _ x y _ <<<"$line"
}
# Each screen must have its button before play starts, so a layout change shows here and not as a missed press.
for want in "menu AcceptButton" "menu PlayButton" "exit ExitQuitButton" "select LevelButton1" "objective OkButton" "pause ResumeButton" "pause HomeButton"; do
    at $want
done

# --- the display, with a small window manager: focus, title bars and window properties as on a desktop
command -v openbox >/dev/null || fail "openbox is needed for the window manager (apt-get install openbox)"
command -v xprop >/dev/null && command -v xmessage >/dev/null || fail "xprop and xmessage are needed (apt-get install x11-utils)"
exec 5>"$out/display"
# Room below the window for its title bar, so the whole window stays on the screen.
Xvfb -displayfd 5 -screen 0 "${width}x$((height + 80))x24" -nolisten tcp >"$out/xvfb.log" 2>&1 &
xvfb_pid=$!
for _ in $(seq 50); do [[ -s "$out/display" ]] && break; sleep 0.1; done
[[ -s "$out/display" ]] || fail "Xvfb did not start"
export DISPLAY=":$(head -n 1 "$out/display")"
openbox >"$out/openbox.log" 2>&1 &
wm_pid=$!
sleep 0.5
echo "e2e: display $DISPLAY with openbox, output in $out"

mark=0
since_mark() { tail -n "+$((mark + 1))" "$out/game.out" | sed 's/\r$//'; }
set_mark() { mark="$(wc -l <"$out/game.out")"; }
wait_line() { # LINE [SECONDS]: a whole log line written after the mark
    local deadline=$((SECONDS + ${2:-20}))
    until since_mark | grep -Fxq -- "$1"; do
        [[ -n "$game_pid" ]] && ! kill -0 "$game_pid" 2>/dev/null && fail "the game quit while waiting for '$1'"
        ((SECONDS < deadline)) || fail "no '$1' in the log"
        sleep 0.1
    done
}
shot() { # NAME: a screenshot of the screen, which must show more than a flat fill
    step=$((step + 1))
    local file
    file="$shots/$(printf '%02d' "$step")-$1.png"
    import -window root "$file" || fail "screenshot $1"
    local colours
    colours="$(identify -format '%k' "$file")"
    ((colours > 16)) || fail "screenshot $1 is flat ($colours colours)"
    echo "e2e: step $step $1 ok ($colours colours)"
}
press() { # X Y: the left button held 80 ms at window point X Y
    xdotool mousemove --window "$wid" "$1" "$2"
    sleep 0.1
    xdotool mousedown 1
    sleep 0.08
    xdotool mouseup 1
}
click() { at "$1" "$2"; set_mark; press "$x" "$y"; }
hold() { # KEY SECONDS
    xdotool keydown "$1"
    sleep "$2"
    xdotool keyup "$1"
}

# --- play in the window
game --data-dir "$out/data" --no-ads --log --notice-url "$notice" --width "$width" --height "$height" >"$out/game.out" 2>&1 &
game_pid=$!
wid=""
for _ in $(seq 300); do
    wid="$(xdotool search --name '警犬巡逻' 2>/dev/null | head -n 1 || true)"
    [[ -n "$wid" ]] && break
    kill -0 "$game_pid" 2>/dev/null || fail "the game quit before its window opened"
    sleep 0.1
done
[[ -n "$wid" ]] || fail "no game window"
xdotool windowfocus "$wid" 2>/dev/null || true
# The desktop knows the window by its class (the desktop entry's StartupWMClass) and shows its icon.
xprop -id "$wid" WM_CLASS >"$out/xprop.txt"
xprop -id "$wid" -len 1000000 _NET_WM_ICON | grep -a -o 'Icon ([0-9]* x [0-9]*)' >>"$out/xprop.txt" || true
cat "$out/xprop.txt"
grep -Fxq 'WM_CLASS(STRING) = "dogpatrol", "dogpatrol"' "$out/xprop.txt" || fail "the window's class is not dogpatrol"
for size in 256 64 32 16; do
    grep -Fq "Icon ($size x $size)" "$out/xprop.txt" || fail "the window has no ${size}x${size} icon"
done
echo "e2e: window class dogpatrol, icon at $(grep -c '^Icon' "$out/xprop.txt") sizes"
# The intro movie, if ffmpeg is here to play it, hands over to the menu by itself.
wait_line "Screen: scene MainMenu" 60
wait_line "Screen: shown consent buttons" 30
sleep 0.5
shot consent

click menu AcceptButton
wait_line "ConsentLog:Consent Accepted."
wait_line "Screen: hidden consent"
sleep 0.3
shot menu

click menu PlayButton
wait_line "Screen: scene LevelSelectionScene"
sleep 0.8
shot level-selection

click select LevelButton1
wait_line "Screen: scene Level1"
wait_line "Screen: shown objective" 60
sleep 1.5
shot objective

click objective OkButton
wait_line "Screen: play started"
sleep 0.5
shot play

hold w 1.5
shot ran
set_mark
hold j 0.08
sleep 0.25
shot jump
sleep 1

set_mark
# A tap shorter than a frame: pressed and let go between two frames, it must still pause.
xdotool keydown --delay 0 p keyup --delay 0 p
wait_line "Screen: shown pause"
sleep 0.3
dog="$(since_mark | grep -E '^Screen: dog at ' | head -n 1)"
echo "e2e: $dog"
[[ "$dog" =~ moved\ ([0-9]+)\.[0-9]+\ m\ and\ jumps\ ([0-9]+)\ since ]] || fail "no dog line on the pause: '$dog'"
((BASH_REMATCH[1] >= 1)) || fail "the dog did not move with W held ($dog)"
((BASH_REMATCH[2] >= 1)) || fail "the dog did not jump with J pressed ($dog)"
shot paused

click pause ResumeButton
wait_line "Screen: hidden pause"
sleep 0.3
shot resumed

# Another window takes the focus: the level pauses by itself, with no ad, and stays paused until the player resumes.
set_mark
xmessage -geometry +40+40 "another window" &
other_pid=$!
for _ in $(seq 50); do other="$(xdotool search --class Xmessage 2>/dev/null | head -n 1 || true)"; [[ -n "$other" ]] && break; sleep 0.1; done
[[ -n "$other" ]] || fail "the other window did not open"
xdotool windowactivate "$other" 2>/dev/null || xdotool windowfocus "$other"
wait_line "Level paused: the window lost the focus"
wait_line "Screen: shown pause"
held="$(since_mark | grep -E '^Screen: countdown [0-9]+ s$' | head -n 1)"
[[ -n "$held" ]] || fail "no countdown line at the window's pause"
sleep 2.5
shot focus-lost-paused
kill "$other_pid" 2>/dev/null || true
wait "$other_pid" 2>/dev/null || true
other_pid=""
sleep 1
since_mark | grep -Fxq "Screen: hidden pause" && fail "the level resumed without the player"
set_mark
click pause ResumeButton
wait_line "Screen: hidden pause"
left="$(since_mark | grep -E '^Screen: countdown [0-9]+ s$' | head -n 1)"
[[ "$left" == "$held" ]] || fail "the countdown ran while the window was away ($held, then $left)"
echo "e2e: focus taken away paused the level; the countdown stood at ${held#Screen: countdown } over 3.5 s away"
sleep 0.3

set_mark
hold p 0.08
wait_line "Screen: shown pause"
sleep 0.3
click pause HomeButton
wait_line "Screen: scene MainMenu"
sleep 0.8
shot home

# F12 twice: two pictures in the data folder, neither replacing the other.
set_mark
hold F12 0.08
sleep 0.3
shot screenshot-notice
hold F12 0.08
for _ in $(seq 50); do (( $(since_mark | grep -c '^Screenshot saved to ') >= 2 )) && break; sleep 0.1; done
pictures=("$out/data/screenshots"/dogpatrol-*.png)
((${#pictures[@]} == 2)) || fail "F12 twice left ${#pictures[@]} pictures in $out/data/screenshots"
for picture in "${pictures[@]}"; do
    [[ "$(basename "$picture")" =~ ^dogpatrol-[0-9]{8}-[0-9]{6}(-[0-9]+)?\.png$ ]] || fail "badly named picture $picture"
    ((  $(identify -format '%k' "$picture") > 16 )) || fail "the picture $picture is flat"
done
echo "e2e: F12 twice saved $(basename "${pictures[0]}") and $(basename "${pictures[1]}")"
sleep 2.2

hold Escape 0.08
sleep 0.8
shot exit-dialog
click exit ExitQuitButton
for _ in $(seq 100); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
kill -0 "$game_pid" 2>/dev/null && fail "the game did not quit from the exit dialog"
status=0
wait "$game_pid" || status=$?
game_pid=""
((status == 0)) || fail "the game exited with status $status"
grep -Fxq "Exit dialog: the player chose to quit" "$out/game.out" || fail "the log does not say the player chose to quit"
grep -Fxq "raylib: Window closed successfully" "$out/game.out" || fail "the window was not closed in order"

prefs="$out/data/prefs.json"
[[ -f "$prefs" ]] || fail "no saved progress at $prefs"
for want in '"ConsentValue": 2' '"CurrentLevel": 1'; do
    grep -Fq -- "$want" "$prefs" || fail "the saved progress lacks $want"
done
echo "e2e: saved progress has the consent and level 1"

# --- the autopilot wins level 1 in the window
game --autoplay 1 --data-dir "$out/data-autoplay" --no-ads --width "$width" --height "$height" \
    --screenshot "$shots/$(printf '%02d' $((step + 2)))-autoplay-won.png" >"$out/autoplay.out" 2>&1 &
game_pid=$!
sleep 8
kill -0 "$game_pid" 2>/dev/null && shot autoplay-playing
status=0
wait "$game_pid" || status=$?
game_pid=""
cat "$out/autoplay.out" | grep -E '^Level ' || true
((status == 0)) || fail "windowed autoplay exited with status $status"
grep -Eq '^Level 1: won in [0-9.]+ s, [123] stars' "$out/autoplay.out" || fail "windowed autoplay did not win level 1"
step=$((step + 1))
won="$shots/$(printf '%02d' "$step")-autoplay-won.png"
[[ -f "$won" ]] || fail "no screenshot of the won level"
colours="$(identify -format '%k' "$won")"
((colours > 16)) || fail "the won level's screenshot is flat"
echo "e2e: step $step autoplay-won ok ($colours colours)"
prefs="$out/data-autoplay/prefs.json"
grep -Eq '"Level1Stars": [123]\b' "$prefs" || fail "the won level's stars were not saved in $prefs"
grep -Eq '"Levels Unlocked": ([2-9]|1[0-3])\b' "$prefs" || fail "level 2 was not unlocked in $prefs"
echo "e2e: saved progress has level 1's stars and level 2 unlocked"

echo "e2e: OK, $step steps; screenshots in $shots"
