#!/usr/bin/env bash
# Makes a release with a throwaway key and tries it as a player installs it:
#  - the checksums and the signed update manifests hold;
#  - the .deb installs with dpkg -i, its desktop entry and metainfo validate where they were installed, the installed
#    "quenbor" command runs (headless, 120 frames, a screenshot) with the player's data in the XDG folder, and removing
#    and purging the package leaves that data as it was;
#  - the tarball's launcher runs through a symbolic link;
#  - the Windows zip runs under Wine: headless, its screenshot of a frame compared with the Linux build's of the same
#    frame; in a window under a virtual display, the real window captured; a replay recorded by the Linux build
#    replays under Wine to the same closing line;
#  - the Windows program is windowed (no console) and carries its icon; the macOS bundles have their Info.plist, icon,
#    program and every native library for their architecture;
#  - the server's systemd unit verifies and the published server answers its health check.
# Prints one line per check and "release: N passed, M failed"; exits 1 when a check failed.
# usage: scripts/release-check.sh [WORK_DIR]   (kept when given, else a temporary folder removed at the end;
#        REUSE=1 with a kept WORK_DIR checks the release the last run made again)
set -uo pipefail
im=/usr/bin # Debian's ImageMagick: another "convert" may come earlier on PATH

# Sub-command run under the virtual display: starts a build in a window (the command after OUT), waits for it, captures
# the window from the screen into OUT and checks that it shows the game (not a blank or black surface).
if [ "${1:-}" = --window-capture ]; then
  out=$2; shift 2
  "$@" --frames 420 --scene Scene_Game --seed 3 >"$out.log" 2>&1 &
  pid=$! w=""
  for _ in $(seq 200); do w=$(xdotool search --onlyvisible --name '^Quenbor' 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.2; done
  [ -n "$w" ] || { kill $pid; echo "no window opened"; cat "$out.log"; exit 1; }
  sleep 4
  timeout 20 import -window "$w" "$out"
  wait $pid
  read -r spread width height <<<"$($im/identify -format '%[fx:standard_deviation] %w %h' "$out")"
  echo "window ${width}x$height, spread of its pixels $spread"
  awk -v s="$spread" -v w="$width" -v h="$height" 'BEGIN { exit !(s > 0.05 && w > 200 && h > 400) }'
  exit
fi
repo=$(cd "$(dirname "$0")/.." && pwd)
cd "$repo"
if [ -n "${1:-}" ]; then work=$(mkdir -p "$1" && cd "$1" && pwd); keep=true; else work=$(mktemp -d); keep=false; fi
version=9.8.7
passed=0; failed=0
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done
  [ "${installed_here:-}" = true ] && dpkg -s quenbor >/dev/null 2>&1 && ${SUDO:-} dpkg -P quenbor >/dev/null 2>&1
  [ -n "${WINEPREFIX:-}" ] && wineserver -k 2>/dev/null
  [ "$keep" = true ] || rm -rf "$work"
}
trap cleanup EXIT
ok() { echo "PASS $*"; passed=$((passed + 1)); }
bad() { echo "FAIL $*"; failed=$((failed + 1)); }
check() { local what=$1; shift; if "$@" >"$work/last.log" 2>&1; then ok "$what"; else bad "$what"; sed 's/^/    /' "$work/last.log" | tail -20; fi; }
finish() { echo "release: $passed passed, $failed failed"; [ "$failed" -eq 0 ]; exit $?; }
SECONDS=0

# ------------------------------------------------------------------ the release itself
key=$work/keys/release.pem
mkdir -p "$work/keys"
dist=$work/dist
dotnet build tools/Quenbor.Release -c Release -v q -nologo >/dev/null
tool=tools/Quenbor.Release/bin/Release/net10.0/Quenbor.Release
# REUSE=1 with a kept WORK_DIR tries the release made by the last run again (while working on these checks).
if [ "${REUSE:-}" = 1 ] && [ -s "$dist/SHA256SUMS" ]; then ok "reusing the release in $dist"
else
rm -f "$key"
"$tool" keygen "$key" >"$work/keys/public.txt"
if bash scripts/release.sh "$version" --key "$key" --out "$dist" >"$work/release.log" 2>&1; then ok "release.sh $version made dist/ in ${SECONDS} s"
else bad "release.sh $version"; tail -30 "$work/release.log"; finish; fi
fi
public=$(cat "$work/keys/public.txt")
echo "    $(cd "$dist" && ls | tr '\n' ' ')"

