#!/usr/bin/env bash
# Plays the autopilot on every bus and seed, each level both fresh (--level L in a new profile) and in the chain
# (--all-levels), and prints a table: bus × (levels won, least and median seconds left).
#   tools/autopilot/sweep.sh [--buses "0 1 2 3 4"] [--seeds "1 2 … 10"] [--jobs 3] [--out DIR]
# Every run's JSON lines stay in DIR (default a temp folder) as bus<B>-seed<S>-<chain|levelL>.jsonl.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
buses="0 1 2 3 4"; seeds="$(seq -s ' ' 1 10)"; jobs=3; out=""
while [ $# -gt 0 ]; do
  case "$1" in
    --buses) buses="$2"; shift 2 ;;
    --seeds) seeds="$2"; shift 2 ;;
    --jobs) jobs="$2"; shift 2 ;;
    --out) out="$2"; shift 2 ;;
    *) echo "sweep: unknown argument '$1' (expected --buses, --seeds, --jobs or --out)" >&2; exit 2 ;;
  esac
done
[ -n "$out" ] || out="$(mktemp -d)"
mkdir -p "$out"
"$root/skybus" --help >/dev/null # builds once, before the runs start in parallel

# One run: a new profile owning bus B with every level unlocked, as a player who bought it would have.
run_one() {
  local bus="$1" seed="$2" what="$3" out="$4" root="$5" dir
  dir="$(mktemp -d)"
  printf '{"vehicle":%d,"vehicle%dlock":1,"unlocklevelno":15}\n' "$bus" "$bus" >"$dir/prefs.json"
  local args=(--all-levels); [ "$what" != chain ] && args=(--level "${what#level}")
  XDG_STATE_HOME="$dir/state" "$root/skybus" --headless --autopilot --seed "$seed" --prefs-dir "$dir" "${args[@]}" \
    >"$out/bus$bus-seed$seed-$what.jsonl" 2>"$out/bus$bus-seed$seed-$what.err" || true
  rm -rf "$dir"
}
export -f run_one
for b in $buses; do for s in $seeds; do
  echo "$b $s chain"
  for l in $(seq 1 15); do echo "$b $s level$l"; done
done; done | xargs -P "$jobs" -L 1 bash -c 'run_one "$0" "$1" "$2" "'"$out"'" "'"$root"'"'

# Levels missing from a chain (it stops at the first failure) count as not won.
echo "| bus | mode | levels won | least time left (s) | median time left (s) | failed (seed:level) |"
echo "|---|---|---|---|---|---|"
for b in $buses; do for mode in chain fresh; do
  pattern="bus$b-seed*-chain.jsonl"; [ "$mode" = fresh ] && pattern="bus$b-seed*-level*.jsonl"
  for f in "$out"/$pattern; do
    s="${f##*seed}"; s="${s%%-*}"
    sed "s/^/$s /" "$f"
  done | awk -v bus="$b" -v mode="$mode" -v nseeds="$(wc -w <<<"$seeds")" '
    { seed = $1; line = $0
      match(line, /"level":[0-9]+/); lv = substr(line, RSTART + 8, RLENGTH - 8)
      match(line, /"seconds_left":[0-9]+/); left = substr(line, RSTART + 15, RLENGTH - 15) + 0
      if (line ~ /"outcome":"complete"/) { won++; t[won] = left } else fails = fails " " seed ":" lv }
    END {
      n = won + 0
      for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (t[j] < t[i]) { x = t[i]; t[i] = t[j]; t[j] = x }
      med = n == 0 ? "-" : (n % 2 ? t[(n + 1) / 2] : (t[n / 2] + t[n / 2 + 1]) / 2)
      printf "| %s | %s | %d of %d | %s | %s | %s |\n", bus, mode, n, nseeds * 15, n ? t[1] : "-", med, fails == "" ? "none" : fails
    }'
done; done
echo "runs kept in $out" >&2
