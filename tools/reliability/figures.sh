#!/usr/bin/env bash
# Runs Robustness tests matching a filter and prints their FIGURE lines (and any failure detail).
# Used by the other scripts here; extra environment (SKYBUS_KILL_RUNS, SKYBUS_BADFILE_CASES) passes through.
#   tools/reliability/figures.sh FILTER
set -uo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
cd "$here"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
filter="${1:?usage: figures.sh TEST-NAME-FILTER}"
buildlog="$(mktemp)"
if ! dotnet build tests/SkyBus.Tests/SkyBus.Tests.csproj -c Release -nologo -v quiet -clp:NoSummary >"$buildlog" 2>&1; then
  grep -E ': (error|warning) ' "$buildlog" | sort -u >&2 || cat "$buildlog" >&2
  rm -f "$buildlog"; echo "figures.sh: the build failed" >&2; exit 1
fi
rm -f "$buildlog"
out="$(mktemp)"
dotnet test tests/SkyBus.Tests/SkyBus.Tests.csproj -c Release --no-build -nologo \
  --filter "FullyQualifiedName~$filter" --logger "console;verbosity=detailed" >"$out" 2>&1
rc=$?
# Each test's output is echoed twice by the console logger; print each line once, keeping order.
grep -E '^\s*(FIGURE|SKIP|  run )' "$out" | sed -E 's/^\[xUnit[^]]*\]\s*//; s/^\s+//' | awk '!seen[$0]++'
grep -E '^\s*(Passed|Failed|Skipped) ' "$out" | sed -E 's/^\s+//' | sed -E 's/ \[[^]]*\]$//'
# A skipped case says why (its reason is the runner's "Error Message" line after it).
awk '/^ *Skipped /{name=$2; getline; getline; sub(/^ +/, ""); print "SKIP " name ": " $0}' "$out"
if [ "$rc" != 0 ]; then
  grep -E -A30 '^\s*Failed ' "$out" | head -80 >&2
fi
rm -f "$out"
exit "$rc"