probe=$repo/.release-key-probe.pem
cp "$key" "$probe"
bash scripts/release.sh "$version" --key "$probe" --out "$work/refused" >"$work/refused.log" 2>&1; refused=$?
rm -f "$probe"
if [ $refused -eq 2 ] && grep -q 'inside the repository' "$work/refused.log" && [ ! -e "$work/refused/SHA256SUMS" ]; then ok "a release key inside the repository is refused"
else bad "a release key inside the repository was not refused"; cat "$work/refused.log"; fi
check "SHA256SUMS covers every file and holds" bash -c "cd '$dist' && sha256sum -c --quiet SHA256SUMS \
  && [ \$(ls | grep -vc '^SHA256SUMS\$') -eq \$(wc -l <SHA256SUMS) ]"
for platform in linux-x64 windows-x64 macos-x64 macos-arm64; do
  case $platform in linux-x64) file=quenbor-$version-linux-x64.tar.gz ;; *) file=quenbor-$version-$platform.zip ;; esac
  check "update-$platform.json is signed by the release key and describes $file" "$tool" verify-manifest "$dist/update-$platform.json" "$public" "$dist/$file"
done
for build in "quenbor-$version-linux-x64.tar.gz" "quenbor-$version-windows-x64.zip"; do
  check "$build has the release key built in" bash -c "mkdir -p '$work/keycheck' && cd '$work/keycheck' && \
    case '$build' in *.zip) unzip -oq '$dist/$build' '*/Quenbor.Platform.Desktop.dll' ;; *) tar -xzf '$dist/$build' --wildcards '*/Quenbor.Platform.Desktop.dll' ;; esac && \
    grep -qF '$public' \$(find . -name Quenbor.Platform.Desktop.dll | head -1)"
done
check "a manifest does not verify with another key" bash -c "! '$tool' verify-manifest '$dist/update-linux-x64.json' \
  \"\$('$tool' keygen '$work/keys/other.pem')\" '$dist/quenbor-$version-linux-x64.tar.gz'"

# ------------------------------------------------------------------ the .deb, installed as a player installs it
deb=$dist/quenbor_${version}_amd64.deb
home=$work/player
mkdir -p "$home"
if [ "$(id -u)" -ne 0 ]; then SUDO="sudo -n"; else SUDO=; fi
if dpkg -s quenbor 2>/dev/null | grep -q '^Status: install'; then
  bad "a quenbor package is installed on this machine already; remove it before this check, which installs and removes its own"
  finish
fi
installed_here=true
check "dpkg -i installs the .deb" $SUDO dpkg -i "$deb"
check "the installed desktop entry validates" desktop-file-validate /usr/share/applications/com.quenbor.game.desktop
check "the installed AppStream metainfo validates" appstreamcli validate --no-net --pedantic /usr/share/metainfo/com.quenbor.game.metainfo.xml
check "hicolor icons are installed in every size" bash -c 'for s in 16 24 32 48 64 128 256; do
  identify -format "%wx%h" /usr/share/icons/hicolor/${s}x$s/apps/com.quenbor.game.png | grep -qx "${s}x$s" || exit 1; done'
check "quenbor --version prints the release's version" bash -c "[ \"\$(quenbor --version)\" = $version ]"
deb_shot=$work/deb-shot.png
check "the installed quenbor runs headless for 120 frames and writes a screenshot" bash -c "cd / && \
  HOME='$home' XDG_DATA_HOME='$home/.local/share' quenbor --headless --frames 120 --screenshot '$deb_shot' \
  && [ \"\$($im/identify -format %m '$deb_shot')\" = PNG ] && [ -f '$home/.local/share/quenbor/preferences.db' ]"
check "the installed quenbor's bot plays a minute of games with no exception" bash -c "cd / && \
  HOME='$home' quenbor --headless --autoplay --seed 11 --frames 3600 | tee /dev/stderr | grep -qE '^autoplay: games [1-9][0-9]*, .* exceptions 0,'"
check "the installed quenbor opens its window (virtual display) and shows the game" \
  env HOME="$home" XDG_DATA_HOME="$home/.local/share" xvfb-run -a -s "-screen 0 1280x1080x24" bash "$0" --window-capture "$work/deb-window.png" quenbor
crashed() { # LOG REPORT_FOLDER: the run ended with exit code 3, one sentence naming the report, the report holding the version
  local report; report=$(ls "$2"/crash-*.txt 2>/dev/null | head -1)
  [ -n "$report" ] && [ "$(grep -c . "$1")" -eq 1 ] && grep -q '^Quenbor stopped on an unexpected error; a crash report was written to .*crash-.*\.txt\.$' "$1" \
    && grep -q "^Version: $version$" "$report" && grep -q 'Test_Crash stops the game on purpose' "$report" \
    || { cat "$1"; return 1; }
}
export -f crashed
export version
check "a crash of the installed game writes a report into the player's data folder and says one sentence" bash -c "cd / && \
  HOME='$home' XDG_DATA_HOME='$home/.local/share' quenbor --headless --scene Test_Crash 2>'$work/deb-crash.txt'; [ \$? -eq 3 ] \
  && crashed '$work/deb-crash.txt' '$home/.local/share/quenbor'"
