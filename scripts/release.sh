#!/usr/bin/env bash
# Makes a release of the game into dist/ (or --out DIR):
#   quenbor-VERSION-linux-x64.tar.gz      self-contained Linux build with the launcher "quenbor"
#   quenbor_VERSION_amd64.deb             the same build installed under /usr/lib/quenbor, the command "quenbor",
#                                         a desktop entry, hicolor icons and AppStream metainfo
#   quenbor-VERSION-windows-x64.zip       self-contained Windows build (Quenbor\Quenbor.exe, windowed, with its icon)
#   quenbor-VERSION-macos-x64.zip         Quenbor.app for Intel Macs
#   quenbor-VERSION-macos-arm64.zip       Quenbor.app for Apple silicon
#   quenbor-services-VERSION-linux-x64.tar.gz   the game-services server with the game that proves scores, its systemd unit and a sample configuration
#   update-PLATFORM.json                  the signed update manifest of each build the game updates itself from
#                                         (the release key's public half is built into every build)
#   SHA256SUMS                            the SHA-256 of every file above
#
# usage: scripts/release.sh VERSION --key RELEASE_KEY.pem [--out DIR] [--base-url https://…] [--immediate]
#   VERSION   dotted whole numbers (1.2.0): stamped into every build and shown in the options
#   --key     the release key (ECDSA P-256, PEM), kept outside the repository; make one with
#             dotnet run --project tools/Quenbor.Release -- keygen ~/quenbor-release.pem
#   --base-url  where dist/ is published (the update manifests point there); https://quenbor.example/releases if not given
#   --immediate the update manifests ask for the update at start-up
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
cd "$repo"

usage() { sed -n '2,20p' "$0" | sed 's/^# \{0,1\}//' >&2; exit 2; }
[ $# -ge 1 ] || usage
version=$1; shift
key=""; out="$repo/dist"; base_url="https://quenbor.example/releases"; immediate=""
while [ $# -gt 0 ]; do
  case "$1" in
    --key) key=${2:?--key needs the path of the release key}; shift 2 ;;
    --out) out=${2:?--out needs a folder}; shift 2 ;;
    --base-url) base_url=${2:?--base-url needs an https address}; shift 2 ;;
    --immediate) immediate=immediate; shift ;;
    *) echo "release.sh: unknown option $1" >&2; usage ;;
  esac
done

