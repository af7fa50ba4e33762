#!/usr/bin/env bash
# Crash safety of every file written with AtomicFile (prefs.json, settings.json): N writers of each kind are
# killed with SIGKILL at random moments; prints how many files failed to parse or held an older value than the
# last write that returned.   tools/reliability/kill-writes.sh [--runs N]   (default 200 per kind; CI runs 30)
set -uo pipefail
runs=200
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs="${2:?--runs needs a number}"; shift 2 ;;
    *) echo "kill-writes.sh: unknown argument '$1' (expected --runs N)" >&2; exit 2 ;;
  esac
done
case "$runs" in ''|*[!0-9]*) echo "kill-writes.sh: --runs wants a whole number, not '$runs'" >&2; exit 2 ;; esac
SKYBUS_KILL_RUNS="$runs" exec "$(dirname "${BASH_SOURCE[0]}")/figures.sh" RobustKillTests
