#!/usr/bin/env bash
# Mutation testing of the code that decides what users see and keep, one scope at a time:
#   bash scripts/mutation.sh SCOPE [more dotnet-stryker options]
# Each scope mutates a few folders and runs only its test project's tests that cover them, so a run takes
# minutes. The report (HTML and JSON) lands in artifacts/mutation/SCOPE/. Not part of test.sh.
set -euo pipefail
cd "$(dirname "$0")/.."

# scope: test project | project under mutation | mutate globs (comma-separated) | test filter
declare -A scopes=(
  [procedure-network]="Talven.App.Procedures.Tests|Talven.App.Procedures.csproj|**/Procedures/Runtime/Network/*.cs|FullyQualifiedName~Talven.Tests.Procedures.Player.|FullyQualifiedName~Talven.Tests.Procedures.Runtime.Interaction."
  [procedure-history]="Talven.App.Procedures.Tests|Talven.App.Procedures.csproj|**/Procedures/Player/ProcedurePlaybackHistory.cs,**/Procedures/Player/ProcedurePlayer.History.cs,**/Procedures/Player/ProcedurePlayer.Navigation.cs,**/Procedures/Player/ProcedurePlayer.Requests.cs|FullyQualifiedName~Talven.Tests.Procedures.Player."
  [procedure-operations]="Talven.App.Procedures.Tests|Talven.App.Procedures.csproj|**/Procedures/Runtime/Operations/*.cs|FullyQualifiedName~Talven.Tests.Procedures.Runtime."
  [inspector-undo]="Talven.App.Procedures.Tests|Talven.App.Procedures.csproj|**/Procedures/Inspector/Undo/*.cs|FullyQualifiedName~Talven.Tests.Procedures.Inspector.|FullyQualifiedName~Talven.Tests.Procedures.Editor.Records."
  [multiplayer-state]="Talven.App.Multiplayer.Tests|Talven.App.Multiplayer.csproj|**/Common/Multiplayer/State/*.cs|FullyQualifiedName~Talven.Tests.Multiplayer.State"
  [content-spaces]="Talven.App.Content.Tests|Talven.App.Content.csproj|**/Content/Spaces/ContentSpaceManager*.cs,**/Content/Spaces/ContentSaver.cs,**/Content/Spaces/ContentViewerUniqueIdManager.cs|FullyQualifiedName~Talven.Tests.Content.Spaces.|FullyQualifiedName~Talven.Tests.Content.Saving."
  [room-relay]="Talven.Server.Tests|Talven.Server.csproj|**/Rooms/RoomRelay.cs,**/Rooms/RoomOperationLimit.cs,**/Rooms/RoomStateSize.cs,**/Rooms/Room.cs|FullyQualifiedName~Talven.Tests.Server.Rooms.|FullyQualifiedName~Talven.Tests.Server.RoomStateTests|FullyQualifiedName~Talven.Tests.Server.SecondRoute.RelayLogTests|FullyQualifiedName~Talven.Tests.Server.RoomRegistryTests|FullyQualifiedName~Talven.Tests.Server.VideoChannelBoundTests"
  [storage]="Talven.Server.Tests|Talven.Server.csproj|**/Storage/*.cs|FullyQualifiedName~Talven.Tests.Server.FileTests|FullyQualifiedName~Talven.Tests.Server.FileSearchNarrowingTests|FullyQualifiedName~Talven.Tests.Server.StorageFailureTests|FullyQualifiedName~Talven.Tests.Server.SharedFolderTests|FullyQualifiedName~Talven.Tests.Server.GuessAndQuotaBoundTests|FullyQualifiedName~Talven.Tests.Server.ExpiryTests|FullyQualifiedName~Talven.Tests.Server.ConcurrentChangeTests"
)

scope="${1:-}"
if [ -z "$scope" ] || [ -z "${scopes[$scope]:-}" ]; then
  echo "usage: bash scripts/mutation.sh SCOPE [dotnet-stryker options]; scopes: ${!scopes[*]}" >&2
  exit 2
fi
shift
IFS='|' read -r tests project mutate filter <<<"${scopes[$scope]}"
args=()
IFS=',' read -ra globs <<<"$mutate"
for glob in "${globs[@]}"; do args+=(--mutate "$glob"); done

dotnet tool restore >/dev/null
out="$PWD/artifacts/mutation/$scope"
mkdir -p "$out"
cd "tests/$tests"
# The suite's engine statics are process-wide: one test session at a time per process is what the tests expect,
# and the sessions run side by side as separate processes.
exec dotnet stryker --project "$project" "${args[@]}" --test-case-filter "$filter" \
  --configuration Release --concurrency "${MUTATION_CONCURRENCY:-2}" \
  --reporter html --reporter json --reporter dots --reporter cleartext \
  --output "$out" "$@"
