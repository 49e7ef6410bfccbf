#!/usr/bin/env bash
# Installs what a fresh machine lacks for running and testing TalvenXR. Safe to run again.
set -euo pipefail
need=()
command -v dotnet >/dev/null 2>&1 || { echo "[setup] the .NET 10 SDK is required (dotnet on PATH)" >&2; exit 1; }
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb xauth)
command -v espeak-ng >/dev/null 2>&1 || need+=(espeak-ng)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
dpkg -s libgl1 >/dev/null 2>&1 || need+=(libgl1 libglx-mesa0 libgl1-mesa-dri)
dpkg -s libx11-6 >/dev/null 2>&1 || need+=(libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6)
command -v ffmpeg >/dev/null 2>&1 && command -v ffprobe >/dev/null 2>&1 || need+=(ffmpeg)
command -v pdftoppm >/dev/null 2>&1 || need+=(poppler-utils)
# The application-path window tests drive the window with real mouse and key events.
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
# Their screenshots of the whole display.
command -v import >/dev/null 2>&1 || need+=(imagemagick)
command -v chromium-headless-shell >/dev/null 2>&1 || need+=(chromium-headless-shell)
# Voice codes through the system's Opus library, which the codec package opens by its unversioned name (libopus.so,
# from the -dev package); without it the package's managed codec allocates 30-140 KB a voice frame.
dpkg -s libopus-dev >/dev/null 2>&1 || need+=(libopus-dev)
# The model importer decodes Draco-compressed meshes with the package's command-line decoder.
command -v draco_decoder >/dev/null 2>&1 || need+=(draco)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "[setup] installing: ${need[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get -o DPkg::Lock::Timeout=300 update -qq >/dev/null
    apt-get -o DPkg::Lock::Timeout=300 install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  else
    echo "[setup] missing packages (install them with your package manager): ${need[*]}" >&2
  fi
fi
