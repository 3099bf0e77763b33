#!/usr/bin/env bash
# Rebuilds the subset text fonts in assets/fonts/ from the language files.
# Run it again whenever a text in src/Flapzor/content/lang/ changes:
#   tools/fonts/subset-fonts.sh
#
# Needs Debian's fonts-noto-core, fonts-noto-cjk and python3-fonttools
# (apt-get install fonts-noto-core fonts-noto-cjk python3-fonttools).
# Source locations can be overridden with NOTO_SANS_DIR and NOTO_CJK_TTC.
#
# The icon font (fa-solid-900.ttf) is shipped whole and is not touched here.
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
LANG_DIR="$ROOT/src/Flapzor/content/lang"
OUT_DIR="$ROOT/assets/fonts"
NOTO_SANS_DIR="${NOTO_SANS_DIR:-/usr/share/fonts/truetype/noto}"
NOTO_CJK_TTC="${NOTO_CJK_TTC:-/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc}"
# The system python, which is the one python3-fonttools installs into.
PY="${PYTHON:-/usr/bin/python3}"

for f in "$NOTO_SANS_DIR/NotoSans-Bold.ttf" "$NOTO_SANS_DIR/NotoSans-Regular.ttf" "$NOTO_CJK_TTC"; do
  [[ -f "$f" ]] || { echo "subset-fonts: missing source font $f (install fonts-noto-core / fonts-noto-cjk)" >&2; exit 1; }
done
"$PY" -c 'import fontTools' 2>/dev/null || { echo "subset-fonts: fontTools not found for $PY (install python3-fonttools)" >&2; exit 1; }
ls "$LANG_DIR"/localized_text_*.json >/dev/null 2>&1 || { echo "subset-fonts: no language files in $LANG_DIR" >&2; exit 1; }

WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT

# Character lists: one for the Latin/Cyrillic font (every text plus fixed ranges, so that
# player names in Latin or Cyrillic script also render) and one per CJK face (its own
# language's texts plus the language names and CJK punctuation).
"$PY" - "$LANG_DIR" "$WORK" <<'PYEOF'
import json, os, sys
lang_dir, work = sys.argv[1], sys.argv[2]

def chars_of(code):
    path = os.path.join(lang_dir, f"localized_text_{code}.json")
    with open(path, encoding="utf-8") as f:
        data = json.load(f)
    return set("".join(item["value"] for item in data["items"]))

codes = sorted(n[len("localized_text_"):-len(".json")]
               for n in os.listdir(lang_dir)
               if n.startswith("localized_text_") and n.endswith(".json"))

# Names of the languages as the language list shows them.
names = "English Français Nederlands Español Deutsch Italiano Português Русский 한국어 日本語 中文 Việt Nam"
# Symbols the interface draws as text.
symbols = "×•…★☆✓✔✕♥♪→←↑↓▶■□●○◆°±÷€£¥₫₩¢%‰№∞"

def ranges(*pairs):
    s = set()
    for a, b in pairs:
        s.update(chr(c) for c in range(a, b + 1))
    return s

all_chars = set()
for c in codes:
    all_chars |= chars_of(c)

latin = set(all_chars) | set(names) | set(symbols) | ranges(
    (0x20, 0x7E),      # ASCII
    (0xA0, 0x17F),     # Latin-1 supplement, Latin extended-A
    (0x1A0, 0x1B0),    # Vietnamese horn letters
    (0x300, 0x309),    # combining accents
    (0x323, 0x323),
    (0x400, 0x45F),    # Cyrillic
    (0x1EA0, 0x1EF9),  # Vietnamese
    (0x2010, 0x2027),  # dashes, quotes, bullets, ellipsis
    (0x2030, 0x203A),
    (0x20A0, 0x20BF),  # currency
)
cjk_common = set(names) | set(symbols) | ranges(
    (0x3000, 0x303F),  # CJK punctuation
    (0xFF01, 0xFF5E),  # full-width forms
    (0x30FB, 0x30FC),  # katakana middle dot, long vowel mark
)

def write(name, chars):
    chars = sorted(ch for ch in chars if not ch.isspace() or ch == " " or ch == "\u00a0")
    with open(os.path.join(work, name), "w", encoding="utf-8") as f:
        f.write("".join(chars))

write("latin.txt", latin)
for code in ("ja", "ko", "zh"):
    own = chars_of(code) if code in codes else set()
    write(f"cjk-{code}.txt", own | cjk_common)
PYEOF

subset() { # source, output, text file, extra args...
  local src="$1" out="$2" text="$3"; shift 3
  "$PY" -m fontTools.subset "$src" --text-file="$text" --output-file="$out" \
    --no-hinting --layout-features='*' --name-IDs='*' --name-languages='*' --notdef-outline "$@"
  echo "  $(basename "$out"): $(stat -c %s "$out") bytes"
}

echo "subset-fonts: writing to $OUT_DIR"
subset "$NOTO_SANS_DIR/NotoSans-Bold.ttf"    "$OUT_DIR/NotoSans-Bold.subset.ttf"    "$WORK/latin.txt"
subset "$NOTO_SANS_DIR/NotoSans-Regular.ttf" "$OUT_DIR/NotoSans-Regular.subset.ttf" "$WORK/latin.txt"

# Face numbers inside the Noto Sans CJK collection, found by family name so a
# reordered collection still gives the right faces.
face_of() {
  "$PY" - "$NOTO_CJK_TTC" "$1" <<'PYEOF'
import sys
from fontTools.ttLib import TTCollection
for i, font in enumerate(TTCollection(sys.argv[1]).fonts):
    if font["name"].getDebugName(1) == sys.argv[2]:
        print(i); break
else:
    sys.exit(f"face {sys.argv[2]!r} not in {sys.argv[1]}")
PYEOF
}
for face in "ja:Noto Sans CJK JP:NotoSansCJKjp" "ko:Noto Sans CJK KR:NotoSansCJKkr" "zh:Noto Sans CJK SC:NotoSansCJKsc"; do
  IFS=: read -r code family base <<<"$face"
  n="$(face_of "$family")"
  subset "$NOTO_CJK_TTC" "$OUT_DIR/$base-Bold.subset.otf" "$WORK/cjk-$code.txt" --font-number="$n"
done
echo "subset-fonts: done"
