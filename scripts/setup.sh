#!/usr/bin/env bash
# Installs what the client and the tests need on a fresh Debian machine (X server for GL tests, Mesa, fonts,
# and lua5.4 with its lpeg, the reference the pattern-module tests compare against).
set -u
packages="xvfb xauth xdotool libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxkbcommon0 fontconfig fonts-noto-cjk fonts-wqy-microhei fonts-dejavu-core lua5.4 lua-lpeg"
missing=""
for p in $packages; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing="$missing $p"
done
[ -z "$missing" ] && exit 0
if [ "$(id -u)" -eq 0 ]; then sudo_cmd=""; elif command -v sudo >/dev/null 2>&1; then sudo_cmd="sudo"; else
  echo "setup: missing packages:$missing (run as root or install them)"; exit 1
fi
echo "setup: installing$missing"
export DEBIAN_FRONTEND=noninteractive
$sudo_cmd apt-get update -qq && $sudo_cmd apt-get install -y -qq --no-install-recommends $missing >/dev/null
