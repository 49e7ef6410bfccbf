#!/usr/bin/env bash
# Builds everything and runs every test; prints "N passed, N failed" at the end.
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
results="$(mktemp -d)"
# A test that hangs is stopped and named after ten minutes rather than holding the run to its limit.
dotnet test TalvenXR.slnx -c Release --blame-hang-timeout 10m --blame-hang-dump-type none \
  --logger "trx;LogFilePrefix=results" --results-directory "$results" "$@"
rc=$?
python3 - "$results" <<'PY' 2>/dev/null || true
import sys, glob, re
passed = failed = skipped = 0
for f in glob.glob(sys.argv[1] + "/**/*.trx", recursive=True):
    t = open(f, encoding="utf-8").read()
    m = re.search(r'<Counters [^>]*', t)
    if not m: continue
    c = dict(re.findall(r'(\w+)="(\d+)"', m.group(0)))
    passed += int(c.get("passed", 0)); failed += int(c.get("failed", 0)) + int(c.get("error", 0))
    skipped += int(c.get("notExecuted", 0))
print(f"{passed} passed, {failed} failed, {skipped} skipped")
PY
exit $rc
