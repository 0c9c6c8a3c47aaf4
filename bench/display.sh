# The private X server of the window scripts in bench/ (sourced, not run): start_display starts Xvfb on the
# first free display, exports DISPLAY and leaves its process id in $xpid for the caller's clean-up to stop.
# The compiler server that building leaves running is stopped first, as it keeps cores busy.
start_display() {
  dotnet build-server shutdown >/dev/null 2>&1 || true
  for d in $(seq 90 120); do
    if [ ! -e "/tmp/.X11-unix/X$d" ] && [ ! -e "/tmp/.X$d-lock" ]; then
      Xvfb ":$d" -screen 0 1024x1024x24 -nolisten tcp >/dev/null 2>&1 &
      xpid=$!
      export DISPLAY=":$d"
      break
    fi
  done
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${DISPLAY#:}" ] && break; sleep 0.1; done
}
