#!/usr/bin/env bash
# Peak resident memory of the game in a real window over a tour and 200 level changes, against the bare raylib
# window program presenting as many frames, in one run on one X server: with the bundled content and with 100
# made-up categories of 50 words. The tour: the menu, the category list, the first category's level grid, then
# 100 times a level of it and back to the grid (a reload each way), every level in turn.
#
# Usage: bench/memory.sh [ROUNDS]     (default 3 rounds of each, taken in turns; medians are printed)
#        AGAINST=REV bench/memory.sh [ROUNDS]  also the game of git revision REV, in the same turns
#        both programs built as the game ships (packaging/Shipped.props); BUILD=jit and PROPERTIES as in window-run.sh
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
[ -x /usr/bin/time ] || { echo "needs /usr/bin/time (apt-get install time)"; exit 1; }
. bench/window-run.sh
build_games
build_program bench/BareWindow "$out/bare"
mapfile -t bare < <(program bare BareWindow)
dotnet run -c Release --project bench/PicQuiz.Benchmarks -- content "$out/large" 100 50 >/dev/null
start_display

# The replay: 12 frames between moves.
tour() {
  local words=$1 f=30
  echo "$f tapobj buttonPlay"; f=$((f + 40))
  echo "$f tapobj Words_Database"; f=$((f + 40))
  for i in $(seq 0 99); do
    echo "$f tapobj $((i % words))"; f=$((f + 12))
    echo "$f key Escape"; f=$((f + 12))
  done
  echo "$((f + 30)) quit"
}
tour 27 >"$out/bundled.replay"
tour 50 >"$out/large.replay"
frames=$(tail -1 "$out/bundled.replay" | cut -d' ' -f1)
peak() { /usr/bin/time -v "$@" 2>&1 >/dev/null | awk -F': ' '/Maximum resident set size/ {print $2}'; }
: >"$out/rss.txt"
for _ in $(seq "$rounds"); do
  echo "bare $(peak "${bare[@]}" "$frames")" >>"$out/rss.txt"
  for g in "${games[@]}"; do
    mapfile -t game < <(program "$g" PicQuiz)
    rm -rf "$out/data"
    echo "$g-bundled $(peak "${game[@]}" --data-dir "$out/data" --seed 1 --ads fill=0 --replay "$out/bundled.replay")" >>"$out/rss.txt"
    rm -rf "$out/data"
    echo "$g-large $(peak "${game[@]}" --data-dir "$out/data" --seed 1 --ads fill=0 --assets "$out/large" --replay "$out/large.replay")" >>"$out/rss.txt"
  done
done

python3 - "$out/rss.txt" <<'PY'
import statistics, sys
rss = {}
for line in open(sys.argv[1]):
    k, v = line.split()
    rss.setdefault(k, []).append(int(v) / 1024)
bare = statistics.median(rss["bare"])
print(f"peak resident memory, median of {len(rss['bare'])} runs each (all runs in brackets)")
print(f"  bare window, as many frames: {bare:.1f} MiB ({', '.join(f'{v:.1f}' for v in rss['bare'])})")
for g, name in [("game", "this build"), ("against", "the revision given")]:
    for k, label, allowance in [("bundled", "bundled content", 60), ("large", "100 x 50 words", 100)]:
        if f"{g}-{k}" not in rss:
            continue
        m = statistics.median(rss[f"{g}-{k}"])
        print(f"  PicQuiz, {name}, {label}: {m:.1f} MiB ({', '.join(f'{v:.1f}' for v in rss[f'{g}-{k}'])}): bare + {m - bare:.1f} MiB (target + {allowance})")
PY
