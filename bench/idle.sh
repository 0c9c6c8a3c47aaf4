#!/usr/bin/env bash
# CPU of the game in a real window while the screen stands still: the menu, the category list, the level grid
# and a puzzle, each shown for a while with no input, and the same with every frame presented
# (PICQUIZ_PRESENT_EVERY_FRAME=1), in turns on one X server. For each: the share of one core the process used
# over SECONDS of stillness (from /proc), and whether screenshots taken one idle second apart are identical.
#
# Usage: bench/idle.sh [SECONDS] [ROUNDS]     (default 5 seconds, 3 rounds; medians are printed)
#        built as the game ships (packaging/Shipped.props); BUILD=jit and PROPERTIES as in window-run.sh
set -euo pipefail
cd "$(dirname "$0")/.."
secs=${1:-5}
rounds=${2:-3}
. bench/window-run.sh
build_games
mapfile -t game < <(program game PicQuiz)
start_display

# Each screen's way there; then two screenshots an idle second apart, and a quit long after.
last=$((360 + 60 * (secs + 30)))
way() {
  case "$1" in
    menu) ;;
    categories) echo "30 tapobj buttonPlay" ;;
    grid) printf '30 tapobj buttonPlay\n100 tapobj Words_Database\n' ;;
    puzzle) ;;
  esac
  printf '300 shot %s/a.png\n360 shot %s/b.png\n%s quit\n' "$out" "$out" "$last"
}
ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
hz=$(getconf CLK_TCK)
: >"$out/results.txt"
for round in $(seq "$rounds"); do
  for screen in menu categories grid puzzle; do
    for mode in still every; do
      way "$screen" >"$out/run.replay"
      rm -rf "$out/data" "$out/a.png" "$out/b.png"
      extra=()
      [ "$screen" = puzzle ] && extra=(--open Words_Database/0)
      if [ "$mode" = every ]; then export PICQUIZ_PRESENT_EVERY_FRAME=1; else unset PICQUIZ_PRESENT_EVERY_FRAME; fi
      "${game[@]}" --data-dir "$out/data" --seed 1 --replay "$out/run.replay" "${extra[@]}" >/dev/null 2>&1 &
      pid=$!
      for _ in $(seq 600); do [ -e "$out/b.png" ] && break; sleep 0.05; done
      sleep 0.5
      t0=$(ticks "$pid"); s0=$(date +%s.%N)
      sleep "$secs"
      t1=$(ticks "$pid"); s1=$(date +%s.%N)
      kill "$pid" 2>/dev/null || true
      wait "$pid" 2>/dev/null || true
      same=no
      cmp -s "$out/a.png" "$out/b.png" && same=yes
      echo "$screen $mode $(python3 -c "print(f'{($t1 - $t0) / $hz / ($s1 - $s0) * 100:.1f}')") $same" >>"$out/results.txt"
    done
  done
done
unset PICQUIZ_PRESENT_EVERY_FRAME

python3 - "$out/results.txt" "$secs" "$rounds" <<'PY'
import statistics, sys
rows = {}
for line in open(sys.argv[1]):
    screen, mode, cpu, same = line.split()
    rows.setdefault((screen, mode), []).append((float(cpu), same))
print(f"CPU over {sys.argv[2]} still seconds, % of one core, median of {sys.argv[3]} rounds (all rounds in brackets)")
print("| screen | still screen not presented | every frame presented | screenshots a second apart identical |")
print("|---|---|---|---|")
for screen in ["menu", "categories", "grid", "puzzle"]:
    s = rows.get((screen, "still"), [])
    e = rows.get((screen, "every"), [])
    fmt = lambda r: f"{statistics.median(c for c, _ in r):.1f} % ({', '.join(f'{c:.1f}' for c, _ in r)})" if r else "-"
    print(f"| {screen} | {fmt(s)} | {fmt(e)} | {'/'.join(x for _, x in s)} |")
PY
