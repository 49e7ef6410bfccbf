#!/usr/bin/env bash
# Runs the desktop application against the embedded local server.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
exec dotnet run --project src/Talven.Desktop -c Release -- "$@"