data_sum() { (cd "$home" && find . -type f | sort | xargs -r sha256sum); }
data_sum >"$work/data-before.txt"
check "dpkg -r removes the command and the program" bash -c "$SUDO dpkg -r quenbor >/dev/null && ! command -v quenbor && [ ! -e /usr/lib/quenbor ]"
check "dpkg -P purges the package" bash -c "$SUDO dpkg -P quenbor >/dev/null && ! dpkg -s quenbor 2>/dev/null | grep -q '^Status: install'"
check "removing and purging left the player's data as it was" bash -c "[ -s '$work/data-before.txt' ] && diff '$work/data-before.txt' <(cd '$home' && find . -type f | sort | xargs -r sha256sum)"

# ------------------------------------------------------------------ the tarball
tar -C "$work" -xzf "$dist/quenbor-$version-linux-x64.tar.gz"
linux=$work/quenbor-$version-linux-x64
ln -sf "$linux/quenbor" "$work/quenbor-link"
linux_shot=$work/linux-game.png
check "the tarball's launcher runs through a symbolic link" bash -c "'$work/quenbor-link' --headless --scene Scene_Game --frames 120 --seed 3 \
  --data-dir '$work/linux-data' --screenshot '$linux_shot' >/dev/null && [ -s '$linux_shot' ]"

# ------------------------------------------------------------------ the Windows zip
win=$work/windows
mkdir -p "$win" && unzip -oq "$dist/quenbor-$version-windows-x64.zip" -d "$win"
exe=$win/Quenbor/Quenbor.exe
check "Quenbor.exe is a windowed program (no console window)" bash -c "objdump -p '$exe' | grep -q 'Subsystem.*Windows GUI'"
# Resource types at the top of the resource directory: 3 icons, 14 the icon group Windows shows.
check "Quenbor.exe carries the game's icon" bash -c "objdump -p '$exe' | grep -qE '^[0-9a-f]+   Entry: ID: 0x000003' \
  && objdump -p '$exe' | grep -qE '^[0-9a-f]+   Entry: ID: 0x00000e'"
export WINEPREFIX=$work/wine WINEDEBUG=-all
# The .NET runtime's write-xor-execute memory trips Wine, not Windows: switched off for these runs only.
export DOTNET_EnableWriteXorExecute=0
zpath() { echo "Z:${1//\//\\}"; }
wine_start=$SECONDS
wine_shot=$work/wine-game.png
check "under Wine, Quenbor.exe runs headless and writes the same frame" bash -c "wine '$exe' --headless --scene Scene_Game --frames 120 --seed 3 \
  --data-dir '$(zpath "$work/wine-data")' --screenshot '$(zpath "$wine_shot")' >/dev/null 2>&1; [ -s '$wine_shot' ]"
# Skia's Windows and Linux builds anti-alias glyph edges a little differently; everything else is identical. At most
# 1 % of the pixels may differ by more than 10 %, and no pixel outside the text (the bottom third has none).
if [ -s "$wine_shot" ] && [ -s "$linux_shot" ]; then
  differ=$($im/compare -metric AE -fuzz 10% "$linux_shot" "$wine_shot" null: 2>&1 | cut -d' ' -f1)
  total=$($im/identify -format '%[fx:w*h]' "$linux_shot")
  $im/convert "$linux_shot" -gravity south -crop 100%x33%+0+0 +repage "$work/linux-lower.png"
  $im/convert "$wine_shot" -gravity south -crop 100%x33%+0+0 +repage "$work/wine-lower.png"
  lower=$($im/compare -metric AE -fuzz 10% "$work/linux-lower.png" "$work/wine-lower.png" null: 2>&1 | cut -d' ' -f1)
  if [ "${differ%.*}" -le $((total / 100)) ] && [ "${lower%.*}" -eq 0 ]; then ok "Wine's frame matches Linux's: $differ of $total pixels differ by over 10 %, all in text"
  else bad "Wine's frame differs from Linux's: $differ of $total pixels by over 10 %, $lower in the bottom third"; fi
else bad "no pair of frames to compare"; fi

appdata=$WINEPREFIX/drive_c/users/$(id -un)/AppData/Roaming/Quenbor
check "under Wine, a crash writes its report into %APPDATA%\\Quenbor, beside the player's data, and says one sentence" bash -c "
  wine '$exe' --headless --scene Test_Crash 2>&1 >/dev/null | tr -d '\r' >'$work/wine-crash.txt'; \
  crashed '$work/wine-crash.txt' '$appdata' && [ -s '$appdata/preferences.db' ]"

