#!/usr/bin/env bash
# The game killed with SIGKILL again and again at random moments (during its start, in the menu, in a
# mission the passive player started) on one data folder, headless at full speed so the kills land
# among the writes. After every kill the preference file must read back whole, nothing may have been
# set aside as damaged, and the best mission, the characters and the upgrades may only go up.
#
#   tools/soak/kill-loop.sh [KILLS] [SEED] [OUT_DIR]
#
# Needs python3; build first (dotnet build src/Flapzor.Desktop).
set -uo pipefail
cd "$(dirname "$0")/../.."
kills=${1:-30}
seed=${2:-1}
out=${3:-$(mktemp -d /tmp/flapzor-kill-loop.XXXXXX)}
data="$out/data"
mkdir -p "$data"
dll=${FLAPZOR_DLL:-src/Flapzor.Desktop/bin/Debug/net10.0/Flapzor.Desktop.dll}
[ -f "$dll" ] || { echo "build the desktop host first: $dll is missing"; exit 2; }
RANDOM=$seed
status=0
prev="$out/prev.json"
echo '{}' >"$prev"
for k in $(seq "$kills"); do
  # Each start an hour later on the clock than the one before, so the energy refills between them.
  dotnet "$dll" --headless --autoplay --data-dir "$data" --seed $((seed * 1000 + k)) --clock-offset $((k * 3600)) >"$out/run-$k.out" 2>&1 &
  app=$!
  # Between half a second (still starting) and twelve seconds (missions under way).
  sleep "$((RANDOM % 12)).$((RANDOM % 10))"
  kill -KILL $app 2>/dev/null
  wait $app 2>/dev/null
  if ls "$data" | grep -q damaged; then echo "kill $k: FAULT: a data file was set aside as damaged"; status=1; fi
  python3 - "$prev" "$data/prefs.json" "$k" <<'EOF' || status=1
import json, os, sys, shutil
prev_path, path, k = sys.argv[1], sys.argv[2], sys.argv[3]
if not os.path.exists(path):
    print("kill %s: no preference file yet" % k); sys.exit(0)
try:
    now = json.load(open(path))
except Exception as e:
    print("kill %s: FAULT: the preference file does not read: %s" % (k, e)); sys.exit(1)
before = json.load(open(prev_path))
bad = []
for key, v in before.items():
    kept = key == "PrefKeyBestLevel" or key.endswith(".upgradeIndex") or not key.startswith("PrefKey")
    if kept and isinstance(v, int) and int(now.get(key, 0) or 0) < v:
        bad.append("%s %s -> %s" % (key, v, now.get(key)))
for m in bad: print("kill %s: FAULT: lost: %s" % (k, m))
print("kill %s: coins=%s best=%s energy=%s" % (k, now.get("PrefKeyNumCoins"), now.get("PrefKeyBestLevel"), now.get("PrefKeyNumEnergy")))
shutil.copy(path, prev_path)
sys.exit(1 if bad else 0)
EOF
done
problems() { grep -nE "\[ERROR\]|Unhandled|Exception" "$1" 2>/dev/null | grep -v "running silent"; }
n=$(problems "$data/flapzor.log" | wc -l)
echo "log: $(wc -l <"$data/flapzor.log") lines, $n error or exception lines"
[ "$n" -gt 0 ] && { problems "$data/flapzor.log" | head -20; status=1; }
for f in "$out"/run-*.out; do
  if [ -n "$(problems "$f")" ]; then echo "FAULT: $(basename "$f"):"; problems "$f" | head -5; status=1; fi
done
echo "output in $out"
exit $status
