#!/usr/bin/env bash
# Soak: plays the game for a while and prints managed heap and RSS after warm-up and at the end, with the counts of
# exceptions and error log lines.   tools/reliability/soak.sh [--minutes N]   (default 60)
#
# One process plays the real scenes (tools/reliability/Soak): main menu, shop, level selection, each of the 15
# levels in turn flown by the autopilot, back to the menu, again, on one host, so anything a scene load leaves
# behind adds up.
# Exit 1 when a level played was not completed, on any exception or error line, or when the managed heap grew more
# than 10 % after warm-up; 0 otherwise.
set -uo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
minutes=60
while [ $# -gt 0 ]; do
  case "$1" in
    --minutes) minutes="${2:?--minutes needs a number}"; shift 2 ;;
    *) echo "soak.sh: unknown argument '$1' (expected --minutes N)" >&2; exit 2 ;;
  esac
done
case "$minutes" in ''|*[!0-9.]*) echo "soak.sh: --minutes wants a number, not '$minutes'" >&2; exit 2 ;; esac
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

proj="$here/tools/reliability/Soak/SkyBus.Soak.csproj"
buildlog="$work/build.log"
if ! dotnet build "$proj" -c Release -nologo -v quiet -clp:NoSummary >"$buildlog" 2>&1; then
  grep -E ': (error|warning) ' "$buildlog" | sort -u >&2 || cat "$buildlog" >&2
  echo "soak.sh: the build failed" >&2; exit 1
fi
echo "soak: menu, shop, level selection and a level flown by the autopilot, in a loop for $minutes min"
dotnet "$here/tools/reliability/Soak/bin/Release/net10.0/SkyBus.Soak.dll" --minutes "$minutes" --prefs-dir "$work/prefs"
