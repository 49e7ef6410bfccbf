#!/usr/bin/env bash
# Runs the desktop application against the embedded local server. Builds first only when a source changed
# since the last build; otherwise the built program starts at once.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
# Published for this machine with its code compiled ahead (ReadyToRun): a start otherwise spends most of its first
# second compiling the server's and the scenes' first calls. The tests run the plain build (bin/Release/net10.0).
case "$(uname -m)" in
  aarch64|arm64) rid=linux-arm64 ;;
  *) rid=linux-x64 ;;
esac
program=src/Talven.Desktop/bin/Release/net10.0/$rid/publish/TalvenXR.dll
changed() {
  [ ! -f "$program" ] && return 0
  [ -n "$(find src Directory.Build.props Directory.Packages.props .editorconfig \
      \( -name bin -o -name obj \) -prune -o -type f -newer "$program" -print -quit 2>/dev/null)" ]
}
if changed; then
  echo "[run] building (sources changed since the last build)"
  if ! log="$(dotnet publish src/Talven.Desktop -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
      --nologo -v q 2>&1)"; then
    echo "$log" >&2
    exit 1
  fi
  # The build leaves the program as it was when nothing in it changed: mark it as checked.
  touch "$program"
fi
exec dotnet "$program" "$@"
