#!/usr/bin/env bash
# Installs what Glix needs on a Debian or Ubuntu machine, and nothing that is already there.
set -euo pipefail

# Debian packages: the Lua C modules the Lua host opens, the window test's X server and the pointer driver
# that clicks in it, the font the engine draws text with, the libraries the window back-end loads, nginx for
# the content-server tests and ffmpeg for the movie player, the C compiler that builds the Lua error guard, and
# the session bus and secret service that the credential store's tests start for themselves.
PACKAGES=(
  lua-lpeg lua-filesystem lua-socket
  xvfb xauth xdotool
  fonts-dejavu-core
  libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2
  nginx ffmpeg
  gcc libc6-dev
  dbus gnome-keyring
)

as_root() {
  if [ "$(id -u)" -eq 0 ]; then "$@"; else sudo "$@"; fi
}

missing=()
for p in "${PACKAGES[@]}"; do
  # libasound2 is called libasound2t64 on newer releases; either one will do.
  if [ "$p" = libasound2 ] && dpkg-query -W -f='${Status}' libasound2t64 2>/dev/null | grep -q "ok installed"; then
    continue
  fi
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "ok installed"; then
    missing+=("$p")
  fi
done

if ! command -v dotnet >/dev/null 2>&1 || ! dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
  missing+=(dotnet-sdk-10.0)
fi

if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  as_root apt-get update -qq
  if ! as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null; then
    # Newer releases renamed libasound2; try the new name before giving up.
    retry=("${missing[@]/#libasound2/libasound2t64}")
    as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${retry[@]}" >/dev/null
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is not available from this machine's package sources; install it and run again" >&2
  exit 1
fi
