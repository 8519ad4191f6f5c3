#!/usr/bin/env bash
# Headless frames per CPU second of `sim`, this tree against a baseline commit, in one run: the two
# builds take turns (base, this, base, this ...), each round prints the frames, the CPU seconds the
# whole process used (user + system: JIT and GC threads included) and the load average, then the
# medians and their ratio. Frames per CPU second is what a loaded machine distorts least; the
# sim's own wall-clock frames/s is printed beside it. Both builds must play the same games: the
# script says so when their score lines differ.
#   bench/headless-compare.sh [--base REF] [--rounds N] [-- SIM-ARGS...]
# REF defaults to main; SIM-ARGS to --games 200 --bot random --level 20 --jobs 1 --seed 1.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd); root=$(cd "$here/.." && pwd)
base=main rounds=3
while [ $# -gt 0 ]; do
  case $1 in
    --base) base=$2; shift 2 ;;
    --rounds) rounds=$2; shift 2 ;;
    --) shift; break ;;
    *) echo "headless-compare: unknown option $1 (--base REF, --rounds N, -- SIM-ARGS)" >&2; exit 2 ;;
  esac
done
[ $# -gt 0 ] && sim=("$@") || sim=(--games 200 --bot random --level 20 --jobs 1 --seed 1)

work=$(mktemp -d); trap 'git -C "$root" worktree remove --force "$work/base" >/dev/null 2>&1 || true; rm -rf "$work"' EXIT
git -C "$root" worktree add --detach "$work/base" "$base" >/dev/null 2>&1 || { echo "headless-compare: cannot check out '$base'" >&2; exit 2; }
for t in "$work/base" "$root"; do
  dotnet build "$t/src/Cindervale.Desktop" -c Release -v q -nologo >/dev/null || { echo "headless-compare: the build of $t failed" >&2; exit 1; }
done
bin() { echo "$1/src/Cindervale.Desktop/bin/Release/net10.0/Cindervale.Desktop"; }

# prints "frames cpu_seconds wall_fps" and keeps the score line in $work/score.$2
run() {
  local out t
  TIMEFORMAT='%U %S'
  t=$( { time "$(bin "$1")" sim "${sim[@]}" >"$work/out" 2>&1; } 2>&1 ) || { echo "headless-compare: sim failed:" >&2; tail -5 "$work/out" >&2; return 1; }
  grep -m1 -E '^(score|coins at the end)' "$work/out" >"$work/score.$2" || true
  grep -q 'invariant violations 0' "$work/out" || { echo "headless-compare: the $2 build broke an invariant:" >&2; tail -5 "$work/out" >&2; return 1; }
  sed -n -E 's/^simulation +([0-9,]+) frames in [0-9.]+ s: ([0-9,]+) frames\/s.*/\1 \2/p' "$work/out" | tr -d , | {
    read -r frames fps; set -- $t; echo "$frames $(awk -v u="$1" -v s="$2" 'BEGIN{print u + s}') $fps"; }
}
median() { sort -g | awk '{a[NR]=$1} END{print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }

echo "sim ${sim[*]}; base $base ($(git -C "$work/base" rev-parse --short HEAD)) against this tree ($(git -C "$root" rev-parse --short HEAD)), $rounds rounds"
: >"$work/base.fps"; : >"$work/this.fps"
for r in $(seq "$rounds"); do
  for side in base this; do
    tree=$([ $side = base ] && echo "$work/base" || echo "$root")
    load=$(cut -d' ' -f1 /proc/loadavg)
    read -r frames cpu wall < <(run "$tree" $side)
    per=$(awk -v f="$frames" -v c="$cpu" 'BEGIN{printf "%d", f / c}')
    echo "$per" >>"$work/$side.fps"
    printf '  round %d %-4s: %s frames, %.1f CPU s, %s frames per CPU second (wall %s frames/s), load %s\n' "$r" $side "$frames" "$cpu" "$per" "$wall" "$load"
  done
  cmp -s "$work/score.base" "$work/score.this" || echo "  the two builds played different games: $(cat "$work/score.base") | $(cat "$work/score.this")"
done
b=$(median <"$work/base.fps"); n=$(median <"$work/this.fps")
printf 'medians: base %s, this tree %s frames per CPU second, ratio %s\n' "$b" "$n" "$(awk -v n="$n" -v b="$b" 'BEGIN{printf "%.2f", n / b}')"
