# Sourced by the window scripts: waits for the game's window and answers the first start's questions (the terms
# accepted, the sign-in cancelled to play as a guest; the record then loads and the lobby music starts).
# Usage: first_start LOG   (LOG: the game's output, shown when no window opens). Sets win, X, Y, WIDTH, HEIGHT.
first_start() {
  win=""
  for _ in $(seq 150); do win=$(xdotool search --name '^Quenbor' 2>/dev/null | head -1 || true); [ -n "$win" ] && break; sleep 0.2; done
  [ -n "$win" ] || { echo "the game window never opened"; cat "$1"; exit 1; }
  sleep 3
  eval "$(xdotool getwindowgeometry --shell "$win")"
  # The terms: their "agree" box.
  xdotool mousemove --window "$win" $((WIDTH * 25 / 100)) $((HEIGHT * 657 / 1000)) mousedown 1
  sleep 0.1
  xdotool mouseup 1
  sleep 2
  # The sign-in dialog: its cancel button.
  xdotool mousemove --window "$win" $((WIDTH * 32 / 100)) $((HEIGHT * 615 / 1000)) mousedown 1
  sleep 0.1
  xdotool mouseup 1
}