# A replay recorded now by the Linux build (the format is this version's) replays under Wine to the same line.
replay=$work/game.rpl
"$linux/quenbor" --headless --autoplay --seed 7 --frames 2400 --record "$replay" >"$work/linux-replay.txt" 2>&1
linux_line=$(grep '^replay:' "$work/linux-replay.txt")
wine "$exe" --headless --replay "$(zpath "$replay")" >"$work/wine-replay.txt" 2>&1
wine_line=$(tr -d '\r' <"$work/wine-replay.txt" | grep '^replay:')
if [ -n "$linux_line" ] && [ "$linux_line" = "$wine_line" ]; then ok "a Linux replay replays under Wine to the same line: $linux_line"
else bad "replay lines differ: Linux \"$linux_line\", Wine \"$wine_line\""; fi

# In a window under a virtual display: the real window, found by its title, captured from the screen. The headless
# runs' Wine server knows no display, so it goes first.
wineserver -k 2>/dev/null
check "under Wine in a window (virtual display), the real window shows the game" \
  xvfb-run -a -s "-screen 0 1280x1080x24" bash "$0" --window-capture "$work/wine-window.png" wine "$exe" --data-dir "$(zpath "$work/wine-window")"
echo "    Wine's checks took $((SECONDS - wine_start)) s"

# ------------------------------------------------------------------ the macOS bundles (structure only)
for arch in x64 arm64; do
  mac=$work/mac-$arch
  mkdir -p "$mac" && unzip -oq "$dist/quenbor-$version-macos-$arch.zip" -d "$mac"
  app=$mac/Quenbor.app/Contents
  want=$([ $arch = x64 ] && echo x86_64 || echo arm64)
  check "macOS $arch: Info.plist names the program, the icon and version $version" bash -c "
    grep -A1 CFBundleExecutable '$app/Info.plist' | grep -q '<string>Quenbor</string>' &&
    grep -A1 CFBundleIconFile '$app/Info.plist' | grep -q '<string>Quenbor.icns</string>' &&
    grep -A1 CFBundleShortVersionString '$app/Info.plist' | grep -q '<string>$version</string>' &&
    [ \"\$(head -c 4 '$app/Resources/Quenbor.icns')\" = icns ] && [ -x '$app/MacOS/Quenbor' ] && [ -d '$app/MacOS/assets/Table' ]"
  check "macOS $arch: the program and every native library are built for $want" bash -c "
    for f in Quenbor libraylib.dylib libSkiaSharp.dylib libHarfBuzzSharp.dylib libe_sqlite3.dylib libcoreclr.dylib libSystem.Native.dylib; do
      file '$app/MacOS/'\$f | grep -q 'Mach-O.*$want' || { echo \"\$f: \$(file -b '$app/MacOS/'\$f)\"; exit 1; }
    done"
done

# ------------------------------------------------------------------ the server
tar -C "$work" -xzf "$dist/quenbor-services-$version-linux-x64.tar.gz"
srv=$work/quenbor-services-$version-linux-x64
check "the server's systemd unit verifies" bash -c "sed 's|/opt/quenbor-services/Quenbor.Services|$srv/quenbor-services/Quenbor.Services|; s|^EnvironmentFile=.*|EnvironmentFile=$srv/quenbor-services.env.sample|' \
  '$srv/quenbor-services.service' >'$work/quenbor-services.service' && systemd-analyze verify '$work/quenbor-services.service'"
port=$(( 20000 + RANDOM % 20000 ))
(cd "$work" && set -a && . "$srv/quenbor-services.env.sample" && set +a && \
  QUENBOR_SERVICES_Urls=http://127.0.0.1:$port QUENBOR_SERVICES_Storage__ConnectionString="Data Source=$work/services.db" \
  exec "$srv/quenbor-services/Quenbor.Services" >"$work/services.log" 2>&1) &
pids+=($!)
health() { exec 3<>"/dev/tcp/127.0.0.1/$1" && printf 'GET /health HTTP/1.0\r\nHost: localhost\r\n\r\n' >&3 && cat <&3; }
export -f health
check "the published server answers its health check" bash -c "for _ in \$(seq 100); do
  health $port 2>/dev/null | grep -q '\"ok\"' && exit 0; sleep 0.2; done; cat '$work/services.log'; exit 1"

check "the server carries the game of its release, which proves scores by playing their replays" bash -c \
  "'$srv/quenbor-services/game/Quenbor' --version | grep -F -q '$version'"

echo "    release checks took ${SECONDS} s"
finish
