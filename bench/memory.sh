#!/usr/bin/env bash
# Memory after a minute of play: the resident set (VmRSS, and its anonymous, file and shared parts)
# of the game on the busy board, dragged at random by xdotool for --seconds, against the same of
# bench/Cindervale.BareWindow, in interleaved rounds, with the medians, their ratio and the load
# average. Both run as ReadyToRun publishes under one Xvfb; the game's data folder has the terms
# agreed, so the minute is play, not the consent screen.
#
#   bench/memory.sh [--rounds 3] [--seconds 60] [--window 540x960] [--game PATH] [-- extra game options]
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(dirname "$here")
rounds=3 seconds=60 window=540x960 game=""
extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --window) window=$2; shift 2 ;;
    --game) game=$2; shift 2 ;;
    --) shift; extra=("$@"); break ;;
    *) echo "memory.sh: unknown option $1" >&2; exit 2 ;;
  esac
done
for tool in xdotool python3; do
  command -v $tool >/dev/null || { echo "memory.sh: needs $tool (apt-get install $tool)" >&2; exit 1; }
done
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1440x24" "$0" --rounds "$rounds" --seconds "$seconds" --window "$window" ${game:+--game "$game"} -- "${extra[@]}"
fi
out="$here/bin/startup"
dotnet publish "$here/Cindervale.BareWindow" -c Release --use-current-runtime --self-contained false -p:PublishReadyToRun=true -o "$out/bare" -nologo -v q >/dev/null
if [ -z "$game" ]; then
  "$root/cindervale" --version >/dev/null
  game="$root/out/cindervale/cindervale"
fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
. "$here/agreed-data.sh"

# drags the pointer about the window, press, six steps, release, until the time is up
play() {
  local until=$(( $(date +%s) + $1 )) wid X Y WIDTH HEIGHT SCREEN
  sleep 3
  wid=$(xdotool search --name '^Cindervale$' | head -1)
  eval "$(xdotool getwindowgeometry --shell "$wid")"
  RANDOM=7
  while [ "$(date +%s)" -lt "$until" ]; do
    xdotool mousemove $(( X + 40 + RANDOM % (WIDTH - 80) )) $(( Y + HEIGHT / 4 + RANDOM % (HEIGHT / 2) )) mousedown 1
    for _ in 1 2 3 4 5 6; do xdotool mousemove_relative -- $(( RANDOM % 41 - 20 )) $(( RANDOM % 41 - 20 )); sleep 0.03; done
    xdotool mouseup 1
    sleep 0.1
  done
}

# prints "rss anon file shmem" in KiB of the process once it has run $2 seconds
sample() {
  local pid=$1
  sleep "$2"
  awk '/^(VmRSS|RssAnon|RssFile|RssShmem):/ { printf "%s ", $2 } END { print "" }' "/proc/$pid/status"
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
}

run_game() {
  local data
  data=$(mktemp -d "$work/data.XXXXXX")
  agreed_data "$data"
  CINDERVALE_STEADY_AFTER_FRAMES=600 "$game" --data-dir "$data" --seed 5 --board "$here/busy-board.txt" --skip-tutorial --window "$window" "${extra[@]}" >"$work/game.log" 2>&1 &
  local pid=$!
  play "$seconds" &
  sample $pid "$seconds"
  wait
}
run_bare() {
  "$out/bare/Cindervale.BareWindow" --window "$window" --quit-after-frames 1000000 >/dev/null 2>&1 &
  sample $! "$seconds"
}
mib() { awk -v k="$1" 'BEGIN { printf "%.1f", k / 1024 }'; }
median() { sort -g | awk '{ a[NR] = $1 } END { if (NR % 2) print a[(NR + 1) / 2]; else printf "%g\n", (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }

echo "resident memory after $seconds s, $window, $rounds rounds interleaved (game: busy board, dragged at random); load average $(cut -d' ' -f1-3 /proc/loadavg)"
: >"$work/game"; : >"$work/bare"
for r in $(seq 1 "$rounds"); do
  if [ $((r % 2)) = 1 ]; then g=$(run_game); b=$(run_bare); else b=$(run_bare); g=$(run_game); fi
  echo "$g" >>"$work/game"; echo "$b" >>"$work/bare"
  set -- $g; gl="game $(mib $1) MiB (anon $(mib $2), file $(mib $3), shared $(mib $4))"
  set -- $b; bl="bare $(mib $1) MiB (anon $(mib $2), file $(mib $3), shared $(mib $4))"
  echo "  round $r: $gl | $bl | load $(cut -d' ' -f1 /proc/loadavg)"
done
gm=$(awk '{print $1}' "$work/game" | median); bm=$(awk '{print $1}' "$work/bare" | median)
echo "medians: game $(mib "$gm") MiB, bare $(mib "$bm") MiB, ratio $(awk -v a="$gm" -v b="$bm" 'BEGIN { printf "%.2f", a / b }')"
grep -h "steady:" "$work/game.log" | tail -1 | sed "s/^.*steady:/last game run, after its first 10 s: steady:/"
