#!/usr/bin/env bash
# Runs a Linux release package the way a player gets it: unpacked into a temporary folder and started with an
# emptied environment (no dotnet on PATH, no DOTNET_ROOT, a fresh HOME).
#   tools/release-check.sh dist/skybus-VERSION-linux-x64.tar.gz
# Checks --version, a 120-frame headless run with its report, the autopilot through level 1, and one windowed
# screenshot under Xvfb. One line per check; exit 0 when all pass, 1 when one failed, 2 on bad usage.
set -uo pipefail
pkg="${1:-}"
[ -f "$pkg" ] || { echo "release-check.sh: no package '$pkg'; expected dist/skybus-VERSION-linux-x64.tar.gz" >&2; exit 2; }
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$here/Directory.Build.props" | head -n 1)"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
tar -C "$tmp" -xzf "$pkg" || { echo "release-check: FAIL unpack: $pkg is not a readable tar.gz" >&2; exit 1; }
game="$(find "$tmp" -mindepth 2 -maxdepth 2 -name SkyBus -type f | head -n 1)"
[ -x "$game" ] || { echo "release-check: FAIL unpack: no executable SkyBus in $pkg" >&2; exit 1; }
mkdir -p "$tmp/home" "$tmp/bin"

# The player's environment: nothing of the SDK's, only what a desktop session gives.
bare() { env -i HOME="$tmp/home" PATH="$tmp/bin" ${DISPLAY:+DISPLAY="$DISPLAY"} ${XAUTHORITY:+XAUTHORITY="$XAUTHORITY"} "$@"; }
failed=0
ok() { echo "release-check: ok   $1"; }
bad() { echo "release-check: FAIL $1" >&2; failed=1; }

if bare sh -c 'command -v dotnet' >/dev/null 2>&1; then bad "the bare environment still finds dotnet"; fi

out="$(cd "$tmp" && bare "$game" --version 2>&1)"
if printf '%s\n' "$out" | grep -Eqx "SkyBus $version(\+[0-9a-f]{7})?"; then ok "--version: $out"
else bad "--version printed '$out', expected 'SkyBus $version[+commit]'"; fi

if (cd "$tmp" && bare "$game" --headless --frames 120 --report "$tmp/report.json" >"$tmp/headless.out" 2>&1) \
   && grep -q '"frames": 120' "$tmp/report.json" && grep -q "\"version\": \"$version" "$tmp/report.json"; then
  ok "120 headless frames, report written"
else bad "the 120-frame headless run: $(tail -n 3 "$tmp/headless.out" "$tmp/report.json" 2>/dev/null | tr '\n' ' ')"; fi

if line="$(cd "$tmp" && bare "$game" --headless --autopilot --level 1 2>&1)" && printf '%s' "$line" | grep -q '"outcome":"complete"'; then
  ok "the autopilot completes level 1: $line"
else bad "the autopilot on level 1: $line"; fi

if ! command -v xvfb-run >/dev/null 2>&1; then bad "xvfb-run is not installed, so no window can be opened"
else
  # xvfb-run hands its display to the child, which then drops everything else.
  if (cd "$tmp" && xvfb-run -a -s "-screen 0 1280x720x24" /bin/sh -c \
        'exec /usr/bin/env -i HOME="$2" PATH="$3" DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" "$0" --frames 30 --mute --screenshot "$1"' \
        "$game" "$tmp/shot.png" "$tmp/home" "$tmp/bin" >"$tmp/window.out" 2>&1) && [ "$(stat -c %s "$tmp/shot.png" 2>/dev/null || echo 0)" -gt 20000 ]; then
    first="$(sed -n 's/.*\(first frame drawn [0-9]* ms\).*/\1/p' "$tmp/home/.local/state/skybus/skybus.log" | tail -n 1)"
    ok "windowed screenshot under Xvfb ($(stat -c %s "$tmp/shot.png") bytes; ${first:-no first-frame line})"
  else bad "the windowed run: $(tail -n 3 "$tmp/window.out" | tr '\n' ' ') (a blank or missing screenshot)"; fi
fi
exit "$failed"
