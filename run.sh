#!/usr/bin/env bash
# Runs the desktop application against the embedded local server. Builds first only when a source changed
# since the last build; otherwise the built program starts at once.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
program=src/Talven.Desktop/bin/Release/net10.0/TalvenXR.dll
changed() {
  [ ! -f "$program" ] && return 0
  [ -n "$(find src Directory.Build.props Directory.Packages.props .editorconfig \
      \( -name bin -o -name obj \) -prune -o -type f -newer "$program" -print -quit 2>/dev/null)" ]
}
if changed; then
  echo "[run] building (sources changed since the last build)"
  if ! log="$(dotnet build src/Talven.Desktop -c Release --nologo -v q 2>&1)"; then
    echo "$log" >&2
    exit 1
  fi
  # The build leaves the program as it was when nothing in it changed: mark it as checked.
  touch "$program"
fi
exec dotnet "$program" "$@"
