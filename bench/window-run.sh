# Shared by the window scripts of bench/ (sourced, not run): a temporary folder $out removed at exit, the
# game built into $out/game (and, with AGAINST=REV, the game of git revision REV into $out/against, listed
# in $games), and a private Xvfb on the first free display, stopped at exit.
command -v Xvfb >/dev/null || { echo "needs Xvfb (apt-get install xvfb)"; exit 1; }
out=$(mktemp -d)
xpid=""
cleanup() {
  if [ -n "$xpid" ]; then kill "$xpid" 2>/dev/null || true; fi
  rm -rf "$out"
}
trap cleanup EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# Builds the game (and the revision AGAINST names, when it is set).
build_games() {
  dotnet build src/PicQuiz -c Release -nologo -v q -o "$out/game" >/dev/null
  games=(game)
  if [ -n "${AGAINST:-}" ]; then
    mkdir -p "$out/against-src"
    git archive "$AGAINST" | tar -x -C "$out/against-src"
    dotnet build "$out/against-src/src/PicQuiz" -c Release -nologo -v q -o "$out/against" >/dev/null
    games+=(against)
  fi
}

. "$(dirname "${BASH_SOURCE[0]}")/display.sh"
