#!/usr/bin/env bash
# Runs the game on a busy board and the bare raylib anchor (bench/Cindervale.Anchor) in turn under
# one X display, A B A B ..., and prints start-up to the first presented frame, fps and cores at the
# frame cap, their medians and the game/anchor ratios, per window size.
#
#   bench/compare.sh [--rounds 5] [--seconds 8] [--window "540x960 720x1280"] [--cpus 0-7]
#                    [--anchor-msaa on|off] [--no-build] [--launch publish|build|dotnet-run|script]
#                    [--game PATH] [--phases] [-- extra game options]
#
# --launch says how both programs are started (the figures count from the launch):
#   publish     (default) the game as a ReadyToRun publish for linux-x64, the anchor's build output
#   build       both from their Release build output, as `dotnet run` ends up starting them
#   dotnet-run  both through `dotnet run --project ... -c Release`, which also pays for MSBuild's
#               up-to-date check before the program starts
#   script      the game through ./cindervale, the README's run command, and the anchor through its
#               equivalent bench/Cindervale.Anchor/launch (the same check of its sources, a ReadyToRun
#               publish of its own); both are brought up to date before the rounds, so a round pays
#               for the launcher's check and exec only
# --game PATH picks another launcher for the game. --phases prints, per round, the game's own
# milestones of its start (ms after its process started) and the anchor's.
#
# Without a DISPLAY it starts itself under xvfb-run. --cpus pins both programs to the same cores
# (taskset), which keeps the comparison fair on a machine others are using.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(dirname "$here")
rounds=5 seconds=8 windows="540x960 720x1280" cpus="" anchor_msaa=off build=1 game_override="" launch=publish phases=0
extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --window) windows=$2; shift 2 ;;
    --cpus) cpus=$2; shift 2 ;;
    --anchor-msaa) anchor_msaa=$2; shift 2 ;;
    --no-build) build=0; shift ;;
    --launch) launch=$2; shift 2 ;;
    --phases) phases=1; shift ;;
    --game) game_override=$2; build=0; shift 2 ;;
    --) shift; extra=("$@"); break ;;
    *) echo "compare.sh: unknown option $1" >&2; exit 2 ;;
  esac
done

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1440x24" "$0" --rounds "$rounds" --seconds "$seconds" --window "$windows" \
    ${cpus:+--cpus "$cpus"} --anchor-msaa "$anchor_msaa" --launch "$launch" $([ $phases = 1 ] && echo --phases) ${game_override:+--game "$game_override"} $([ $build = 0 ] && echo --no-build) -- "${extra[@]}"
fi

case "$launch" in publish|build|dotnet-run|script) ;; *) echo "compare.sh: --launch publish, build, dotnet-run or script, not '$launch'" >&2; exit 2 ;; esac
published="$root/src/Cindervale.Desktop/bin/Release/net10.0/linux-x64/publish"
if [ $build = 1 ]; then
  [ "$launch" = publish ] && dotnet publish -c Release -r linux-x64 --self-contained false -v q -nologo "$root/src/Cindervale.Desktop" -o "$published" >/dev/null
  dotnet build -c Release -v q -nologo "$root/src/Cindervale.Desktop" >/dev/null
  dotnet build -c Release -v q -nologo "$here/Cindervale.Anchor" >/dev/null
fi
case "$launch" in
  publish) game=("${game_override:-$published/cindervale}"); anchor=("$here/Cindervale.Anchor/bin/Release/net10.0/Cindervale.Anchor") ;;
  build) game=("${game_override:-$root/src/Cindervale.Desktop/bin/Release/net10.0/cindervale}"); anchor=("$here/Cindervale.Anchor/bin/Release/net10.0/Cindervale.Anchor") ;;
  dotnet-run) game=(dotnet run --project "$root/src/Cindervale.Desktop" -c Release --); anchor=(dotnet run --project "$here/Cindervale.Anchor" -c Release --) ;;
  script)
    game=("${game_override:-$root/cindervale}"); anchor=("$here/Cindervale.Anchor/launch")
    # publishes whatever is stale now, so that no round includes a publish
    "${game[@]}" --version >/dev/null
    "${anchor[@]}" --quit-after-frames 1 >/dev/null 2>&1 ;;
esac
font=$(fc-match -f '%{file}' 'sans-serif:lang=ko' 2>/dev/null || true)
case "$font" in *.ttf|*.otf) ;; *) font="" ;; esac
pin=()
[ -n "$cpus" ] && pin=(taskset -c "$cpus")
frames=$(( 60 + seconds * 60 ))
# the game first shows its 2 s loading bar and fades into play: its steady figures start after that
game_settle=210
game_frames=$(( game_settle + seconds * 60 ))
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
. "$here/agreed-data.sh"

