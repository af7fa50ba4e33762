#!/usr/bin/env bash
# Bad files: N generated corrupt or hostile prefs.json and settings.json files each (CsCheck), plus the 100 MB,
# unreadable and directory-in-the-way cases; prints crashes, files kept aside, defaults used.
#   tools/reliability/bad-files.sh [--cases N]   (default 1000, as CI runs it)
set -uo pipefail
cases=1000
while [ $# -gt 0 ]; do
  case "$1" in
    --cases) cases="${2:?--cases needs a number}"; shift 2 ;;
    *) echo "bad-files.sh: unknown argument '$1' (expected --cases N)" >&2; exit 2 ;;
  esac
done
case "$cases" in ''|*[!0-9]*) echo "bad-files.sh: --cases wants a whole number, not '$cases'" >&2; exit 2 ;; esac
SKYBUS_BADFILE_CASES="$cases" exec "$(dirname "${BASH_SOURCE[0]}")/figures.sh" "Robustness.RobustBadFileTests|FullyQualifiedName~Robustness.RobustOddFileTests"
