#!/usr/bin/env bash
# What drawing costs: the game on the busy board (bench/busy-board.txt) idle and during a continuous
# drag, each by the kept back buffer (only what changed drawn and presented) and by the cached
# layer copied whole each frame (CINDERVALE_PRESENT=copy), against bench/Cindervale.Anchor, the bare
# loop that redraws the same kind of frame every frame. One X display, the five runs in turn per
# round (anchor, idle, drag, idle copy, drag copy), each figure with the load average at its end;
# then the medians and their ratios to the anchor.
#
#   bench/compare-drawing.sh [--rounds 3] [--seconds 8] [--window "540x960 720x1280"] [--cpus 0-7] [--no-build]
#
# The drag holds the busy board's lower-left block, lifts it into the free top row and slides it
# from one end of the row to the other and back (xdotool, a move every 16 ms) until the game quits.
# Without a DISPLAY it starts itself under xvfb-run.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(dirname "$here")
rounds=3 seconds=8 windows="540x960 720x1280" cpus="" build=1
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --window) windows=$2; shift 2 ;;
    --cpus) cpus=$2; shift 2 ;;
    --no-build) build=0; shift ;;
    *) echo "compare-drawing.sh: unknown option $1" >&2; exit 2 ;;
  esac
done
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1440x24" "$0" --rounds "$rounds" --seconds "$seconds" --window "$windows" \
    ${cpus:+--cpus "$cpus"} $([ $build = 0 ] && echo --no-build)
fi
command -v xdotool >/dev/null || { echo "compare-drawing.sh: xdotool is needed (bash .ci/install-packages.sh)" >&2; exit 2; }
published="$root/src/Cindervale.Desktop/bin/Release/net10.0/linux-x64/publish"
if [ $build = 1 ]; then
  dotnet publish -c Release -r linux-x64 --self-contained false -v q -nologo "$root/src/Cindervale.Desktop" -o "$published" >/dev/null
  dotnet build -c Release -v q -nologo "$here/Cindervale.Anchor" >/dev/null
fi
game="$published/cindervale"
anchor="$here/Cindervale.Anchor/bin/Release/net10.0/Cindervale.Anchor"
font=$(fc-match -f '%{file}' 'sans-serif:lang=ko' 2>/dev/null || true)
case "$font" in *.ttf|*.otf) ;; *) font="" ;; esac
pin=()
[ -n "$cpus" ] && pin=(taskset -c "$cpus")
game_settle=210
game_frames=$(( game_settle + seconds * 60 ))
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
. "$here/agreed-data.sh"

steady() {  # the "cores" of a program's steady line
  sed -n 's/.*steady: [0-9]* frames in [0-9.]* s (\([0-9.]*\) fps, cpu \([0-9]*\)% of a core).*/\1 \2/p' "$1" | tail -1 |
    awk '{ printf "%s %.2f", $1, $2 / 100 }'
}

# slides the held block along the top row until the process $1 is gone; $2 the window size
drag() {
  local pid=$1 w=${2%x*} h=${2#*x} wid
  wid=$(timeout 20 xdotool search --sync --onlyvisible --pid "$pid" 2>/dev/null | head -1) || return 0
  # canvas points scaled by the window's size: right for windows of the canvas's shape (540x960, 720x1280)
  px() { echo $(( $1 * w / 720 )); }
  py() { echo $(( $1 * h / 1280 )); }
  for i in $(seq 100); do grep -q 'the opening is over' "$3" && break; sleep 0.1; done
  sleep 0.5
  # row 1, the first with blocks: its left block is pressed and lifted into the free top row
  xdotool mousemove --window "$wid" "$(px 110)" "$(py 430)" 2>/dev/null || return 0
  sleep 0.1; xdotool mousedown 1; sleep 0.05
  for y in 410 390 370 350; do xdotool mousemove --window "$wid" "$(px 110)" "$(py $y)"; sleep 0.03; done
  local x=110 step=20
  while kill -0 "$pid" 2>/dev/null; do
    xdotool mousemove --window "$wid" "$(px $x)" "$(py 330)" 2>/dev/null || break
    x=$(( x + step ))
    if [ $x -ge 610 ] || [ $x -le 110 ]; then step=$(( -step )); fi
    sleep 0.016
  done
}

run_game() {  # $1 window, $2 idle|drag, $3 kept|copy; prints "fps cores"
  local data out
  data=$(mktemp -d "$work/data.XXXXXX"); agreed_data "$data"
  out="$data/out.txt"
  env $([ "$3" = copy ] && echo CINDERVALE_PRESENT=copy) CINDERVALE_STEADY_AFTER_FRAMES=$game_settle "${pin[@]}" "$game" --data-dir "$data" --seed 5 \
    --board "$here/busy-board.txt" --skip-tutorial --window "$1" --quit-after-frames "$game_frames" >"$out" 2>&1 &
  local pid=$!
  [ "$2" = drag ] && drag "$pid" "$1" "$out" &
  wait "$pid" || { echo "game failed:" >&2; tail -5 "$out" >&2; return 1; }
  wait
  steady "$out"
}
run_anchor() {
  local out="$work/anchor.out"
  "${pin[@]}" "$anchor" --window "$1" --quit-after-frames $(( 60 + seconds * 60 )) ${font:+--font "$font"} >"$out" 2>&1
  steady "$out"
}

median() { sort -g | awk '{ a[NR] = $1 } END { if (NR % 2) print a[(NR + 1) / 2]; else printf "%g\n", (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }

echo "busy board, $seconds s at the 60 fps cap after the first screen settled, $rounds rounds${cpus:+, pinned to cpus $cpus}; load average $(cut -d' ' -f1-3 /proc/loadavg)"
kinds="anchor idle drag idle-copy drag-copy"
for w in $windows; do
  for k in $kinds; do : >"$work/$k.$w"; done
  for r in $(seq 1 "$rounds"); do
    line="  $w round $r:"
    for k in $kinds; do
      case $k in
        anchor) f=$(run_anchor "$w") ;;
        idle) f=$(run_game "$w" idle kept) ;;
        drag) f=$(run_game "$w" drag kept) ;;
        idle-copy) f=$(run_game "$w" idle copy) ;;
        drag-copy) f=$(run_game "$w" drag copy) ;;
      esac
      echo "$f" >>"$work/$k.$w"
      set -- $f
      line="$line $k $2 cores ($1 fps, load $(cut -d' ' -f1 /proc/loadavg)) |"
    done
    echo "${line% |}"
  done
  a=$(awk '{print $2}' "$work/anchor.$w" | median)
  summary="$w medians: anchor $a cores"
  for k in idle drag idle-copy drag-copy; do
    c=$(awk '{print $2}' "$work/$k.$w" | median)
    summary="$summary | $k $c ($(awk -v a="$c" -v b="$a" 'BEGIN { printf "%.2f", a / b }')x)"
  done
  echo "$summary (goals: idle 0.3x, drag 0.5x)"
done
