#!/usr/bin/env bash
# Captures the real game window (not the game's own render target) at the start screen, mid-game and at the game over,
# playing with scripted mouse input under a virtual display.
# Usage: scripts/window-shots.sh LANG OUT_DIR   (LANG as for --lang: kr, en, ur, …)
# Writes OUT_DIR/LANG-start.png, LANG-mid.png, LANG-over.png (and LANG-resized.png: the window made wide mid-game).
set -euo pipefail
cd "$(dirname "$0")/.."
lang=${1:?language code}
out=${2:?output folder}
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1080x24" bash "$0" "$@"; fi
mkdir -p "$out"
game=src/Quenbor/bin/Release/net10.0/Quenbor.dll
[ -f "$game" ] || dotnet build src/Quenbor -c Release >/dev/null
data=$(mktemp -d)
trap 'kill "$pid" 2>/dev/null || true; rm -rf "$data"' EXIT
dotnet "$game" --scene Scene_Game --data-dir "$data" --seed 5 --lang "$lang" --set Window:PauseWhenUnfocused=false >"$data/game.log" 2>&1 &
pid=$!
source scripts/first-start.sh
first_start "$data/game.log"
# Mean brightness of the window, 0..1: the ad's dark page and the result's dim layer darken the pale play field.
brightness() { import -window "$win" -colorspace Gray -format '%[fx:mean]' info: 2>/dev/null || echo 1; }
# The day's first opening shows an interstitial once the record has loaded; its close button (top right) is offered
# after a moment, so it is pressed until the ad has gone.
seen=false
for _ in $(seq 20); do
  sleep 1
  if awk -v b="$(brightness)" 'BEGIN { exit !(b < 0.35) }'; then
    seen=true
    xdotool mousemove --window "$win" $((WIDTH * 89 / 100)) $((HEIGHT * 55 / 1000)) mousedown 1
    sleep 0.1
    xdotool mouseup 1
  elif [ "$seen" = true ]; then break
  fi
done
sleep 1
shot() { import -window "$win" "$out/$lang-$1.png"; }
shot start
# Start, then Enter again: it takes a free skin when one is offered, else it drops the first ball.
xdotool key --window "$win" Return
sleep 1.2
xdotool key --window "$win" Return
sleep 1
drop() {
  local x=$((WIDTH * (12 + RANDOM % 77) / 100)) y=$((HEIGHT * 45 / 100))
  xdotool mousemove --window "$win" "$x" "$y" mousedown 1
  sleep 0.08
  xdotool mousemove --window "$win" $((x + 1)) "$y" mouseup 1
  sleep 0.5
}
RANDOM=7
for _ in $(seq 16); do drop; done
shot mid
base=$(brightness)
# The window made wide and short mid-game: the field must stay whole and centred, letterboxed.
xdotool windowsize "$win" 900 600
sleep 1
import -window "$win" "$out/$lang-resized.png"
xdotool windowsize "$win" "$WIDTH" "$HEIGHT"
sleep 1
for _ in $(seq 600); do
  drop
  b=$(brightness)
  if awk -v b="$b" -v base="$base" 'BEGIN { exit !(b < 0.9 * base) }'; then sleep 1.5; shot over; echo "$lang: game over reached"; exit 0; fi
done
shot over
echo "$lang: no game over within the drops; the last view is kept"
