#!/bin/sh
# Rebuilds assets/Font from the Debian font packages: the display face, the fallback faces and the
# Japanese and traditional Chinese faces cut down to what the catalogues use plus the common characters.
# Run again whenever the catalogues change.
#   needs: apt-get install -y fonts-nanum-extra fonts-noto-core fonts-noto-cjk fonttools
set -eu
cd "$(dirname "$0")/.."
out=assets/Font
lang=${LANG_DIR:-assets/Lang}
nanum=/usr/share/fonts/truetype/nanum
noto=/usr/share/fonts/truetype/noto
cjk=/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc
py=/usr/bin/python3   # fontTools is installed for the system interpreter
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The display face: a bold rounded face shipped under the name the game loads.
cp "$nanum/NanumSquareRoundEB.ttf" "$out/Cafe24Supermagic-Bold-v1.0.ttf"
for f in NotoSans-Bold NotoSansDevanagari-Bold NotoSansThai-Bold NotoNastaliqUrdu-Bold; do
    cp "$noto/$f.ttf" "$out/$f.ttf"
done

# Characters: every catalogue text, the language names, and the common sets of each script
# (JIS X 0208 for Japanese, Big5 level 1 for traditional Chinese), so that new texts rarely need a rerun.
"$py" - "$lang" "$work" <<'PY'
import glob, os, sys
lang, work = sys.argv[1], sys.argv[2]
used = set()
for po in glob.glob(os.path.join(lang, "*.po")):
    with open(po, encoding="utf-8") as f:
        used.update(f.read())
used.update("ENGLISH한국어Deutsch日本語中文हिन्दीfrançaisEspañolportuguêsItalianoру́сский язы́кاُردوภาษาไทยTiếng ViệtTagalog")
def decodable(codec, pairs):
    s = set()
    for a, b in pairs:
        try: s.update(bytes([a, b]).decode(codec))
        except UnicodeDecodeError: pass
    return s
jis = decodable("euc_jp", [(a, b) for a in range(0xA1, 0xF5) for b in range(0xA1, 0xFF)])
big5 = decodable("big5", [(a, b) for a in range(0xA4, 0xC7) for b in list(range(0x40, 0x7F)) + list(range(0xA1, 0xFF))])
common = set(chr(c) for r in [(0x3000, 0x30FF), (0xFF00, 0xFFEF), (0x31F0, 0x31FF)] for c in range(*r))
def write(name, chars):
    with open(os.path.join(work, name), "w", encoding="utf-8") as f:
        f.write("".join(sorted(c for c in chars if ord(c) > 0x20)))
write("ja.txt", used | jis | common)
write("zh.txt", used | big5 | common)
PY

subset() { # face index, characters, output
    pyftsubset "$cjk" --font-number="$1" --text-file="$2" --output-file="$3" \
        --layout-features='*' --no-hinting --desubroutinize --name-IDs='*' --name-languages='*'
}
subset 0 "$work/ja.txt" "$out/NotoSansCJKjp-Bold-Subset.otf"
subset 3 "$work/zh.txt" "$out/NotoSansCJKtc-Bold-Subset.otf"

cp /usr/share/doc/fonts-nanum-extra/copyright "$out/LICENSE-Nanum.txt"
cp /usr/share/doc/fonts-noto-core/copyright "$out/LICENSE-Noto.txt"
cp /usr/share/doc/fonts-noto-cjk/copyright "$out/LICENSE-NotoCJK.txt"
du -ch "$out" | tail -1
