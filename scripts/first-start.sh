# Sourced by the window scripts: waits for the game's window and answers the first start's questions (the terms
# accepted, the sign-in cancelled to play as a guest; the record then loads and the lobby music starts).
# Usage: first_start LOG   (LOG: the game's output, shown when no window opens). Sets win, X, Y, WIDTH, HEIGHT.

# The colour of the window's pixel at X Y, as "R,G,B".
pixel_at() {
  import -window "$win" -crop "1x1+$1+$2" -depth 8 txt:- 2>/dev/null | sed -n 's/.*(\([0-9]*\),\([0-9]*\),\([0-9]*\).*/\1,\2,\3/p' | head -1
}

# Waits (up to 20 s) until a popup's cream body covers the window's point X Y, so a click there is not spent on the logo
# or on a popup still growing. A busy machine shows the logo for longer than any fixed wait.
wait_for_popup_at() {
  for _ in $(seq 100); do
    IFS=, read -r r g b <<<"$(pixel_at "$1" "$2")"
    [ "${r:-0}" -ge 245 ] && [ "${g:-0}" -ge 240 ] && [ "${b:-0}" -ge 225 ] && { sleep 0.4; return 0; }
    sleep 0.2
  done
  echo "no popup appeared at $1,$2"
}

first_start() {
  win=""
  for _ in $(seq 150); do win=$(xdotool search --onlyvisible --name '^Quenbor' 2>/dev/null | head -1 || true); [ -n "$win" ] && break; sleep 0.2; done
  [ -n "$win" ] || { echo "the game window never opened"; cat "$1"; exit 1; }
  sleep 1
  eval "$(xdotool getwindowgeometry --shell "$win")"
  # The terms: their "agree" box, once the popup is up.
  wait_for_popup_at $((WIDTH * 12 / 100)) $((HEIGHT * 50 / 100))
  xdotool mousemove --window "$win" $((WIDTH * 25 / 100)) $((HEIGHT * 657 / 1000)) mousedown 1
  sleep 0.1
  xdotool mouseup 1
  sleep 1
  # The sign-in dialog: its cancel button.
  wait_for_popup_at $((WIDTH * 12 / 100)) $((HEIGHT * 50 / 100))
  xdotool mousemove --window "$win" $((WIDTH * 32 / 100)) $((HEIGHT * 615 / 1000)) mousedown 1
  sleep 0.1
  xdotool mouseup 1
}
