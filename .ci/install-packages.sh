#!/usr/bin/env bash
# System packages the game and its tests need on a fresh Debian machine: a virtual X server and
# input tool for the window tests (xrdb of x11-xserver-utils scales the desktop for one of them,
# import of imagemagick captures a window from the X server, xprop reads its properties, curl talks
# to the automation endpoint), the desktop's opener for links and mail (xdg-open of xdg-utils),
# fonts, the Mesa software GL that raylib draws with, and PostgreSQL for the player service's tests.
set -euo pipefail
pkgs=(xvfb xauth xdotool fontconfig fonts-nanum libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libx11-xcb1
      libxrandr2 libxi6 libxcursor1 libxinerama1 libxext6 libxrender1 libxxf86vm1 libasound2
      x11-xserver-utils imagemagick x11-utils curl postgresql xdg-utils)
missing=()
for p in "${pkgs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  SUDO=""
  [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y --no-install-recommends "${missing[@]}"
fi
