#!/usr/bin/env bash
# Runs the asset generator twice into fresh folders and checks that both runs, and the committed assets/, hold the
# same bytes. Needs the fonts the art is drawn with: apt-get install -y fonts-nanum-extra
set -euo pipefail
cd "$(dirname "$0")/.."
a=$(mktemp -d) b=$(mktemp -d)
trap 'rm -rf "$a" "$b"' EXIT
dotnet build tools/Quenbor.AssetGen -c Release -v q -nologo >/dev/null
gen() { dotnet tools/Quenbor.AssetGen/bin/Release/net10.0/Quenbor.AssetGen.dll --out "$1" --sheet none >/dev/null; }
start=$(date +%s.%N); gen "$a"; end=$(date +%s.%N)
gen "$b"
echo "one run: $(echo "$end - $start" | bc) s, $(find "$a" -type f | wc -l) files, $(du -sh "$a" | cut -f1)"
diff -r "$a" "$b" && echo "two runs: identical"
# Only the generator's own files: assets/ also holds tables, fonts and catalogues written by hand.
stale=$(diff -rq "$a" assets | grep -v '^Only in assets' || true)
if [ -n "$stale" ]; then echo "assets/ differs from a fresh run (regenerate and commit):"; echo "$stale"; exit 1; fi
echo "committed assets: identical to a fresh run"
