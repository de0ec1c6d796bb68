#!/usr/bin/env bash
# Hears a game as a player would: about 40 s of play in the real window, through a real sound server (PulseAudio with a
# null sink) whose monitor is recorded, then measured by scripts/listen_check.py: loudness (RMS, peak, clipping), the
# lobby and game music without gaps, the effects over it, each merge over the music, the game music's loop seam, and
# silence while the day's first
# full-window ad covers the start screen (it is made to arrive there; once a game has begun it no longer shows), with the
# sound back once it is closed.
# Usage: scripts/listen.sh [OUT_DIR]   (keeps heard.raw, marks.txt and the game's log there; a temporary folder otherwise)
# Needs: pulseaudio, pulseaudio-utils, xdotool, imagemagick, xvfb, python3 (apt-get install -y …).
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1080x24" bash "$0" "$@"; fi
for tool in pulseaudio pactl parec xdotool import python3; do
  command -v "$tool" >/dev/null || { echo "listen: $tool is missing (apt-get install -y pulseaudio pulseaudio-utils xdotool imagemagick python3)"; exit 2; }
done
out=${1:-$(mktemp -d)}
mkdir -p "$out"
game=src/Quenbor/bin/Release/net10.0/Quenbor.dll
[ -f "$game" ] || dotnet build src/Quenbor -c Release >/dev/null
play_seconds=${LISTEN_SECONDS:-40}
ad_after=${LISTEN_AD_AFTER:-3}   # seconds from launch until the first-open ad has loaded (it shows once the record is loaded)

run=$(mktemp -d)
export XDG_RUNTIME_DIR="$run"   # a sound server private to this run
data="$run/data"
pid="" rec=""
cleanup() {
  [ -n "$pid" ] && kill "$pid" 2>/dev/null || true
  [ -n "$rec" ] && kill "$rec" 2>/dev/null || true
  pactl exit 2>/dev/null || true
  rm -rf "$run"
}
trap cleanup EXIT
pulseaudio -D --exit-idle-time=-1 --system=false -n \
  --load="module-null-sink sink_name=listen" --load="module-native-protocol-unix" 2>/dev/null
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink listen
parec -d listen.monitor --format=s16le --rate=48000 --channels=2 >"$out/heard.raw" &
rec=$!
marks="$out/marks.txt"
echo "record $(date +%s.%N)" >"$marks"
source scripts/first-start.sh
mark() { echo "$1 $(date +%s.%N)" >>"$marks"; }

args=(--scene Scene_Game --data-dir "$data" --seed 5 --lang en --set Window:PauseWhenUnfocused=false --set Debug:SoundCues=true
      --set "Ads:Placements:5102:LoadDelaySeconds=$ad_after")
# The drops are scripted mouse input: the bot would answer the first start's questions and begin the game before the
# day's first ad arrives.
autoplay=false
dotnet "$game" "${args[@]}" >"$out/game.log" 2>&1 &
pid=$!
mark launch
first_start "$out/game.log"

# Mean brightness of the window (0..1): the ad's dark page stands out from the start screen and the field.
brightness() { import -window "$win" -colorspace Gray -format '%[fx:mean]' info: 2>/dev/null || echo 1; }
# Whether the full-window ad is on screen: its dark page (about 0.34) against the start screen and the field (above 0.9)
# and a popup's dimmed backdrop (about 0.55). A fixed line, since the ad may already be up when the sign-in is answered.
ad_up() { awk -v b="$(brightness)" 'BEGIN { exit !(b < 0.45) }'; }
drop() {
  local x=$((WIDTH * (12 + RANDOM % 77) / 100)) y=$((HEIGHT * 45 / 100))
  xdotool mousemove --window "$win" "$x" "$y" mousedown 1
  sleep 0.08
  xdotool mousemove --window "$win" $((x + 1)) "$y" mouseup 1
}
close_ad() {
  xdotool mousemove --window "$win" $((WIDTH * 89 / 100)) $((HEIGHT * 55 / 1000)) mousedown 1
  sleep 0.1
  xdotool mouseup 1
}

# The day's first ad comes over the start screen once it has loaded, and the sound stands still under it. Its close
# button wakes after 2 s; it is closed here after 4 s, and the close is marked when the ad is seen gone.
for _ in $(seq 400); do ad_up && break; sleep 0.1; done
if ad_up; then
  mark ad_seen
  for _ in $(seq 40); do ad_up || break; sleep 0.1; done
  if ad_up; then close_ad; until ! ad_up; do sleep 0.05; done; fi
  mark ad_closed
  sleep 0.5
fi
mark lobby
sleep 3
xdotool key --window "$win" Return
mark start
sleep 1.2
# A free skin on offer is taken (Enter is its main button); without one, Enter drops the first ball.
xdotool key --window "$win" Return

RANDOM=11
sleep 0.5
played=0 t_prev=$(date +%s.%N)
while awk -v p="$played" -v s="$play_seconds" 'BEGIN { exit !(p < s) }'; do
  if [ "$autoplay" = false ]; then drop; fi
  sleep 0.45
  t_now=$(date +%s.%N)
  played=$(awk -v p="$played" -v a="$t_prev" -v b="$t_now" 'BEGIN { print p + b - a }')
  t_prev=$t_now
done
mark end
sleep 0.3
mark stop
kill "$rec"; rec=""
kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; pid=""
python3 scripts/listen_check.py "$out/heard.raw" "$marks" assets/Sound/BGM/BGM_Main_1.wav "$out/game.log"
