#!/usr/bin/env bash
# Restores, builds and runs every test. Without a display the tests run under a virtual one (xvfb-run), so the
# real-window tests run too. Results go to TestResults/ as TRX files (SKYBUS_TEST_RESULTS overrides the folder);
# extra arguments pass on to `dotnet test` (e.g. --filter).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$here"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
results="${SKYBUS_TEST_RESULTS:-$here/TestResults}"
rm -rf "$results"
mkdir -p "$results"

dotnet restore SkyBus.sln -nologo -v quiet
buildlog="$(mktemp)"
if ! dotnet build SkyBus.sln -c Release --no-restore -nologo -v quiet -clp:NoSummary >"$buildlog" 2>&1; then
  grep -E ': (error|warning) ' "$buildlog" | sort -u >&2 || cat "$buildlog" >&2
  rm -f "$buildlog"
  echo "test.sh: the build failed" >&2
  exit 1
fi
rm -f "$buildlog"

runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  runner=(xvfb-run -a -s "-screen 0 1280x720x24")
fi

"${runner[@]}" dotnet test tests/SkyBus.Tests/SkyBus.Tests.csproj -c Release --no-build -nologo \
  --results-directory "$results" --logger "trx;LogFileName=SkyBus.Tests.trx" --logger "console;verbosity=minimal" \
  --blame-hang-timeout 5m "$@"
