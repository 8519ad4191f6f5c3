#!/usr/bin/env bash
# bench/compare.sh on a loaded machine: bot games (the sim, --jobs N, 12 by default) keep every core
# busy while the game and the anchor take their turns, and are stopped afterwards. Whether the game
# holds 60 fps wherever the bare loop does is read from the two fps columns.
#
#   bench/compare-loaded.sh [--load-jobs 12] [compare.sh options...]
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(dirname "$here")
jobs=12
if [ "${1:-}" = "--load-jobs" ]; then jobs=$2; shift 2; fi
dotnet build -c Release -v q -nologo "$root/src/Cindervale.Desktop" >/dev/null
"$root/src/Cindervale.Desktop/bin/Release/net10.0/Cindervale.Desktop" sim --games 1000000 --bot random --seed 1 --jobs "$jobs" >/dev/null 2>&1 &
load=$!
trap 'kill "$load" 2>/dev/null || true; wait "$load" 2>/dev/null || true' EXIT
sleep 2
echo "load: sim --jobs $jobs (pid $load); load average $(cut -d' ' -f1 /proc/loadavg) at the start"
"$here/compare.sh" "$@"
echo "load average $(cut -d' ' -f1 /proc/loadavg) at the end"
