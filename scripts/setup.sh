#!/usr/bin/env bash
# Installs the system packages the tests use (a virtual display, tools that drive and capture its windows,
# gettext's checker, PostgreSQL for the game-services storage tests), when missing. The storage tests start a private
# PostgreSQL cluster of their own (a temporary folder, a free loopback port, as the postgres user when run as root) and
# stop it when they end; they skip, saying why, only where it cannot be started. On x64 it also adds user-mode arm64
# emulation with Debian's arm64 libraries, for the test that replays a game on a linux-arm64 build (about 15 s a run).
set -euo pipefail
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v import >/dev/null 2>&1 || need+=(imagemagick)
command -v msgfmt >/dev/null 2>&1 || need+=(gettext)
compgen -G "/usr/lib/postgresql/*/bin/initdb" >/dev/null || need+=(postgresql)
command -v runuser >/dev/null 2>&1 || need+=(util-linux)
if [ "$(uname -m)" = x86_64 ]; then
  command -v qemu-aarch64-static >/dev/null 2>&1 || need+=(qemu-user-static)
  [ -e /usr/lib/aarch64-linux-gnu/libstdc++.so.6 ] ||
    need+=(libc6:arm64 libstdc++6:arm64 libgcc-s1:arm64 libicu72:arm64 libssl3:arm64 zlib1g:arm64 libfontconfig1:arm64)
fi
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
  if printf '%s\n' "${need[@]}" | grep -q ':arm64$'; then $SUDO dpkg --add-architecture arm64; fi
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
fi

# The release check (scripts/release-check.sh): Wine runs the Windows build, Debian's validators check the desktop entry
# and the AppStream metainfo, systemd checks the server's unit; zip, file and objdump pack and inspect the builds.
release=()
command -v wine >/dev/null 2>&1 || release+=(wine64)
command -v desktop-file-validate >/dev/null 2>&1 || release+=(desktop-file-utils)
command -v appstreamcli >/dev/null 2>&1 || release+=(appstream)
command -v zip >/dev/null 2>&1 || release+=(zip)
command -v unzip >/dev/null 2>&1 || release+=(unzip)
command -v file >/dev/null 2>&1 || release+=(file)
command -v objdump >/dev/null 2>&1 || release+=(binutils)
command -v systemd-analyze >/dev/null 2>&1 || release+=(systemd)
if [ ${#release[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${release[@]}" >/dev/null
fi

# The deployment test (DeploymentTests): Debian's nginx as the TLS reverse proxy of two server instances, with a test
# certificate made by openssl.
deploy=()
command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || deploy+=(nginx-light)
command -v openssl >/dev/null 2>&1 || deploy+=(openssl)
if [ ${#deploy[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${deploy[@]}" >/dev/null
fi
