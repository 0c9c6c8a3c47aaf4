#!/usr/bin/env bash
# The first launch against a returning player's, with 100 made-up categories of 50 words, in a real window:
# each run's own count from its process start to its first presented frame (PICQUIZ_REPORT_FIRST_FRAME=1),
# a first launch on a new data directory and a returning player's on a kept one, taken in turns.
#
# Usage: bench/firstlaunch.sh [RUNS]            (default 15 of each; medians are printed)
#        AGAINST=REV bench/firstlaunch.sh [RUNS]  also the game of git revision REV, in the same turns
#        built as the game ships (packaging/Shipped.props); BUILD=jit and PROPERTIES as in window-run.sh
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-15}
. bench/window-run.sh
build_games
dotnet run -c Release --project bench/PicQuiz.Benchmarks -- content "$out/large" 100 50 >/dev/null
start_display
printf '0 quit\n' >"$out/quit.replay"

own() {
  local game=$1 data=$2
  rm -f "$out/run.log"
  local run
  mapfile -t run < <(program "$game" PicQuiz)
  PICQUIZ_REPORT_FIRST_FRAME=1 "${run[@]}" --data-dir "$data" --assets "$out/large" --replay "$out/quit.replay" --seed 1 --log "$out/run.log" >/dev/null 2>&1 || true
  sed -n 's/.*first frame presented after \([0-9]*\) ms.*/\1/p' "$out/run.log" 2>/dev/null | head -1
}
for g in "${games[@]}"; do own "$g" "$out/returning-$g" >/dev/null; : >"$out/$g-first.txt"; : >"$out/$g-back.txt"; done
for i in $(seq "$runs"); do
  for g in "${games[@]}"; do
    rm -rf "$out/new-$g"
    own "$g" "$out/new-$g" >>"$out/$g-first.txt"
    own "$g" "$out/returning-$g" >>"$out/$g-back.txt"
  done
done

python3 - "$out" "${games[@]}" <<'PY'
import statistics, sys
out = sys.argv[1]
print("first presented frame, 100 categories x 50 words, ms from the process start, medians")
for g in sys.argv[2:]:
    first = [int(l) for l in open(f"{out}/{g}-first.txt") if l.strip().isdigit()]
    back = [int(l) for l in open(f"{out}/{g}-back.txt") if l.strip().isdigit()]
    f, b = statistics.median(first), statistics.median(back)
    name = "this build" if g == "game" else "the revision given"
    print(f"  {name}: first launch {f:.0f} ms, returning player {b:.0f} ms ({len(first)} runs each): {f / b:.2f} x (target 1.30)")
PY
