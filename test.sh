#!/usr/bin/env bash
# Builds everything and runs every test; prints "N passed, N failed, N skipped" at the end, after the
# names of the failed tests, one a line.
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
results="$(mktemp -d)"
dotnet build TalvenXR.slnx -c Release || { echo "failed: the build (see above)"; rm -rf "$results"; exit 1; }
# Every process of the run is short-lived and spends much of its time compiling: the runtime's profiling of its first
# code (for a faster second compile) never paid back there. Without it the backend tests took a third less processor
# time (docs/testing.md, "Time"); what the programs do is the same.
export DOTNET_TieredPGO=0
# The tests keep their temporary files in a folder of the run's own, removed at the end: each command of the SDK
# leaves two empty folders in the temporary folder, and a process that is killed leaves its runtime's pipes there. No
# build node started from here outlives the run, so none goes on using the folder after it is gone.
export TMPDIR="$results/tmp" MSBUILDDISABLENODEREUSE=1
mkdir "$TMPDIR"

# The projects whose tests share the engine's process-wide statics run them one at a time, and they are the
# longest: each runs as several processes instead, split by namespace, side by side with the other projects.
# The window tests run five classes at a time per process, in three processes: each of the two parts holds about
# a third of the classes' summed time (docs/testing.md, "Time"), so no process waits long on another, and no class
# is longer than that third's share of the run.
# A part names namespace or class prefixes (comma-separated) and runs what no earlier part of its project runs; the
# project's last process runs every test no part names.
declare -A parts=(
  [Talven.App.Tests]="Talven.Tests.App. Talven.Tests.Lobby.,Talven.Tests.UI."
  [Talven.App.Procedures.Tests]="Talven.Tests.Procedures.Editor.,Talven.Tests.Procedures.Files. Talven.Tests.Procedures.Runtime.,Talven.Tests.Procedures.Player."
  [Talven.App.Features.Tests]="Talven.Tests.Avatars.,Talven.Tests.Ar."
  [Talven.App.Multiplayer.Tests]="Talven.Tests.Multiplayer.State.SpaceConvergenceTests. Talven.Tests.Multiplayer.State."
  [Talven.App.Content.Tests]="Talven.Tests.Content.Viewers."
  [Talven.Platform.Tests]="Talven.Tests.Platform.Rooms."
  [Talven.Desktop.Tests]="$(printf 'Talven.Tests.Engine.Desktop.%s.,' ApplicationPathSelectionWindowTests ApplicationPathWindowTests \
    SharedBrowserWindowTests SavedModelWindowTests HandDrivenSpaceWindowTests TwoDesktopUsersWindowTests \
    ContentLibraryWindowTests InspectorDemoWindowTests PhysicalSpaceWindowTests WristEventWindowTests \
    ModelControlsWindowTests SessionPasswordWindowTests StartFailureWindowTests)
    $(printf 'Talven.Tests.Engine.Desktop.%s.,' BuilderRoomWindowTests BuilderLibraryWindowTests BuilderByHandWindowTests \
    DrawingToolsWindowTests ProcedureTogetherWindowTests PenAfterLaserWindowTests HandDrivenCallWindowTests \
    DesktopLaserWindowTests WristWindowsWindowTests BuilderMenuWindowTests ProcedureWindowTests ViewerChangeWindowTests \
    ApplicationProcedureWindowTests)"
)
# A filter of the caller's own picks its tests from whole projects.
for arg in "$@"; do [[ "$arg" == --filter* ]] && parts=(); done

# Job control: without it the shell starts background jobs with SIGINT ignored, which every program a test starts
# inherits, so Ctrl+C would not reach them (the quit-signal tests send it). Each job gets its own process group, so
# a signal to this script is passed on to them.
set -m
pids=()
trap 'for pid in "${pids[@]}"; do kill -INT -- "-$pid" 2>/dev/null; done' INT TERM
run() { # label, project, dotnet test arguments...
  local label="$1" project="$2"
  shift 2
  # A test that hangs is stopped and named after ten minutes rather than holding the run to its limit.
  dotnet test "$project" -c Release --no-build --blame-hang-timeout 10m --blame-hang-dump-type none \
    --logger "trx;LogFilePrefix=results" --results-directory "$results/$label" "$@" &
  pids+=($!)
}
for project in tests/*.Tests/*.Tests.csproj; do
  name="$(basename "$project" .csproj)"
  if [ -z "${parts[$name]:-}" ]; then run "$name" "$project" "$@"; continue; fi
  rest="" i=0
  for part in ${parts[$name]}; do
    i=$((i + 1)) filter=""
    for prefix in ${part//,/ }; do filter+="${filter:+|}FullyQualifiedName~$prefix"; done
    # A part leaves out what an earlier part of the project runs, so a class can have a part of its own
    # before the namespace it is in.
    run "$name.$i" "$project" --filter "($filter)${rest:+&$rest}" "$@"
    for prefix in ${part//,/ }; do rest+="${rest:+&}FullyQualifiedName!~$prefix"; done
  done
  run "$name.rest" "$project" --filter "$rest" "$@"
done
rc=0
for pid in "${pids[@]}"; do wait "$pid" || rc=1; done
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
rm -rf "$TMPDIR"
# The result files stay for a failed run's reader; a run that passed leaves nothing behind.
if [ "$rc" -eq 0 ]; then rm -rf "$results"; else echo "the result files: $results"; fi
exit $rc
