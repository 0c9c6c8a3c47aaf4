#!/usr/bin/env bash
# Long play without growth: level changes through "ButtonNext" (and, after a category's last word, back from
# the level grid into its first level), with the live texture count, the managed heap and the resident memory
# written every few changes. First on the headless backend, then in a real window under a private Xvfb, where
# every frame of every level change is timed too (uncapped, so a frame's time is its own cost).
#
# Usage: bench/soak.sh [HEADLESS_CHANGES] [WINDOW_CHANGES]     (default 2000 and 200)
set -euo pipefail
cd "$(dirname "$0")/.."
headless=${1:-2000}
window=${2:-200}
if ! command -v Xvfb >/dev/null 2>&1; then
  echo "installing xvfb"
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb >/dev/null) \
    || sudo -n sh -c 'apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb >/dev/null'
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build bench/PicQuiz.Benchmarks -c Release -nologo -v q >/dev/null
bench=(dotnet bench/PicQuiz.Benchmarks/bin/Release/net10.0/PicQuiz.Benchmarks.dll soak)

"${bench[@]}" --changes "$headless" --every 100

. bench/window-run.sh
start_display
echo
"${bench[@]}" --window --changes "$window" --every 20 2>&1 | grep -v '^ALSA lib'