now_ms() { date +%s%3N; }

# prints "startup_ms fps cores" for one run of the game or the anchor
run_game() {
  local t0 out
  t0=$(now_ms)
  # a fresh data folder each run: every run is a first start, past the consent and the tutorial straight into play on the busy board
  local data
  data=$(mktemp -d "$work/data.XXXXXX"); agreed_data "$data"
  out=$(CINDERVALE_STEADY_AFTER_FRAMES=$game_settle "${pin[@]}" "${game[@]}" --data-dir "$data" --seed 5 --board "$here/busy-board.txt" --skip-tutorial --window "$1" \
        --quit-after-frames "$game_frames" "${extra[@]}" 2>&1) || { echo "game failed:" >&2; echo "$out" | tail -5 >&2; return 1; }
  parse "$t0" "$out" || return 1
  [ $phases = 1 ] && printf '%s\n' "$out" | sed -n 's/.*ms after the process started (\(.*\))$/    game phases: \1/p' | head -1 >&2
  return 0
}
run_anchor() {
  local t0 out
  t0=$(now_ms)
  out=$("${pin[@]}" "${anchor[@]}" --window "$1" --quit-after-frames "$frames" --msaa "$anchor_msaa" ${font:+--font "$font"} 2>&1) \
    || { echo "anchor failed:" >&2; echo "$out" | tail -5 >&2; return 1; }
  parse "$t0" "$out" || return 1
  [ $phases = 1 ] && printf '%s\n' "$out" | sed -n 's/.*first-frame-unix-ms [0-9]* (\(.*\))$/    anchor phases: \1/p' | head -1 >&2
  return 0
}
parse() {  # $1 the launch time (ms), $2 the program's output
  local t0=$1 first steady
  first=$(printf '%s\n' "$2" | sed -n 's/.*first[- ]frame[- a-z]*unix-ms \([0-9]*\).*/\1/p' | head -1)
  steady=$(printf '%s\n' "$2" | sed -n 's/.*steady: [0-9]* frames in [0-9.]* s (\([0-9.]*\) fps, cpu \([0-9]*\)% of a core).*/\1 \2/p' | tail -1)
  [ -n "$first" ] && [ -n "$steady" ] || { echo "could not read the figures from:" >&2; printf '%s\n' "$2" | tail -5 >&2; return 1; }
  set -- $steady
  echo "$(( first - t0 )) $1 $(awk -v c="$2" 'BEGIN { printf "%.2f", c / 100 }')"
}

median() { sort -g | awk '{ a[NR] = $1 } END { if (NR % 2) print a[(NR + 1) / 2]; else printf "%g\n", (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }

echo "game: busy board, $seconds s at the 60 fps cap after the first screen settled (anchor: after 1 s), $rounds rounds A B A B, launched as $launch${cpus:+, pinned to cpus $cpus}; anchor msaa $anchor_msaa${extra:+; game options ${extra[*]}}; load average $(cut -d' ' -f1-3 /proc/loadavg)"
for w in $windows; do
  : >"$work/game.$w"; : >"$work/anchor.$w"
  for r in $(seq 1 "$rounds"); do
    g=$(run_game "$w"); a=$(run_anchor "$w")
    echo "$g" >>"$work/game.$w"; echo "$a" >>"$work/anchor.$w"
    printf '  %s round %d: game start %s ms, %s fps, %s cores | anchor start %s ms, %s fps, %s cores | load %s\n' "$w" "$r" $g $a "$(cut -d' ' -f1 /proc/loadavg)"
  done
  gs=$(awk '{print $1}' "$work/game.$w" | median); as=$(awk '{print $1}' "$work/anchor.$w" | median)
  gf=$(awk '{print $2}' "$work/game.$w" | median); af=$(awk '{print $2}' "$work/anchor.$w" | median)
  gc=$(awk '{print $3}' "$work/game.$w" | median); ac=$(awk '{print $3}' "$work/anchor.$w" | median)
  printf '%s medians: start-up game %s ms, anchor %s ms, ratio %s (goal 1.3) | fps game %s, anchor %s | cores game %s, anchor %s, ratio %s (goal 1.2)\n' \
    "$w" "$gs" "$as" "$(awk -v a="$gs" -v b="$as" 'BEGIN { printf "%.2f", a / b }')" "$gf" "$af" "$gc" "$ac" \
    "$(awk -v a="$gc" -v b="$ac" 'BEGIN { printf "%.2f", a / b }')"
done
