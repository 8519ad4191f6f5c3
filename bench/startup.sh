#!/usr/bin/env bash
# Start-up as the player sees it: the time from the launch to the first non-black pixel on the X
# screen (bench/Cindervale.StartProbe watches the screen), for the game on the busy board and for
# bench/Cindervale.BareWindow, a Raylib-cs window that only clears itself, in interleaved rounds,
# with the medians, their ratio and the load average. Both run as ReadyToRun publishes, the way
# ./cindervale starts the game.
#
#   bench/startup.sh [--rounds 9] [--window "540x960 720x1280"] [--game PATH] [-- extra game options]
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(dirname "$here")
rounds=9 windows="540x960 720x1280" game=""
extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --window) windows=$2; shift 2 ;;
    --game) game=$2; shift 2 ;;
    --) shift; extra=("$@"); break ;;
    *) echo "startup.sh: unknown option $1" >&2; exit 2 ;;
  esac
done
out="$here/bin/startup"
publish() { dotnet publish "$1" -c Release --use-current-runtime --self-contained false -p:PublishReadyToRun=true -o "$2" -nologo -v q >/dev/null; }
publish "$here/Cindervale.StartProbe" "$out/probe"
publish "$here/Cindervale.BareWindow" "$out/bare"
if [ -z "$game" ]; then
  # the launcher publishes the game when its sources changed; the rounds then start the publish itself
  "$root/cindervale" --version >/dev/null
  game="$root/out/cindervale/cindervale"
fi
args=(--rounds "$rounds" --window "$windows"
  --program bare "$out/bare/Cindervale.BareWindow --window {window} --quit-after-frames 30"
  --program game "$game --data-dir {data} --seed 5 --board $here/busy-board.txt --skip-tutorial --window {window} --quit-after-frames 30 ${extra[*]:-}")
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1440x24" "$out/probe/Cindervale.StartProbe" "${args[@]}"
fi
exec "$out/probe/Cindervale.StartProbe" "${args[@]}"
