#!/usr/bin/env bash
# Start-up of the game in a real window, side by side with the bare raylib window program (bench/BareWindow),
# in one run on one X server: the time from process start to the first presented frame and the peak resident
# memory of each, and their ratio.
#
# The game starts on the main menu and quits after presenting its first frame (a replay "0 quit"); the bare
# program presents one frame and exits. Both are timed as whole processes by hyperfine, so both figures include
# the process start and the exit. Peak resident memory is read by /usr/bin/time -v.
#
# Usage: bench/startup.sh [RUNS]            (default 30 runs of each)
#        AGAINST='REV ...' bench/startup.sh [RUNS]  also builds the game of each git revision REV (a commit
#              without a trick, say) and takes its own count in the same turns, the order of the games in a turn
#              rotating: the difference of the medians is what the checked-out code saves against it
# Both programs are built as the game ships (packaging/Shipped.props); BUILD=jit, PROPERTIES and KEEP=DIR as in
# window-run.sh.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-30}
build=${BUILD:-shipped}${PROPERTIES:+ $PROPERTIES}

need() {
  if ! command -v "$1" >/dev/null 2>&1; then
    echo "installing $2"
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$2" >/dev/null) \
      || sudo -n sh -c "apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq $2 >/dev/null"
  fi
}
need Xvfb xvfb
need hyperfine hyperfine
need python3 python3
[ -x /usr/bin/time ] || need /usr/bin/time time

. bench/window-run.sh
echo "building ($build)"
build_program src/PicQuiz "$out/picquiz"
build_program bench/BareWindow "$out/bare"
revs=(${AGAINST:-})
for i in "${!revs[@]}"; do
  echo "building ${revs[$i]} ($build)"
  mkdir -p "$out/against-src-$i"
  git archive "${revs[$i]}" | tar -x -C "$out/against-src-$i"
  build_program "$out/against-src-$i/src/PicQuiz" "$out/against-$i"
done
mapfile -t game < <(program picquiz PicQuiz)
game+=(--data-dir "$out/data" --replay "$out/quit.replay" --seed 1)
mapfile -t bare < <(program bare BareWindow)
# The game of revision I: its program and its own data directory.
against() {
  program "against-$1" PicQuiz | tr '\n' ' '
}
printf '0 quit\n' > "$out/quit.replay"

start_display

# The first game run makes the data directory (a first launch); every timed run is a returning player's.
"${game[@]}" >/dev/null 2>&1
for i in "${!revs[@]}"; do $(against "$i") --data-dir "$out/data-$i" --replay "$out/quit.replay" --seed 1 >/dev/null 2>&1; done

hyperfine -N --style basic --warmup 3 --runs "$runs" --export-json "$out/startup.json" \
  -n bare "${bare[*]}" -n picquiz "${game[*]}" >"$out/hyperfine.txt" 2>&1 || { cat "$out/hyperfine.txt"; exit 1; }

rss() { /usr/bin/time -v "$@" 2>&1 >/dev/null | awk -F': ' '/Maximum resident set size/ {print $2}'; }
: >"$out/rss.txt"
for _ in $(seq 10); do
  echo "bare $(rss "${bare[@]}")" >>"$out/rss.txt"
  echo "picquiz $(rss "${game[@]}")" >>"$out/rss.txt"
done

# Each program's own count from its process start to its first presented frame, taken in turns: the bare
# program prints it, the game logs "first frame presented after N ms" with PICQUIZ_REPORT_FIRST_FRAME=1.
: >"$out/bare-self.txt"
: >"$out/game-self.txt"
own() {
  rm -f "$out/run.log"
  PICQUIZ_REPORT_FIRST_FRAME=1 "$@" --log "$out/run.log" >/dev/null 2>&1 || true
  sed -n 's/.*first frame presented after \([0-9]*\) ms.*/\1/p' "$out/run.log" 2>/dev/null | head -1
}
# The game and each other revision take their places in a turn in rotation, so none always runs right after
# the bare program.
for turn in $(seq "$runs"); do
  "${bare[@]}" >>"$out/bare-self.txt" 2>/dev/null
  count=$((${#revs[@]} + 1))
  for place in $(seq 0 $((count - 1))); do
    k=$(( (place + turn) % count ))
    if [ "$k" -eq 0 ]; then
      own "${game[@]}" >>"$out/game-self.txt"
    else
      # shellcheck disable=SC2046
      own $(against "$((k - 1))") --data-dir "$out/data-$((k - 1))" --replay "$out/quit.replay" --seed 1 >>"$out/against-self-$((k - 1)).txt"
    fi
  done
done

python3 - "$out" "$build" "${AGAINST:-}" <<'PY'
import json, statistics, sys
out, build, against = sys.argv[1], sys.argv[2], sys.argv[3]
res = {r["command"]: r for r in json.load(open(f"{out}/startup.json"))["results"]}
med = {k: statistics.median(v["times"]) * 1000 for k, v in res.items()}
rss = {}
for line in open(f"{out}/rss.txt"):
    k, v = line.split()
    rss.setdefault(k, []).append(int(v) / 1024)
rss = {k: statistics.median(v) for k, v in rss.items()}
self_ms = [int(l) for l in open(f"{out}/bare-self.txt") if l.strip().isdigit()]
game_self = [int(l) for l in open(f"{out}/game-self.txt") if l.strip().isdigit()]
print(f"start-up, {build} build, {len(res['picquiz']['times'])} runs each, medians")
print(f"  bare window: {med['bare']:.0f} ms to exit after its first frame (its own count to the first frame: {statistics.median(self_ms):.0f} ms), peak RSS {rss['bare']:.1f} MiB")
print(f"  PicQuiz:     {med['picquiz']:.0f} ms to exit after its first menu frame, peak RSS {rss['picquiz']:.1f} MiB")
print(f"  ratio {med['picquiz'] / med['bare']:.2f} (at most 1.50); RSS +{rss['picquiz'] - rss['bare']:.1f} MiB (at most +60)")
if game_self:
    g = statistics.median(game_self)
    b = statistics.median(self_ms)
    print(f"  own counts from process start to the first presented frame ({len(game_self)} runs each, in turns): PicQuiz {g:.0f} ms, bare {b:.0f} ms, ratio {g / b:.2f} (at most 1.50)")
    for i, rev in enumerate(against.split()):
        other = [int(l) for l in open(f"{out}/against-self-{i}.txt") if l.strip().isdigit()]
        if other:
            o = statistics.median(other)
            print(f"  {rev} in the same turns: {o:.0f} ms, ratio {o / b:.2f}; the checked-out code saves {o - g:.1f} ms against it (median difference of each turn: {statistics.median(a - c for a, c in zip(other, game_self)):.1f} ms)")
PY
