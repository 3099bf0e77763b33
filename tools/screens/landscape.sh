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

. "$ROOT/tools/screens/own-display.sh"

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
