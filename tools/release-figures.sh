#!/usr/bin/env bash
# The figures behind the choice of build in tools/release.sh, for bench/README.md:
#   tools/release-figures.sh [RUNS]     (default 5 runs of each measurement; the median is shown)
# Builds the linux-x64 package as jit, r2r and aot into out/release/figures/, unpacks each, and prints one table row
# per build beside the ./skybus builds: packed and unpacked size, start to first frame (a windowed run under Xvfb,
# the game's own "first frame drawn" log line) and level 8 flown by the autopilot headless in a fresh process, with
# the start-up (a one-frame headless run) taken off, as milliseconds and as game time over wall time beside the
# 400x goal. Needs xvfb-run. Run it under `taskset -c N` to keep other work off the measured core.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
runs="${1:-5}"
case "$runs" in ''|*[!0-9]*|0) echo "release-figures.sh: RUNS must be a whole number from 1, not '$runs'" >&2; exit 2 ;; esac
command -v xvfb-run >/dev/null 2>&1 || { echo "release-figures.sh: xvfb-run is not installed" >&2; exit 2; }
out="$here/out/release/figures"
rm -rf "$out"
mkdir -p "$out"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$here/Directory.Build.props" | head -n 1)"

median() { sort -n | awk '{ v[NR] = $1 } END { if (NR == 0) print "?"; else if (NR % 2) print v[(NR + 1) / 2]; else print int((v[NR / 2] + v[NR / 2 + 1]) / 2) }'; }
now_ms() { echo $(( $(date +%s%N) / 1000000 )); }

# Milliseconds from process start to the first frame drawn, as the game logs it; one line per run.
first_frame() { # command…
  local i state
  for ((i = 0; i < runs; i++)); do
    state="$(mktemp -d)"
    XDG_CONFIG_HOME="$state/config" XDG_STATE_HOME="$state/state" xvfb-run -a -s "-screen 0 1280x720x24" \
      "$@" --frames 2 --mute >/dev/null 2>&1 || true
    sed -n 's/.*first frame drawn \([0-9]*\) ms.*/\1/p' "$state/state/skybus/skybus.log" 2>/dev/null | tail -n 1
    rm -rf "$state"
  done | median
}

# Wall milliseconds of the level-8 autopilot flight less a one-frame headless start (median of the runs), and that
# flight's game time over it; the frame count comes from the autopilot's own result line.
level_speed() { # command…
  local i t0 t1 t2 frames=0 ms
  ms="$(for ((i = 0; i < runs; i++)); do
    t0="$(now_ms)"; "$@" --headless --frames 1 >/dev/null 2>&1
    t1="$(now_ms)"; "$@" --headless --autopilot --level 8 >"$out/level8.json" 2>/dev/null
    t2="$(now_ms)"
    echo $(( (t2 - t1) - (t1 - t0) ))
  done | median)"
  frames="$(sed -n 's/.*"frames":\([0-9]*\).*/\1/p' "$out/level8.json" | tail -n 1)"
  awk -v ms="$ms" -v f="${frames:-0}" 'BEGIN { x = f / 60 / (ms / 1000); printf "%d | %.0fx (%s) |", ms, x, x >= 400 ? "ok" : "missed" }'
}

start_ms() { # command…
  local i t0
  for ((i = 0; i < runs; i++)); do
    t0="$(now_ms)"; "$@" --headless --frames 1 >/dev/null 2>&1; echo $(( $(now_ms) - t0 ))
  done | median
}

printf '| build | packed MB | unpacked MB | start to first frame (ms) | headless start-up (ms) | level 8 headless (ms, start-up off) | speed, fresh process (goal 400x) |\n'
printf '|---|---|---|---|---|---|---|\n'
# Build both first, so no run below includes a build.
"$here/skybus" --version >/dev/null
SKYBUS_BUILD=jit "$here/skybus" --version >/dev/null
printf '| ./skybus (native, the developer build) | – | – | %s | %s | %s\n' \
  "$(first_frame "$here/skybus")" "$(start_ms "$here/skybus")" "$(level_speed "$here/skybus")"
printf '| SKYBUS_BUILD=jit ./skybus (framework-dependent) | – | – | %s | %s | %s\n' \
  "$(first_frame env SKYBUS_BUILD=jit "$here/skybus")" "$(start_ms env SKYBUS_BUILD=jit "$here/skybus")" \
  "$(level_speed env SKYBUS_BUILD=jit "$here/skybus")"
for kind in jit r2r aot; do
  SKYBUS_RELEASE_BUILD="$kind" SKYBUS_RELEASE_DIST="$out/$kind" "$here/tools/release.sh" linux-x64 >/dev/null
  pkg="$out/$kind/skybus-$version-linux-x64.tar.gz"
  tar -C "$out/$kind" -xzf "$pkg"
  exe="$out/$kind/skybus-$version-linux-x64/SkyBus"
  packed="$(awk -v b="$(stat -c %s "$pkg")" 'BEGIN { printf "%.1f", b / 1048576 }')"
  unpacked="$(du -sk "$(dirname "$exe")" | awk '{ printf "%.1f", $1 / 1024 }')"
  printf '| %s | %s | %s | %s | %s | %s\n' "$kind" "$packed" "$unpacked" \
    "$(first_frame "$exe")" "$(start_ms "$exe")" "$(level_speed "$exe")"
done
