#!/usr/bin/env bash
# Long play without growth: level changes through "ButtonNext" (and, after a category's last word, back from
# the level grid into its first level), with the live texture count, the managed heap and the resident memory
# written every few changes. First on the headless backend, then in a real window under a private Xvfb, where
# every frame of every level change is timed too (uncapped, so a frame's time is its own cost); last, in the
# window, the scrolling soak: the mouse wheel over the category list and the largest level grid, a notch a
# frame, then level changes from that grid, every frame timed.
#
# Usage: bench/soak.sh [HEADLESS_CHANGES] [WINDOW_CHANGES] [SCROLL_CHANGES]     (default 2000, 200 and 60; 0 skips one)
#   CONTENT=CxW     plays made-up content of C categories of W words instead of the bundled content
#   PACKS=PxW       adds P made-up word packs of W words each, as a player's data directory holds them
#   AGAINST=REV     also runs the window soak of git revision REV, in turns with this one (ROUNDS=N turns each, default 1)
#   WINDOW_OPTIONS  more options of the window soak, e.g. --wait-ahead (tour once the pictures ahead are decoded)
#   The soak is compiled as the game ships (packaging/Shipped.props), without profile-guided recompilation or
#   runtime event sources as the game's project sets them; BUILD=jit (a developer's plain Release build, not
#   the shipped one) and PROPERTIES as in window-run.sh
set -euo pipefail
cd "$(dirname "$0")/.."
headless=${1:-2000}
window=${2:-200}
scroll=${3:-60}
rounds=${ROUNDS:-1}
if ! command -v Xvfb >/dev/null 2>&1; then
  echo "installing xvfb"
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb >/dev/null) \
    || sudo -n sh -c 'apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb >/dev/null'
fi

. bench/window-run.sh
content=()
if [ -n "${CONTENT:-}" ]; then content=(--content "$CONTENT"); fi
if [ -n "${PACKS:-}" ]; then content+=(--packs "$PACKS"); fi
# The benchmark program's project turns profile-guided recompilation on; the game's, as shipped, does not.
echo "building the soak (${BUILD:-shipped})"
build_games bench/PicQuiz.Benchmarks -p:TieredPGO=false -p:EventSourceSupport=false
names=(this)
if [ -n "${AGAINST:-}" ]; then names+=("$AGAINST"); fi
# The build's files are flushed to disk before anything is timed, so no frame waits on their write-back.
sync
# The published soaks run from outside the repository: they take its assets from here.
export PICQUIZ_ASSETS="$PWD/assets"

if [ "$headless" -gt 0 ]; then
  mapfile -t soak < <(program game PicQuiz.Benchmarks)
  "${soak[@]}" soak --changes "$headless" --every 100 "${content[@]}"
fi

start_display
for round in $(seq "$rounds"); do
  for i in "${!games[@]}"; do
    mapfile -t soak < <(program "${games[$i]}" PicQuiz.Benchmarks)
    echo
    echo "== window soak, round $round: ${names[$i]} (load $(cut -d' ' -f1-3 /proc/loadavg))"
    if [ "$window" -gt 0 ]; then
      # shellcheck disable=SC2086
      "${soak[@]}" soak --window --changes "$window" --every 20 "${content[@]}" ${WINDOW_OPTIONS:-} 2>&1 | grep -v '^ALSA lib'
    fi
    if [ "$scroll" -gt 0 ]; then
      "${soak[@]}" scroll --changes "$scroll" "${content[@]}" 2>&1 | grep -v '^ALSA lib'
    fi
  done
done
