#!/usr/bin/env bash
# Every screen --open can show, shot twice in the window: once with Mesa's GL thread off and once with it
# on (mesa_glthread=false / true, set before the game starts, so the game keeps it), then compared pixel
# for pixel. The two runs step the same frames with the same seed, so the pictures must be equal:
# a difference is a drawing fault (a draw lost, reordered or read back too early on the driver's thread).
#
#   tools/screens/glthread-compare.sh OUT_DIR [WxH] [language] [parallel]
#
# A countdown drawn from the real clock (energy refill, offers) can tick between the two runs: look at
# the box printed for a differing screen and at OUT_DIR/NAME-diff.png. SCREENS picks the screens (default: all). Prints one line per screen (pixels that differ, AE) and
# exits 1 when any picture differs or a run failed. OUT_DIR/NAME-off.png, NAME-on.png, NAME-diff.png
# and each run's log are kept. Needs a built src/Flapzor.Desktop, Xvfb and ImageMagick (compare).
set -uo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
OUT="${1:?usage: glthread-compare.sh OUT_DIR [WxH] [language] [parallel]}"
WINDOW="${2:-540x960}"
LANG_CODE="${3:-en}"
PARALLEL="${4:-4}"
SCREENS="${SCREENS:-alert capture capture-open confirm credits daily delivery delivery-open gift hangar home hud intermission intro languages message missions options pause promo rate reminders results revive shop unlock}"
# MODES names the two runs (default "off on"); a name starting with "on" runs with the GL thread, so
# MODES="off off2" shows how far two runs of one kind differ.
MODES="${MODES:-off on}"
DLL="${FLAPZOR_DLL:-$ROOT/src/Flapzor.Desktop/bin/Debug/net10.0/Flapzor.Desktop.dll}"
[ -f "$DLL" ] || { echo "build the desktop host first: $DLL is missing"; exit 2; }
mkdir -p "$OUT"

# One X server per run: Xvfb picks a free display and writes its number once it listens.
on_own_display() {
  local numfile xvfb display rc
  numfile=$(mktemp "${TMPDIR:-/tmp}/glthread-compare-display.XXXXXX")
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
    kill "$xvfb" 2>/dev/null
    return 1
  fi
  rc=0
  DISPLAY=":$display" "$@" || rc=$?
  kill "$xvfb" 2>/dev/null
  wait "$xvfb" 2>/dev/null
  return "$rc"
}

seconds_for() {
  case $1 in
    results) echo 17 ;;
    hud|pause|revive) echo 17 ;;
    confirm) echo 18 ;;
    credits) echo 19 ;;
    promo) echo 14 ;;
    intro) echo 6 ;;
    *) echo 12.5 ;;
  esac
}

# SHOT=settled takes each picture a second after the game scene settled (no panel moving), counted in
# the game scene's own frames; the default takes it after a fixed number of seconds from the start.
timing() {
  if [ "${SHOT:-seconds}" = settled ]; then echo ""; else echo "--seconds $(seconds_for "$1")"; fi
}

shoot() {
  local screen=$1 mode=$2 data="$OUT/data-$1-$2"
  rm -rf "$data"
  mesa_glthread=$(case $mode in on*) echo true ;; *) echo false ;; esac) on_own_display timeout 240 \
    dotnet "$DLL" --window "$WINDOW" --lang "$LANG_CODE" --open "$screen" $(timing "$screen") \
    --seed 7 --invincible --data-dir "$data" --screenshot "$OUT/$screen-$mode.png" >"$OUT/$screen-$mode.log" 2>&1
}

status=0
running=0
read -r A B <<<"$MODES"
for screen in $SCREENS; do
  for mode in $A $B; do
    shoot "$screen" "$mode" &
    running=$((running + 1))
    if [ "$running" -ge "$PARALLEL" ]; then wait -n; running=$((running - 1)); fi
  done
done
wait

for screen in $SCREENS; do
  a="$OUT/$screen-$A.png" b="$OUT/$screen-$B.png"
  if [ ! -s "$a" ] || [ ! -s "$b" ]; then
    echo "$screen: FAILED (no picture), see $OUT/$screen-$A.log and $OUT/$screen-$B.log"
    status=1
    continue
  fi
  ae=$(compare -metric AE "$a" "$b" "$OUT/$screen-diff.png" 2>&1 >/dev/null)
  problems=$(cat "$OUT/$screen-$A.log" "$OUT/$screen-$B.log" | grep -E "\[ERROR\]|Unhandled|Exception" | grep -vc "running silent")
  where=""
  # Where they differ (a box WxH+X+Y), for a look: a clock's text ticking between the runs is not a fault.
  [ "$ae" != 0 ] && where=" in $(convert "$a" "$b" -compose difference -composite -threshold 0 -trim -format '%wx%h%O' info: 2>/dev/null)"
  echo "$screen: $ae pixels differ$where; $problems error lines"
  [ "$ae" = 0 ] && [ "$problems" = 0 ] || status=1
done
exit $status
