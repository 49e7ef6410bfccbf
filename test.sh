#!/usr/bin/env bash
# Builds everything and runs every test; prints "N passed, N failed, N skipped" at the end, after the
# names of the failed tests, one a line.
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
results="$(mktemp -d)"
# A test that hangs is stopped and named after ten minutes rather than holding the run to its limit.
dotnet test TalvenXR.slnx -c Release --blame-hang-timeout 10m --blame-hang-dump-type none \
  --logger "trx;LogFilePrefix=results" --results-directory "$results" "$@"
rc=$?
python3 - "$results" "$rc" <<'PY' || true
import sys, glob
import xml.etree.ElementTree as ET
passed = failed = skipped = 0
names = []
for f in sorted(glob.glob(sys.argv[1] + "/**/*.trx", recursive=True)):
    try:
        root = ET.parse(f).getroot()
    except ET.ParseError as e:
        print(f"[test] unreadable result file {f}: {e}")
        failed += 1
        continue
    project = f.rsplit("/", 1)[-1]
    for r in root.iter():
        if r.tag.endswith("UnitTest") and r.get("storage"): project = r.get("storage").rsplit("/", 1)[-1]
        # A test process that crashed or hung leaves its run aborted: the tests it never reached are named nowhere else.
        if r.tag.endswith("RunInfo") and r.get("outcome") == "Error" and "aborted" in "".join(r.itertext()):
            failed += 1
            names.append("the run of " + project + " was aborted: " + " ".join("".join(r.itertext()).split())[:200])
        if not r.tag.endswith("UnitTestResult"): continue
        outcome = r.get("outcome", "")
        if outcome == "Passed": passed += 1
        elif outcome == "NotExecuted": skipped += 1
        else:
            failed += 1
            names.append(r.get("testName", "?"))
for n in names: print("failed: " + n)
if int(sys.argv[2]) != 0 and not names:
    print("failed: the run itself (a build error or a test process that ended early; see above)")
print(f"{passed} passed, {failed} failed, {skipped} skipped")
PY
exit $rc
