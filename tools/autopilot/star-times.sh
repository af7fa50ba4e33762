#!/usr/bin/env bash
# Regenerates the star table from the autopilot: bus 0, seed 1, each level from a fresh start at the command
# line's 1/60 s step, and writes the countdown seconds it used (599 minus those left) into
# src/SkyBus.Game/Settings/RecordsStarTimes.cs. A test replays the same runs and fails when they drift more
# than 5 % from the table, so run this after changing the pilot or a level, and commit the file.
#   tools/autopilot/star-times.sh [--check]    (--check prints the table and changes nothing)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
file="$root/src/SkyBus.Game/Settings/RecordsStarTimes.cs"
check=0
case "${1:-}" in
  "") ;;
  --check) check=1 ;;
  *) echo "star-times: unknown argument '$1' (only --check)" >&2; exit 2 ;;
esac
"$root/skybus" --help >/dev/null # builds once, before the runs start in parallel
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
for level in $(seq 1 15); do
  ( XDG_STATE_HOME="$out/state$level" "$root/skybus" --headless --autopilot --seed 1 --level "$level" >"$out/$level.json" 2>"$out/$level.err" || true ) &
  # Three at a time: the machine is shared.
  [ $((level % 3)) = 0 ] && wait
done
wait
times=()
for level in $(seq 1 15); do
  line="$(cat "$out/$level.json")"
  if [[ "$line" != *'"outcome":"complete"'* ]]; then
    echo "star-times: the autopilot did not complete level $level: ${line:-no output} $(cat "$out/$level.err")" >&2
    exit 1
  fi
  left="$(sed -E 's/.*"seconds_left":([0-9]+).*/\1/' <<<"$line")"
  times+=("$((599 - left))")
done
list="$(IFS=,; echo "${times[*]}" | sed 's/,/, /g')"
echo "autopilot seconds, levels 1-15: $list"
[ "$check" = 1 ] && exit 0
cat >"$file" <<CS
// Written by tools/autopilot/star-times.sh from the autopilot's runs; run it again rather than editing this file.
namespace SkyBus.Game.Settings;

public static partial class StarRating
{
    /// <summary>Countdown seconds the autopilot used per level (599 minus the seconds it had left), levels 1–15: bus 0, seed 1, each level from a fresh start at 1/60 s a frame.</summary>
    public static readonly int[] AutopilotSeconds = { $list };
}
CS
echo "wrote $file"
