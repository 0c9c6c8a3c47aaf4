# Shared by the window scripts of bench/ (sourced, not run): a temporary folder $out removed at exit (KEEP=DIR
# uses DIR and keeps it, with the builds and the raw results), the game built into $out/game as BUILD says
# (below; and, with AGAINST=REV, the game of git revision REV into $out/against, listed in $games; a revision
# older than packaging/Shipped.props builds without it), and a private Xvfb on the first free display, stopped
# at exit.
command -v Xvfb >/dev/null || { echo "needs Xvfb (apt-get install xvfb)"; exit 1; }
out=${KEEP:-$(mktemp -d)}
mkdir -p "$out"
xpid=""
cleanup() {
  if [ -n "$xpid" ]; then kill "$xpid" 2>/dev/null || true; fi
  if [ -z "${KEEP:-}" ]; then rm -rf "$out"; fi
}
trap cleanup EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# How the programs are built: by default as the game ships, the shipped build of packaging/Shipped.props for
# this machine (the build packaging/build.sh archives), whichever program it is, so the game and the bare
# window are compared as built alike. PROPERTIES='-p:NAME=VALUE ...' adds properties to every shipped build of
# the run, to measure a change to the shipped build before it is made (PROPERTIES=-p:PublishReadyToRunComposite=true:
# ReadyToRun as one composite image). BUILD=jit is a developer's option, not a build that ships: a plain Release
# build, compiled as it runs (first visits are slower).
case "${BUILD:-shipped}" in
  # shellcheck disable=SC2206
  shipped) build_flags=(-r linux-x64 -p:Shipped=true ${PROPERTIES:-}) ;;
  jit) build_flags=() ;;
  *) echo "BUILD is shipped or jit, not '${BUILD}'"; exit 2 ;;
esac

# Builds the project $1 into $2 the way BUILD says; further arguments are properties of the shipped build only.
# A build from an earlier state of the tree may leave intermediate files an incremental publish would mix in,
# so those of the runtime-specific kind are removed from the project's source tree before and after.
build_program() {
  local project=$1 dest=$2 root
  shift 2
  root=$(dirname "$(dirname "$project")")
  rm -rf "$root"/src/*/obj/Release/net10.0/linux-x64 "$root"/bench/*/obj/Release/net10.0/linux-x64
  if [ "${#build_flags[@]}" -gt 0 ]; then
    dotnet publish "$project" -c Release "${build_flags[@]}" "$@" -o "$dest" -nologo -v q >/dev/null
  else
    dotnet build "$project" -c Release -nologo -v q -o "$dest" >/dev/null
  fi
  rm -rf "$root"/src/*/obj/Release/net10.0/linux-x64 "$root"/bench/*/obj/Release/net10.0/linux-x64
}

# The command that runs program $2 (PicQuiz, BareWindow) built into $out/$1, one word a line.
program() {
  if [ -x "$out/$1/$2" ]; then echo "$out/$1/$2"; else printf 'dotnet\n%s\n' "$out/$1/$2.dll"; fi
}

# Builds the game, or the project $1 (with the shipped build's properties that follow), into $out/game, and
# the same of the revision AGAINST names, when it is set, into $out/against.
build_games() {
  local project=src/PicQuiz
  if [ $# -gt 0 ]; then project=$1; shift; fi
  build_program "$project" "$out/game" "$@"
  games=(game)
  if [ -n "${AGAINST:-}" ]; then
    mkdir -p "$out/against-src"
    git archive "$AGAINST" | tar -x -C "$out/against-src"
    build_program "$out/against-src/$project" "$out/against" "$@"
    games+=(against)
  fi
}

. "$(dirname "${BASH_SOURCE[0]}")/display.sh"
