#!/usr/bin/env bash
# Starts the game. On Debian/Ubuntu as root it first installs the OpenGL and X libraries the window needs.
set -euo pipefail
cd "$(dirname "$0")"
if [ "$(uname -s)" = Linux ] && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  need=()
  for p in libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1; do
    dpkg -s "$p" >/dev/null 2>&1 || need+=("$p")
  done
  if [ ${#need[@]} -gt 0 ]; then
    apt-get update -qq >/dev/null 2>&1 || true
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null 2>&1 || echo "note: could not install ${need[*]}"
  fi
fi
exec dotnet run -c Release --project src/Brawlfield.App -- "$@"
