#!/usr/bin/env bash
# Makes the game's application icons from its icon sprite: PNGs in the desktop's icon sizes, a Windows .ico and a macOS
# .icns. The output is committed under packaging/icons; run this again when the sprite changes.
set -euo pipefail
cd "$(dirname "$0")/.."
src=assets/Sprite/Icon/Icon_Ball_1.png
out=packaging/icons
# Debian's ImageMagick, by its full path: another "convert" may come earlier on PATH.
im=/usr/bin/convert
mkdir -p "$out"
for s in 16 24 32 48 64 128 256; do
  "$im" "$src" -filter Lanczos -resize "${s}x${s}" -strip -define png:exclude-chunks=date,time "PNG32:$out/quenbor-$s.png"
done
"$im" "$out"/quenbor-{16,24,32,48,64,128,256}.png "$out/quenbor.ico"

# .icns: the magic, the file's length, then (type, length, PNG) for each size; lengths are big-endian and count the
# eight bytes of their own header.
be32() { printf '%08x' "$1" | sed 's/../\\x&/g' | xargs -0 printf; }
icns=$out/quenbor.icns
body=$(mktemp)
for pair in icp4:16 icp5:32 icp6:64 ic07:128 ic08:256; do
  type=${pair%%:*}; size=${pair##*:}
  png=$out/quenbor-$size.png
  { printf '%s' "$type"; be32 $(( $(stat -c %s "$png") + 8 )); cat "$png"; } >>"$body"
done
{ printf 'icns'; be32 $(( $(stat -c %s "$body") + 8 )); cat "$body"; } >"$icns"
rm -f "$body"
