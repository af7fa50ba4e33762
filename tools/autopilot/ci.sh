#!/usr/bin/env bash
# CI: the autopilot plays all fifteen levels through the real chain at the command line's 1/60 s step, on bus 0 and
# on the heaviest bus, both at once. Prints each level's line; exits 1 when any level was not completed.
#   tools/autopilot/ci.sh [SEED]
set -uo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
seed="${1:-1}"
heaviest=4
"$root/skybus" --help >/dev/null || exit 1 # builds once, before both runs start
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
for bus in 0 "$heaviest"; do
  mkdir -p "$work/$bus"
  printf '{"vehicle":%d,"vehicle%dlock":1,"unlocklevelno":15}\n' "$bus" "$bus" >"$work/$bus/prefs.json"
  XDG_STATE_HOME="$work/$bus/state" "$root/skybus" --headless --autopilot --all-levels --seed "$seed" --prefs-dir "$work/$bus" \
    >"$work/$bus/out" 2>"$work/$bus/err" &
done
wait
status=0
for bus in 0 "$heaviest"; do
  won="$(grep -c '"outcome":"complete"' "$work/$bus/out")"
  least="$(grep -o '"seconds_left":[0-9]*' "$work/$bus/out" | cut -d: -f2 | sort -n | head -1)"
  sed "s/^/autopilot bus $bus: /" "$work/$bus/out"
  echo "autopilot bus $bus: $won of 15 levels completed, least time left ${least:-0} s"
  if [ "$won" != 15 ]; then
    status=1
    echo "autopilot bus $bus: FAILED; its stderr:" >&2
    tail -20 "$work/$bus/err" >&2
  fi
done
exit "$status"
