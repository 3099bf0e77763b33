#!/usr/bin/env bash
# Every screen --open can show, drawn twice in the window: once with Mesa's GL thread off and once with it
# on (mesa_glthread=false / true, set before the game starts, so the game keeps it), then compared pixel
# for pixel. Two starts of the game do not show the same frames (the start-up's loading runs on the
# clock, and so do the countdowns), so each screen is first recorded once (its replay), and the two
# runs play that replay back in the window: they step and draw the same frames, so the last pictures
# must be equal. A difference is a drawing fault (a draw lost, reordered or read too early).
#
#   tools/screens/glthread-compare.sh OUT_DIR [WxH] [language] [parallel]
#
# SCREENS picks the screens (default: all). Prints one line per screen (pixels that differ, AE, and the
# box they lie in) and exits 1 when any picture differs or a run failed. OUT_DIR/NAME-off.png, NAME-on.png, NAME-diff.png
# and each run's log are kept. Needs a built src/Flapzor.Desktop, Xvfb and ImageMagick (compare).
set -uo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
OUT="${1:?usage: glthread-compare.sh OUT_DIR [WxH] [language] [parallel]}"
WINDOW="${2:-540x960}"
LANG_CODE="${3:-en}"
PARALLEL="${4:-4}"
SCREENS="${SCREENS:-alert capture capture-open confirm credits daily delivery delivery-open gift hangar home hud intermission intro languages message missions options pause promo rate reminders results revive shop unlock}"
# MODES names the two runs (default "off on"); a name starting with "on" runs with the GL thread, so
# MODES="off off2" shows how far two runs of one kind differ. REUSE=1 plays the replays already in
# OUT_DIR again instead of recording new ones.
MODES="${MODES:-off on}"
DLL="${FLAPZOR_DLL:-$ROOT/src/Flapzor.Desktop/bin/Debug/net10.0/Flapzor.Desktop.dll}"
[ -f "$DLL" ] || { echo "build the desktop host first: $DLL is missing"; exit 2; }
mkdir -p "$OUT"

. "$ROOT/tools/screens/own-display.sh"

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

# The recording: the screen opened and the run ended after its seconds; the replay is kept.
record() {
  local screen=$1 data="$OUT/data-$1"
  rm -rf "$data"
  mesa_glthread=false on_own_display timeout 240 \
    dotnet "$DLL" --window "$WINDOW" --lang "$LANG_CODE" --open "$screen" --seconds "$(seconds_for "$screen")" \
    --seed 7 --invincible --data-dir "$data" --screenshot "$OUT/$screen-recorded.png" >"$OUT/$screen-recorded.log" 2>&1
  cp "$(ls "$data"/Replays/run-*.flzreplay 2>/dev/null | head -n 1)" "$OUT/$screen.flzreplay" 2>/dev/null
}

shoot() {
  local screen=$1 mode=$2
  [ -s "$OUT/$screen.flzreplay" ] || return 1
  mesa_glthread=$(case $mode in on*) echo true ;; *) echo false ;; esac) on_own_display timeout 240 \
    dotnet "$DLL" --window "$WINDOW" --replay "$OUT/$screen.flzreplay" --data-dir "$OUT/data-$screen-$mode" \
    --screenshot "$OUT/$screen-$mode.png" >"$OUT/$screen-$mode.log" 2>&1
}

running=0
for screen in $SCREENS; do
  [ -n "${REUSE:-}" ] && [ -s "$OUT/$screen.flzreplay" ] && continue
  record "$screen" &
  running=$((running + 1))
  if [ "$running" -ge "$PARALLEL" ]; then wait -n; running=$((running - 1)); fi
done
wait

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
    echo "$screen: FAILED (no picture), see $OUT/$screen-recorded.log, $OUT/$screen-$A.log and $OUT/$screen-$B.log"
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
