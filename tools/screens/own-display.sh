# Sourced by the screen scripts. on_own_display CMD...: runs a command on an X server of its own. Xvfb
# picks a free display itself and writes its number once it listens (-displayfd), so the many servers
# started at once never race for one. (xvfb-run -a does: when its servers lost that race it ran the game
# on a display it did not own, on another shot's server, and its clean-up then failed on the server it
# had never got, so a shot whose picture was saved was reported as failed.)
on_own_display() {
  local numfile xvfb display rc
  numfile=$(mktemp "${TMPDIR:-/tmp}/own-display.XXXXXX")
  Xvfb -displayfd 3 -screen 0 1920x1200x24 -nolisten tcp 3>"$numfile" >/dev/null 2>&1 &
  xvfb=$!
  for _ in $(seq 600); do
    [ -s "$numfile" ] && break
    kill -0 "$xvfb" 2>/dev/null || break
    sleep 0.1
  done
  display=$(head -n 1 "$numfile" 2>/dev/null || true)
  rm -f "$numfile"
  if [ -z "$display" ]; then
    echo "on_own_display: Xvfb did not start" >&2
    kill "$xvfb" 2>/dev/null || true
    return 1
  fi
  rc=0
  DISPLAY=":$display" "$@" || rc=$?
  kill "$xvfb" 2>/dev/null || true
  wait "$xvfb" 2>/dev/null || true
  return "$rc"
}
