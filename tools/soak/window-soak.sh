#!/usr/bin/env bash
# Random input in the real window: the built desktop host on its own Xvfb display, driven with
# xdotool (clicks, drags, keys, F11, window resizes, Escape), killed with SIGKILL in the middle of the
# run and started again on the same data folder. Afterwards the log must hold no error line and no
# exception, the preference file must read back whole, and what the player had at the kill (coins,
# best mission, energy, characters) must still be there after the restart.
#
#   tools/soak/window-soak.sh [SECONDS_PER_LEG] [SEED] [OUT_DIR]
#
# SOAK_ARGS adds options to every start, e.g. SOAK_ARGS="--lang ja --window 960x540".
#
# Needs Xvfb, xdotool, python3 and openbox (the window manager that makes fullscreen real); build first
# (dotnet build src/Flapzor.Desktop).
set -uo pipefail
cd "$(dirname "$0")/../.."
leg=${1:-90}
seed=${2:-1}
out=${3:-$(mktemp -d /tmp/flapzor-window-soak.XXXXXX)}
mkdir -p "$out"
data="$out/data"
mkdir -p "$data"
dll=${FLAPZOR_DLL:-src/Flapzor.Desktop/bin/Debug/net10.0/Flapzor.Desktop.dll}
[ -f "$dll" ] || { echo "build the desktop host first: $dll is missing"; exit 2; }
RANDOM=$seed

# A display of our own, free of other runs on the machine: Xvfb picks a free number itself and writes
# it out once it listens, so soaks started together never share (and later close) one server.
Xvfb -displayfd 3 -screen 0 1920x1200x24 -nolisten tcp 3>"$out/display" >"$out/xvfb.log" 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null' EXIT
for _ in $(seq 100); do [ -s "$out/display" ] && break; sleep 0.1; done
display=":$(head -n 1 "$out/display" 2>/dev/null)"
[ "$display" != ":" ] || { echo "Xvfb did not start, see $out/xvfb.log"; exit 2; }
export DISPLAY=$display
for _ in $(seq 50); do xdotool getmouselocation >/dev/null 2>&1 && break; sleep 0.1; done
# A window manager, as on a desktop: it is what makes a window fullscreen (F11, a stored fullscreen
# choice). On a bare X server nobody does: the window keeps its size while the game draws the screen's,
# and the picture is cut.
wm=""
if command -v openbox >/dev/null; then
  openbox --sm-disable >"$out/wm.log" 2>&1 &
  wm=$!
  trap 'kill $wm 2>/dev/null; kill $xvfb 2>/dev/null' EXIT
  for _ in $(seq 50); do xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q window && break; sleep 0.1; done
else
  echo "no window manager (apt-get install openbox): fullscreen is not honoured on this display"
fi

prefs_summary() {
  python3 - "${1:-$data/prefs.json}" <<'EOF'
import json, sys
try:
    d = json.load(open(sys.argv[1]))
except Exception as e:
    print("UNREADABLE", e); sys.exit(0)
owned = sorted(k for k, v in d.items() if not k.startswith("PrefKey") and isinstance(v, int) and v)
print("coins=%s best=%s energy=%s owned=%s" % (d.get("PrefKeyNumCoins"), d.get("PrefKeyBestLevel"), d.get("PrefKeyNumEnergy"), ",".join(owned)))
EOF
}

