#!/usr/bin/env bash
# Soak: plays the game for a while and prints managed heap and RSS after warm-up and at the end, with the counts of
# exceptions and error log lines.   tools/reliability/soak.sh [--minutes N]   (default 60)
#
# While the game's autopilot is not available (./skybus --headless --autopilot reports so), one process plays the
# real scenes through clicks and held controls (tools/reliability/Soak): main menu, shop, level selection, each of
# the 15 levels in turn, back to the menu, again, on one host, so anything a scene load leaves behind adds up.
# Once the autopilot plays, the script runs `./skybus --headless --autopilot --all-levels` in a loop instead.
# Exit 0 when there were no exceptions and no error lines.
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

probe="$("$here/skybus" --headless --autopilot --all-levels --frames 1 --prefs-dir "$work/probe" 2>&1)"
if [ $? = 0 ] && ! grep -q "not available" <<<"$probe"; then
  echo "soak: autopilot through all levels, for $minutes min"
  end=$(( $(date +%s) + ${minutes%.*} * 60 ))
  runs=0; errors=0; failed=0; first_rss=""; last_rss=""
  while [ "$runs" = 0 ] || [ "$(date +%s)" -lt "$end" ]; do
    runs=$((runs + 1))
    /usr/bin/time -f "%M" -o "$work/rss" "$here/skybus" --headless --autopilot --all-levels \
      --prefs-dir "$work/prefs" --report "$work/report.json" >/dev/null 2>"$work/err"
    rc=$?
    [ "$rc" != 0 ] && failed=$((failed + 1))
    e="$(grep -o '"errors": *[0-9]*' "$work/report.json" 2>/dev/null | grep -o '[0-9]*$' || echo 0)"
    errors=$((errors + ${e:-0}))
    rss="$(tail -1 "$work/rss" 2>/dev/null)"; [ -z "$first_rss" ] && first_rss="$rss"; last_rss="$rss"
  done
  echo "soak: $runs autopilot runs, $failed not completed (exit code not 0), $errors error log lines"
  echo "soak: peak RSS of the first run ${first_rss:-?} KB, of the last ${last_rss:-?} KB (the managed heap is per run here)"
  [ "$failed" = 0 ] && [ "$errors" = 0 ]
  exit $?
fi

proj="$here/tools/reliability/Soak/SkyBus.Soak.csproj"
buildlog="$work/build.log"
if ! dotnet build "$proj" -c Release -nologo -v quiet -clp:NoSummary >"$buildlog" 2>&1; then
  grep -E ': (error|warning) ' "$buildlog" | sort -u >&2 || cat "$buildlog" >&2
  echo "soak.sh: the build failed" >&2; exit 1
fi
echo "soak: no autopilot in this build; playing the scenes by clicks and held controls for $minutes min"
dotnet "$here/tools/reliability/Soak/bin/Release/net10.0/SkyBus.Soak.dll" --minutes "$minutes" --prefs-dir "$work/prefs"
