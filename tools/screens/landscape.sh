#!/usr/bin/env bash
# Screenshots of every menu page, panel and popup in a landscape window, in English, Russian and
# Japanese, for a look over the layouts (overlaps, text running out of its box):
#   tools/screens/landscape.sh OUT_DIR [WxH] [languages]
# Needs a built src/Flapzor.Desktop and Xvfb. Each picture is OUT_DIR/NAME-LANG.png, its log beside it.
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
OUT="${1:?usage: landscape.sh OUT_DIR [WxH] [languages]}"
WINDOW="${2:-960x540}"
LANGS="${3:-en ru ja}"
SCREENS="${SCREENS:-home shop gift hangar options languages credits rate daily intermission promo hud pause confirm revive results message alert missions unlock capture reminders}"
mkdir -p "$OUT"

# Runs a command on an X server of its own. Xvfb picks a free display itself and writes its number once
# it listens (-displayfd), so the many servers started at once never race for one. (xvfb-run -a does:
# when its servers lost that race it ran the game on a display it did not own, on another shot's server,
# and its clean-up then failed on the server it had never got, so a shot whose picture was saved was
# reported as failed.)
on_own_display() {
  local numfile xvfb display rc
  numfile=$(mktemp "${TMPDIR:-/tmp}/landscape-display.XXXXXX")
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
    echo "landscape.sh: Xvfb did not start" >&2
    kill "$xvfb" 2>/dev/null || true
    return 1
  fi
  rc=0
  DISPLAY=":$display" "$@" || rc=$?
  kill "$xvfb" 2>/dev/null || true
  wait "$xvfb" 2>/dev/null || true
  return "$rc"
}

shoot() {
  local screen=$1 lang=$2 seconds
  case $screen in
    hud|pause|revive|results) seconds=17 ;;
    confirm) seconds=18 ;;
    promo) seconds=14 ;;
    credits) seconds=19 ;;
    *) seconds=12.5 ;;
  esac
  on_own_display timeout 180 dotnet run --no-build --project "$ROOT/src/Flapzor.Desktop" -- \
    --window "$WINDOW" --lang "$lang" --open "$screen" --seconds "$seconds" --invincible \
    --data-dir "$OUT/data-$screen-$lang" --screenshot "$OUT/$screen-$lang.png" > "$OUT/$screen-$lang.log" 2>&1 \
    || echo "landscape.sh: $screen in $lang failed, see $OUT/$screen-$lang.log" >&2
}

for lang in $LANGS; do
  for screen in $SCREENS; do
    shoot "$screen" "$lang" &
  done
  wait
done
echo "landscape.sh: pictures in $OUT"