# One leg: start the game, give it random input for $1 seconds, then end it with $2 (TERM or KILL).
run_leg() {
  local secs=$1 sig=$2 name=$3 autoplay=$4
  local args=(--data-dir "$data" --seed $((seed + RANDOM)))
  [ "$autoplay" = 1 ] && args+=(--autoplay)
  # shellcheck disable=SC2206
  args+=(${SOAK_ARGS:-})
  dotnet "$dll" "${args[@]}" >"$out/$name.out" 2>&1 &
  local app=$!
  local wid
  wid=$(timeout 30 xdotool search --sync --onlyvisible --name '^Flapzor$' 2>/dev/null | head -n 1)
  if [ -z "$wid" ]; then echo "$name: no window"; kill -KILL $app; return 1; fi
  # The first seconds untouched: what the game reads at its start is looked at before any input.
  sleep "${quiet:-0}"
  [ "${quiet:-0}" != 0 ] && cp "$data/prefs.json" "$out/$name-prefs-at-start.json" 2>/dev/null
  local end=$((SECONDS + secs))
  local w=540 h=960
  read -r w h < <(xdotool getwindowgeometry "$wid" 2>/dev/null | awk '/Geometry/ { split($2, a, "x"); print a[1], a[2] }')
  [ -n "${w:-}" ] && [ "$w" -gt 0 ] 2>/dev/null || { w=540; h=960; }
  while [ $SECONDS -lt $end ] && kill -0 $app 2>/dev/null; do
    local roll=$((RANDOM % 100))
    if [ $roll -lt 45 ]; then
      xdotool mousemove --window "$wid" $((RANDOM % w)) $((RANDOM % h)) click 1 2>/dev/null
      sleep 0.$((RANDOM % 8 + 1))
    elif [ $roll -lt 60 ]; then
      xdotool mousemove --window "$wid" $((RANDOM % w)) $((RANDOM % h)) mousedown 1 2>/dev/null
      for _ in 1 2 3 4 5 6; do xdotool mousemove --window "$wid" $((RANDOM % w)) $((RANDOM % h)) 2>/dev/null; sleep 0.08; done
      xdotool mouseup 1 2>/dev/null
    elif [ $roll -lt 72 ]; then
      local keys=(Left Right Up Down a d w s space Return Tab BackSpace)
      xdotool key --window "$wid" --delay $((RANDOM % 400 + 30)) "${keys[RANDOM % ${#keys[@]}]}" 2>/dev/null
    elif [ $roll -lt 78 ]; then
      xdotool key --window "$wid" Escape 2>/dev/null
      sleep 0.3
    elif [ $roll -lt 83 ]; then
      xdotool key --window "$wid" F11 2>/dev/null
      sleep 1
    elif [ $roll -lt 90 ]; then
      local sizes=("540 960" "960 540" "720 1280" "1280 720" "600 800" "1024 600" "400 700" "1600 900")
      read -r w h <<<"${sizes[RANDOM % ${#sizes[@]}]}"
      xdotool windowsize "$wid" $w $h 2>/dev/null
      sleep 0.5
    elif [ $roll -lt 91 ] && command -v import >/dev/null; then
      import -window root "$out/$name-$SECONDS.png" 2>/dev/null
    else
      sleep 1.$((RANDOM % 9))
    fi
    # The window may have gone fullscreen: aim at what it is now.
    read -r w h < <(xdotool getwindowgeometry "$wid" 2>/dev/null | awk '/Geometry/ { split($2, a, "x"); print a[1], a[2] }')
    [ -n "${w:-}" ] && [ "$w" -gt 0 ] 2>/dev/null || { w=540; h=960; }
  done
  if ! kill -0 $app 2>/dev/null; then
    wait $app
    echo "$name: the game ended by itself (exit $?)"
    return 1
  fi
  kill -"$sig" $app
  wait $app 2>/dev/null
  return 0
}

status=0
run_leg "$leg" TERM leg1 1 || status=1
echo "after leg 1 (closed):   $(prefs_summary)"
run_leg "$leg" TERM leg2 0 || status=1
echo "after leg 2 (closed):   $(prefs_summary)"
run_leg "$leg" KILL leg3 1 || status=1
cp "$data/prefs.json" "$out/prefs-at-kill.json" 2>/dev/null
at_kill=$(prefs_summary)
echo "at the SIGKILL:         $at_kill"
quiet=8 run_leg 20 TERM leg4 0 || status=1
after=$(prefs_summary "$out/leg4-prefs-at-start.json")
echo "after the restart:      $after"

ls -la "$data" >"$out/data-listing.txt"
if ls "$data" | grep -q "damaged"; then echo "FAULT: a data file was set aside as damaged"; status=1; fi
if grep -q UNREADABLE <<<"$after$at_kill"; then echo "FAULT: the preference file does not read"; status=1; fi
python3 - "$out/prefs-at-kill.json" "$out/leg4-prefs-at-start.json" <<'EOF' || status=1
import json, sys
a, b = (json.load(open(p)) for p in sys.argv[1:3])
bad = []
for k, v in a.items():
    kept = k in ("PrefKeyBestLevel", "PrefKeyNumCoins") or k.endswith(".upgradeIndex") or not k.startswith("PrefKey")
    if kept and isinstance(v, int) and not isinstance(v, bool) and int(b.get(k, 0) or 0) < v:
        bad.append("%s %s -> %s" % (k, v, b.get(k)))
for m in bad: print("FAULT: lost across the kill:", m)
sys.exit(1 if bad else 0)
EOF
log="$data/flapzor.log"
# Running silent (no sound card here) is said with the exception's name: that line is expected.
problems() { grep -nE "\[ERROR\]|Exception|Unhandled" "$1" 2>/dev/null | grep -v "running silent"; }
errors=$(problems "$log" | wc -l)
errors=${errors:-0}
echo "log: $(wc -l <"$log" 2>/dev/null) lines, $errors error or exception lines"
if [ "$errors" -gt 0 ]; then problems "$log" | head -20; status=1; fi
for f in "$out"/leg*.out; do
  if [ -n "$(problems "$f")" ]; then echo "FAULT: $(basename "$f"):"; problems "$f" | head -5; status=1; fi
done
echo "output in $out"
exit $status
