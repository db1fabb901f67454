#!/usr/bin/env bash
# Rebuilds the Sensei network from a clean checkout: builds the teacher, plays and labels the
# training games, trains, exports assets/model.onnx and writes assets/MODEL.md.
#
#   tools/training/build_model.sh             full rebuild (about an hour on 7 cores)
#   tools/training/build_model.sh --quick     whole pipeline on a tiny data set, a few minutes,
#                                             written to tools/training/out/quick (never over assets/)
#   options: --out DIR (where model.onnx and MODEL.md go), --measure (also run the speed and
#            strength benchmarks and put the figures in MODEL.md), --keep-data (reuse data files)
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
PY=/usr/bin/python3
QUICK=0
MEASURE=0
KEEP=0
OUT=""
while [ $# -gt 0 ]; do
  case "$1" in
    --quick) QUICK=1 ;;
    --measure) MEASURE=1 ;;
    --keep-data) KEEP=1 ;;
    --out) OUT="$2"; shift ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
  shift
done

if ! "$PY" -c "import torch, onnx" 2>/dev/null; then
  echo "error: $PY cannot import torch and onnx; install them with" >&2
  echo "  apt-get install -y --no-install-recommends python3-torch python3-onnx" >&2
  exit 1
fi

if [ "$QUICK" = 1 ]; then
  OUT="${OUT:-$ROOT/tools/training/out/quick}"
  WORK="$OUT/work"
else
  OUT="${OUT:-$ROOT/assets}"
  WORK="$ROOT/tools/training/data"
fi
mkdir -p "$OUT" "$WORK"
OUT="$(cd "$OUT" && pwd)"
BIN="$WORK/bin"

echo "== building the teacher"
dotnet build -c Release "$ROOT/tools/Reversi.Teacher.Cli/Reversi.Teacher.Cli.csproj" -o "$BIN" -v quiet -nologo
TEACHER=(dotnet "$BIN/reversi-teacher.dll")

# gen NAME GAMES DEPTH EXACT SEED WEAK: one labelled data file and its value-only children
# (both kept when --keep-data and present).
gen() {
  local file="$WORK/$1.bin" kids="$WORK/$1.children.bin"
  if [ "$KEEP" = 1 ] && [ -s "$file" ]; then
    echo "== keeping $file"
  else
    echo "== generating $1: $2 games, depth $3, exact from $4 empties, $6 % games with a weak side"
    "${TEACHER[@]}" gen-data --out "$file" --games "$2" --depth "$3" --exact "$4" --seed "$5" \
      --weak "$6" --workers 7 | tail -n 1
  fi
  if [ "$KEEP" != 1 ] || [ ! -s "$kids" ]; then
    "${TEACHER[@]}" children --in "$file" --out "$kids" --per "$CHILDREN" --seed "$5"
  fi
  DATA+=("$file")
  KIDS+=("$kids")
}

DATA=()
KIDS=()
CHILDREN=1
START=$(date +%s)
if [ "$QUICK" = 1 ]; then
  gen quick 60 3 8 1 30
  TRAIN_ARGS=(--epochs 1 --channels 16 --blocks 2)
else
  # The shipped recipe: many games at depth 6 for breadth, deeper games for sharper labels.
  gen d6_s1 9000 6 14 11 0
  gen d6_s2 9000 6 14 12 30
  gen d8_s1 4000 8 16 21 30
  TRAIN_ARGS=(--epochs 3 --channels 32 --blocks 6)
fi
GEN_MINUTES=$(( ($(date +%s) - START) / 60 ))

echo "== training"
"$PY" "$ROOT/tools/training/train.py" --data "${DATA[@]}" "${KIDS[@]}" --out "$WORK/model.onnx" \
  --metrics "$WORK/metrics.json" --threads 7 "${TRAIN_ARGS[@]}"
cp "$WORK/model.onnx" "$OUT/model.onnx"

FIGURES=()
if [ "$MEASURE" = 1 ]; then
  echo "== measuring"
  dotnet build -c Release "$ROOT/tools/Reversi.Teacher.Arena/Reversi.Teacher.Arena.csproj" -o "$BIN/arena" -v quiet -nologo
  ARENA=(dotnet "$BIN/arena/reversi-arena.dll")
  GAMES=400
  [ "$QUICK" = 1 ] && GAMES=20
  "${ARENA[@]}" speed "$OUT/model.onnx" | tee "$WORK/speed.txt"
  : > "$WORK/strength.txt"
  for opp in normal hard teacher:2 teacher:3 teacher:4 teacher:5; do
    "${ARENA[@]}" match "$OUT/model.onnx" "$opp" --games "$GAMES" | tee -a "$WORK/strength.txt"
  done
  FIGURES=(--speed "$WORK/speed.txt" --strength "$WORK/strength.txt")
fi

"$PY" "$ROOT/tools/training/write_model_md.py" --metrics "$WORK/metrics.json" --out "$OUT/MODEL.md" \
  --generation-minutes "$GEN_MINUTES" --recipe "$( [ "$QUICK" = 1 ] && echo quick || echo full )" "${FIGURES[@]}"
echo "== wrote $OUT/model.onnx and $OUT/MODEL.md"
