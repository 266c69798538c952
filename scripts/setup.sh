#!/usr/bin/env bash
# Installs what LensDeck needs on Debian 12 when it is missing, and restores the .NET packages.
# Usage: scripts/setup.sh [--test]   (--test adds what the tests need: a virtual display, clip maker, input driver)
set -euo pipefail
cd "$(dirname "$0")/.."

need=(libmpv2 fonts-noto-cjk fonts-noto-color-emoji libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 fontconfig)
if [ "${1:-}" = "--test" ]; then need+=(xvfb xauth ffmpeg xdotool x11-xserver-utils); fi

missing=()
for p in "${need[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then
    echo "Missing packages: ${missing[*]}. Run as root, or: sudo apt-get install -y ${missing[*]}" >&2
    exit 1
  fi
  echo "Installing: ${missing[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1 || ! dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
  cat >&2 <<'MSG'
The .NET 10 SDK is needed and was not found. Install it, for example:
  wget https://dot.net/v1/dotnet-install.sh && bash dotnet-install.sh --channel 10.0 --install-dir /usr/share/dotnet
  ln -s /usr/share/dotnet/dotnet /usr/local/bin/dotnet
MSG
  exit 1
fi

dotnet restore LensDeck.slnx --nologo -v q