fail() { echo "release.sh: $*" >&2; exit 2; }
[[ "$version" =~ ^[0-9]+(\.[0-9]+){0,3}$ ]] || fail "the version \"$version\" is not dotted whole numbers such as 1.2.0."
[ -n "$key" ] || fail "--key RELEASE_KEY.pem is needed: the update manifests are signed with it."
[ -f "$key" ] || fail "there is no release key at $key."
key=$(cd "$(dirname "$key")" && pwd)/$(basename "$key")
case "$key" in "$repo"/*) fail "the release key $key lies inside the repository; keep it outside, where no commit can take it." ;; esac
[[ "$base_url" == https://* ]] || fail "--base-url must be an https address."
base_url=${base_url%/}
for tool in dpkg-deb zip desktop-file-validate appstreamcli sha256sum; do
  command -v "$tool" >/dev/null || fail "$tool is missing (apt-get install dpkg-dev zip desktop-file-utils appstream coreutils)."
done

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"
rm -f "$out"/quenbor*-"$version"-* "$out"/quenbor_"$version"_* "$out"/update-*.json "$out"/SHA256SUMS

step() { printf '== %s\n' "$*"; }

step "release tool"
dotnet build tools/Quenbor.Release -c Release -v q -nologo --artifacts-path "$work/artifacts" -o "$work/tool" >/dev/null
rel() { "$work/tool/Quenbor.Release" "$@"; }
public_key=$(rel public-key "$key")

# One publish per platform, the version stamped from the command line; no debug symbols in a player's download.
publish() { # RID FOLDER [MSBUILD PROPERTY ...]
  local rid=$1 folder=$2; shift 2
  # The publisher's update key is built in; a setting cannot replace it outside a test build.
  dotnet publish src/Quenbor -c Release -r "$rid" --self-contained true -v q -nologo --artifacts-path "$work/artifacts" \
    -p:Version="$version" -p:DebugType=none -p:DebugSymbols=false -p:UpdatePublicKey="$public_key" "$@" -o "$folder" >/dev/null
  find "$folder" \( -name '*.pdb' -o -name '*.dbg' \) -delete
}
# The in-app update of a build it can replace itself (not the .deb: its package manager updates it).
update_settings() { # FOLDER PLATFORM
  rel stamp "$1/appsettings.json" "Update:ManifestUrl=$base_url/update-$2.json"
}

# Linux and Windows are compiled ahead of time as one composite image with the runtime they carry: the generic code
# the game instantiates over its own types is then compiled too, and the first frame waits for far less compiling.
composite=-p:PublishReadyToRunComposite=true
step "Linux x64"
publish linux-x64 "$work/linux" $composite
linux_name=quenbor-$version-linux-x64
mkdir -p "$work/tar/$linux_name"
cp -a "$work/linux" "$work/tar/$linux_name/game"
update_settings "$work/tar/$linux_name/game" linux-x64
sed 's|@GAME_DIR@|game|' packaging/linux/quenbor >"$work/tar/$linux_name/quenbor"
chmod 755 "$work/tar/$linux_name/quenbor"
cp packaging/linux/com.quenbor.game.desktop packaging/icons/quenbor-256.png "$work/tar/$linux_name/"
tar -C "$work/tar" --owner=0 --group=0 -czf "$out/$linux_name.tar.gz" "$linux_name"

step "Debian package"
deb=$work/deb
install -d "$deb/DEBIAN" "$deb/usr/lib" "$deb/usr/bin" "$deb/usr/share/applications" "$deb/usr/share/metainfo" "$deb/usr/share/doc/quenbor"
cp -a "$work/linux" "$deb/usr/lib/quenbor"
sed 's|"$here/@GAME_DIR@/Quenbor"|/usr/lib/quenbor/Quenbor|; /^here=/d; s|from the folder this launcher lies in (a symbolic link to it works too)|installed under /usr/lib/quenbor|' \
  packaging/linux/quenbor >"$deb/usr/bin/quenbor"
chmod 755 "$deb/usr/bin/quenbor"
install -m 644 packaging/linux/com.quenbor.game.desktop "$deb/usr/share/applications/"
for s in 16 24 32 48 64 128 256; do
  install -D -m 644 "packaging/icons/quenbor-$s.png" "$deb/usr/share/icons/hicolor/${s}x$s/apps/com.quenbor.game.png"
done
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u +%F)/" packaging/linux/com.quenbor.game.metainfo.xml \
  >"$deb/usr/share/metainfo/com.quenbor.game.metainfo.xml"
desktop-file-validate "$deb/usr/share/applications/com.quenbor.game.desktop"
appstreamcli validate --no-net --pedantic "$deb/usr/share/metainfo/com.quenbor.game.metainfo.xml" >/dev/null \
  || { appstreamcli validate --no-net --pedantic "$deb/usr/share/metainfo/com.quenbor.game.metainfo.xml"; exit 1; }
cat >"$deb/usr/share/doc/quenbor/copyright" <<'EOF'
Quenbor. The bundled fonts keep their own licences (SIL Open Font License 1.1), in /usr/lib/quenbor/assets/Font.
EOF
find "$deb" -type d -exec chmod 755 {} +
cat >"$deb/DEBIAN/control" <<EOF
Package: quenbor
Version: $version
Architecture: amd64
Maintainer: Quenbor <games@quenbor.example>
Installed-Size: $(du -sk "$deb/usr" | cut -f1)
Depends: libc6 (>= 2.31), libstdc++6, libgcc-s1, zlib1g, libssl3, libicu72 | libicu74 | libicu76, libfontconfig1, libgl1, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1
Recommends: libpulse0 | libasound2
Section: games
Priority: optional
Homepage: https://quenbor.example/
Description: drop-and-merge physics puzzle game
 Slide a ball along the top of an open box and drop it; two balls of the same
 level that touch merge into the next level, scoring points, combos and gold.
 Keep the pile below the finish line.
EOF
# Installing and removing the package never touches a player's data: it lives in the player's home folder, and the
# package has no maintainer scripts.
dpkg-deb --root-owner-group -Zxz --build "$deb" "$out/quenbor_${version}_amd64.deb" >/dev/null

step "Windows x64"
publish win-x64 "$work/win/Quenbor" $composite
update_settings "$work/win/Quenbor" windows-x64
(cd "$work/win" && zip -qr -9 "$out/quenbor-$version-windows-x64.zip" Quenbor)

for arch in x64 arm64; do
  step "macOS $arch"
  app=$work/mac-$arch/Quenbor.app
  publish "osx-$arch" "$app/Contents/MacOS"
  update_settings "$app/Contents/MacOS" "macos-$arch"
  install -d "$app/Contents/Resources"
  install -m 644 packaging/icons/quenbor.icns "$app/Contents/Resources/Quenbor.icns"
  sed -e "s/@VERSION@/$version/g" -e "s/@ARCH@/$( [ $arch = x64 ] && echo x86_64 || echo arm64 )/" packaging/macos/Info.plist >"$app/Contents/Info.plist"
  printf 'APPL????' >"$app/Contents/PkgInfo"
  # zip keeps the executable bits, which the bundle's program needs.
  (cd "$work/mac-$arch" && zip -qr -9 -y "$out/quenbor-$version-macos-$arch.zip" Quenbor.app)
done

step "game-services server"
srv_name=quenbor-services-$version-linux-x64
srv=$work/srv/$srv_name
dotnet publish src/Quenbor.Services -c Release -r linux-x64 --self-contained true -v q -nologo --artifacts-path "$work/artifacts" \
  -p:Version="$version" -p:DebugType=none -p:DebugSymbols=false -o "$srv/quenbor-services" >/dev/null
find "$srv" -name '*.pdb' -delete
# The server proves scores by playing their replays with the game of the same release.
cp -a "$work/linux" "$srv/quenbor-services/game"
install -m 644 packaging/server/quenbor-services.service packaging/server/quenbor-services.env.sample packaging/server/README.md "$srv/"
tar -C "$work/srv" --owner=0 --group=0 -czf "$out/$srv_name.tar.gz" "$srv_name"

step "update manifests"
manifest() { # PLATFORM FILE
  rel manifest "$key" "$version" "$base_url/$(basename "$2")" "$2" "$out/update-$1.json" $immediate
}
manifest linux-x64 "$out/$linux_name.tar.gz"
manifest windows-x64 "$out/quenbor-$version-windows-x64.zip"
manifest macos-x64 "$out/quenbor-$version-macos-x64.zip"
manifest macos-arm64 "$out/quenbor-$version-macos-arm64.zip"

step "checksums"
(cd "$out" && find . -maxdepth 1 -type f ! -name SHA256SUMS \( -name "quenbor*$version*" -o -name 'update-*.json' \) -printf '%f\n' \
  | sort | xargs sha256sum >SHA256SUMS)
cat "$out/SHA256SUMS"
