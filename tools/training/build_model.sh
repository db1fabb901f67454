#!/usr/bin/env bash
# Builds the Sensei network. Nothing here writes to assets/ but --ship.
#
#   tools/training/build_model.sh --recipe NAME   a net by tools/training/recipes/NAME.json from the
#                                             committed data set (data/), in a run that keeps its
#                                             checkpoint in data/runs/NAME and goes on on any machine
#                                             (recipe.py; its options follow: --commit, --threads ...)
#   tools/training/build_model.sh --ship FILE     checks a finished net's contract and copies it to
#                                             assets/model.onnx (MODEL.md is then updated by hand)
#   tools/training/build_model.sh             the self-play rounds from nothing: plays and labels
#                                             games in the work folder, trains, runs the rounds
#   tools/training/build_model.sh --quick     the rounds on a tiny data set, under a minute,
#                                             written to tools/training/out/quick
#   options of the rounds:
#     --out DIR        where model.onnx and MODEL.md go (default the work folder; never assets/)
#     --work DIR       data, models and logs of the run (default tools/training/out/rounds)
#     --stop-at N      stop each training after step N with its checkpoint (exit status 3, nothing
#                      promoted); the same command without it goes on
#     --threads N      threads for every step (default half the cores, at most 7; 2 for --quick)
#     --rounds N       self-play rounds after the first training (default 2)
#     --depth D        label depth (default 6); --exact E: solve exactly from E empties (default 16)
#     --classic        label with the teacher's hand-made evaluation (as the first nets were)
#     --channels C --blocks B   network size (default 48 x 6)
#     --epochs N       epochs of the first net (default 3); --round-epochs N: of each later round (1.5)
#     --fresh          each round's net trains from scratch for --epochs over every label so far
#                      (nets fresh1, fresh2, ...) instead of on from the last net; with the same
#                      --work, the games and labels that do not depend on the mode are reused
#     --result-weight W   weight of the game's final margin in the value target (default 0.3)
#     --wipeout-repeat K   times per epoch each position lost to a wipe-out is trained on (default 10)
#     --thin-cap "S V" the value target of a side with at most S stones (and a quarter of them) is
#                      at most V (default "3 0"; "none" for the teacher's values throughout)
#     --lopsided N     each round also labels N positions two plies on from the lopsided ones so far
#                      (a side with few stones, where greedy players wipe Sensei out; default 0,
#                      100 for --quick)
#     --polish F       after the last round, one epoch at 4e-4 on from its net over a random F of
#                      every game label and child, every lopsided label and 30 % of their children
#                      (how the shipped net was finished; default 0, off; 0.5 for --quick)
#     --seed-model F   a net that plays round 1 in place of a first net trained on round 0 alone
#                      (round 1 then trains from scratch for --epochs)
#     --measure        also run the speed and strength benchmarks and put the figures in MODEL.md
#
# Every step writes its file whole (through a temporary name) and is skipped when that file is
# there, labelling resumes inside a file and training from its last checkpoint, so the same
# command resumes a stopped run.
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
PY=/usr/bin/python3
QUICK=0
MEASURE=0
OUT=""
WORK=""
THREADS=""
ROUNDS=2
DEPTH=6
EXACT=16
CHANNELS=48
BLOCKS=6
FIRST_EPOCHS=3
EPOCHS=1.5
SEED_MODEL=""
WIPEOUT_REPEAT=10
RESULT_WEIGHT=0.3
FRESH=0
LOPSIDED=0
THIN_CAP="3 0"
POLISH=0
STOP_AT=0
SHIP=""
CLASSIC=()
while [ $# -gt 0 ]; do
  case "$1" in
    --quick) QUICK=1 ;;
    --classic) CLASSIC=(--classic) ;;
    --measure) MEASURE=1 ;;
    --fresh) FRESH=1 ;;
    --result-weight) RESULT_WEIGHT="$2"; shift ;;
    --out) OUT="$2"; shift ;;
    --work) WORK="$2"; shift ;;
    --threads) THREADS="$2"; shift ;;
    --rounds) ROUNDS="$2"; shift ;;
    --depth) DEPTH="$2"; shift ;;
    --exact) EXACT="$2"; shift ;;
    --channels) CHANNELS="$2"; shift ;;
    --blocks) BLOCKS="$2"; shift ;;
    --epochs) FIRST_EPOCHS="$2"; shift ;;
    --round-epochs) EPOCHS="$2"; shift ;;
    --wipeout-repeat) WIPEOUT_REPEAT="$2"; shift ;;
    --lopsided) LOPSIDED="$2"; shift ;;
    --thin-cap) THIN_CAP="$2"; shift ;;
    --polish) POLISH="$2"; shift ;;
    --seed-model) SEED_MODEL="$(cd "$(dirname "$2")" && pwd)/$(basename "$2")"; shift ;;
    --stop-at) STOP_AT="$2"; shift ;;
    --recipe) shift; exec /usr/bin/python3 "$ROOT/tools/training/recipe.py" "$@" ;;
    --ship) SHIP="$2"; shift ;;
    -h|--help) sed -n '2,47p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "unknown option $1 (see --help)" >&2; exit 2 ;;
  esac
  shift
done
# Shipping: a finished net only (no training state beside it), its contract checked, then copied.
if [ -n "$SHIP" ]; then
  [ -s "$SHIP" ] || { echo "error: $SHIP is not there" >&2; exit 1; }
  case "$SHIP" in *.part.onnx) echo "error: $SHIP is a checkpoint of a run in progress, not a finished net" >&2; exit 1 ;; esac
  if [ -e "${SHIP%.onnx}.state" ] || [ -e "$(dirname "$SHIP")/checkpoint.state" ]; then
    echo "error: the run of $SHIP has not finished (its training state is beside it)" >&2; exit 1
  fi
  dotnet build -c Release "$ROOT/tools/Reversi.Teacher.Arena/Reversi.Teacher.Arena.csproj" -o "$ROOT/tools/training/out/ship-bin" -v quiet -nologo -m:1 >/dev/null
  dotnet "$ROOT/tools/training/out/ship-bin/reversi-arena.dll" speed "$SHIP"
  cp "$SHIP" "$ROOT/assets/model.onnx.tmp"
  mv "$ROOT/assets/model.onnx.tmp" "$ROOT/assets/model.onnx"
  echo "shipped $SHIP as assets/model.onnx: update assets/MODEL.md with its recipe and figures"
  exit 0
fi

# Half the cores at most, and never more than 7: the machine is shared.
MAX_THREADS=$(( $(nproc) / 2 > 7 ? 7 : ($(nproc) / 2 > 1 ? $(nproc) / 2 : 1) ))
# The quick run is a test that runs beside others: two threads unless told.
[ -z "$THREADS" ] && { [ "$QUICK" = 1 ] && THREADS=2 || THREADS=$MAX_THREADS; }
[ "$THREADS" -gt "$MAX_THREADS" ] && THREADS=$MAX_THREADS
WORKERS=$(( THREADS > 7 ? 7 : THREADS ))

if ! "$PY" -c "import torch, onnx" 2>/dev/null; then
  echo "error: $PY cannot import torch and onnx; install them with" >&2
  echo "  apt-get install -y --no-install-recommends python3-torch python3-onnx" >&2
  exit 1
fi

if [ "$QUICK" = 1 ]; then
  OUT="${OUT:-$ROOT/tools/training/out/quick}"
  WORK="${WORK:-$OUT/work}"
  ROUNDS=1
  DEPTH=2
  EXACT=6
  CHANNELS=16
  BLOCKS=2
  [ "$LOPSIDED" = 0 ] && LOPSIDED=100
  [ "$POLISH" = 0 ] && POLISH=0.5
else
  WORK="${WORK:-$ROOT/tools/training/out/rounds}"
  OUT="${OUT:-$WORK}"
fi
mkdir -p "$OUT" "$WORK"
OUT="$(cd "$OUT" && pwd)"
WORK="$(cd "$WORK" && pwd)"
case "$OUT/" in "$ROOT/assets/"*)
  echo "error: --out may not be assets/: train into a work folder, then ship with --ship FILE" >&2; exit 2 ;;
esac
BIN="$WORK/bin"
START=$(date +%s)

# step NAME: a progress line with the time so far.
step() {
  local s=$(( $(date +%s) - START ))
  printf '== [%2d:%02d] %s\n' $(( s / 60 )) $(( s % 60 )) "$*"
}

step "building the teacher tools ($THREADS threads)"
# One at a time: two builds of the shared engine at once race on its output. A failed build stops here.
dotnet build -c Release "$ROOT/tools/Reversi.Teacher.Cli/Reversi.Teacher.Cli.csproj" -o "$BIN" -v quiet -nologo -m:1 >/dev/null
dotnet build -c Release "$ROOT/tools/Reversi.Teacher.Arena/Reversi.Teacher.Arena.csproj" -o "$BIN/arena" -v quiet -nologo -m:1 >/dev/null
TEACHER=(dotnet "$BIN/reversi-teacher.dll")
ARENA=(dotnet "$BIN/arena/reversi-arena.dll")

LABELLED=()

# gen NAME GAMES SEED WEAK: noisy teacher games labelled as they are played.
gen() {
  local file="$WORK/$1.bin"
  if [ ! -s "$file" ]; then
    step "teacher games $1: $2 games, $4 % with a weak side, depth $DEPTH, exact from $EXACT empties"
    "${TEACHER[@]}" gen-data --out "$file.tmp" --games "$2" --depth "$DEPTH" --exact "$EXACT" --seed "$3" \
      --weak "$4" --workers "$WORKERS" ${CLASSIC[@]+"${CLASSIC[@]}"} | tail -n 1
    mv "$file.tmp" "$file"
  fi
  LABELLED+=("$file")
}

# label_positions NAME SEED: the positions of play_NAME.bin labelled into NAME.bin (once), kept for training.
label_positions() {
  local name="$1" seed="$2"
  local file="$WORK/$name.bin"
  if [ ! -s "$file" ]; then
    step "labelling $name at depth $DEPTH, exact from $EXACT empties"
    "${TEACHER[@]}" label --in "$WORK/play_$name.bin" --out "$file.part" --depth "$DEPTH" --exact "$EXACT" --workers "$THREADS" --seed "$seed" ${CLASSIC[@]+"${CLASSIC[@]}"}
    mv "$file.part" "$file"
  fi
  LABELLED+=("$file")
}

# play NAME FIRST SECOND GAMES SEED [options]: recorded games, then their positions labelled.
play() {
  local name="$1" first="$2" second="$3" games="$4" seed="$5"
  shift 5
  local raw="$WORK/play_$name.bin"
  if [ ! -s "$WORK/$name.bin" ] && [ ! -s "$raw" ]; then
    step "games $name: $first against $second, $games games"
    "${ARENA[@]}" play "$first" "$second" --games "$games" --seed "$seed" --workers "$WORKERS" --out "$raw" "$@" | tail -n 1
  fi
  label_positions "$name" "$seed"
}

# lopsided NAME COUNT SEED: positions two plies on from the lopsided ones labelled so far, labelled.
lopsided() {
  local name="$1" count="$2" seed="$3"
  local raw="$WORK/play_$name.bin"
  [ "$count" -gt 0 ] || return 0
  if [ ! -s "$WORK/$name.bin" ] && [ ! -s "$raw" ]; then
    step "lopsided $name: $count positions two plies on from those where a side has few stones"
    "${TEACHER[@]}" lopsided --in "${LABELLED[@]}" --out "$raw.tmp" --plies 2 --limit "$count" --seed "$seed" | tail -n 1
    mv "$raw.tmp" "$raw"
  fi
  label_positions "$name" "$seed"
}

# children: the children file of every labelled file, made once.
children() {
  for f in "${LABELLED[@]}"; do
    local k="${f%.bin}.children"
    if [ ! -s "$k" ]; then
      "${TEACHER[@]}" children --in "$f" --out "$k.tmp" --per 1 --seed 1 --wipeouts | tail -n 1
      mv "$k.tmp" "$k"
    fi
  done
}

# train NAME EPOCHS [INIT [TRAIN.PY OPTIONS]]: a net on every labelled file and its children, or
# on the records the options name.
train() {
  local name="$1" epochs="$2" init="${3:-}"
  shift $(( $# < 3 ? $# : 3 ))
  local data=("$@")
  children
  if [ ${#data[@]} = 0 ]; then
    data=(--data "${LABELLED[@]}")
    for f in "${LABELLED[@]}"; do data+=("${f%.bin}.children"); done
  fi
  if [ ! -s "$WORK/$name.onnx" ]; then
    local how="from scratch"
    [ -n "$init" ] && how="from $(basename "$init")"
    step "training $name: $BLOCKS x $CHANNELS, $epochs epochs, $how"
    "$PY" "$ROOT/tools/training/train.py" "${data[@]}" --out "$WORK/$name.part.onnx" \
      --metrics "$WORK/$name.json" --threads "$WORKERS" --channels "$CHANNELS" --blocks "$BLOCKS" \
      --epochs "$epochs" --wipeout-repeat "$WIPEOUT_REPEAT" --result-weight "$RESULT_WEIGHT" ${init:+--init "$init"} \
      $( [ "$THIN_CAP" != none ] && echo "--thin-cap $THIN_CAP" ) $( [ "$STOP_AT" != 0 ] && echo "--stop-at $STOP_AT" )
    # A run that stopped at a checkpoint leaves its state: it goes on next time, and is not promoted.
    if [ -e "$WORK/$name.part.state" ]; then
      step "training $name paused at its checkpoint: run the same command (without --stop-at) to go on"
      exit 3
    fi
    mv "$WORK/$name.part.pt" "$WORK/$name.pt"
    mv "$WORK/$name.part.onnx" "$WORK/$name.onnx"
  fi
}

# Round 0: the teacher's own noisy games and the teacher against the classic levels.
if [ "$QUICK" = 1 ]; then
  gen teacher 30 11 30
  play t1_normal teacher:1 normal 10 4 --noise 10
  train net0 1
else
  gen teacher 5000 11 30
  play t1_normal teacher:1 normal 3000 4 --noise 10 --keep 60
  play t2_hard teacher:2 hard 3000 5 --noise 10 --keep 60
  play t2_easy teacher:2 easy 2000 6 --noise 5 --keep 50
  # A given seed model plays round 1 in place of net0, and net1 then trains from scratch.
  if [ -z "$SEED_MODEL" ]; then train net0 "$FIRST_EPOCHS"; fi
fi

# Self-play rounds: Sensei (the latest net through the ten-simulation search) against the
# classic levels, the teacher and itself; the teacher labels the positions; the net trains on,
# or with --fresh a new net trains from scratch over every label so far (the way that paid most).
NET="$WORK/net0.onnx"
NAME=net
[ "$FRESH" = 1 ] && NAME=fresh
for r in $(seq 1 "$ROUNDS"); do
  [ "$r" = 1 ] && [ -n "$SEED_MODEL" ] && NET="$SEED_MODEL"
  S="sensei:$NET"
  # Round 1 is played by net0 (or the seed model) in both modes; later rounds by the mode's own nets.
  P="r$r"
  [ "$FRESH" = 1 ] && [ "$r" -gt 1 ] && P="r${r}f"
  # From scratch with --fresh, and for round 1 after a seed model; else on from the last net.
  INIT="$WORK/net$(( r - 1 )).pt"
  ROUND_EPOCHS="$EPOCHS"
  if [ "$FRESH" = 1 ] || { [ "$r" = 1 ] && [ -n "$SEED_MODEL" ]; }; then INIT=""; ROUND_EPOCHS="$FIRST_EPOCHS"; fi
  if [ "$QUICK" = 1 ]; then
    ROUND_EPOCHS=1
    play "${P}_normal" "$S" normal 10 $(( 100 * r + 1 ))
    play "${P}_self" "$S" "$S" 4 $(( 100 * r + 8 ))
    lopsided "${P}_lopsided" "$LOPSIDED" $(( 100 * r + 9 ))
  else
    play "${P}_normal" "$S" normal 12000 $(( 100 * r + 1 )) --keep 60
    play "${P}_hard" "$S" hard 4000 $(( 100 * r + 2 )) --keep 60
    play "${P}_easy" "$S" easy 2000 $(( 100 * r + 3 )) --keep 50
    play "${P}_teacher" "$S" teacher:2 2000 $(( 100 * r + 7 )) --keep 60
    play "${P}_self" "$S" "$S" 3000 $(( 100 * r + 8 )) --keep 60
    lopsided "${P}_lopsided" "$LOPSIDED" $(( 100 * r + 9 ))
  fi
  train "$NAME$r" "$ROUND_EPOCHS" ${INIT:+"$INIT"}
  NET="$WORK/$NAME$r.onnx"
done
FINAL="$NAME$ROUNDS"
[ "$ROUNDS" = 0 ] && FINAL=net0

# Polish: the last net on for one epoch at a low rate over a sample of the game labels and all of
# the lopsided ones, which cut the games lost to greedy players without forgetting the rest.
if [ "$POLISH" != 0 ]; then
  GAME_FILES=() LOP_FILES=() LOP_KIDS=()
  for f in "${LABELLED[@]}"; do
    case "$f" in
      *_lopsided.bin) LOP_FILES+=("$f"); LOP_KIDS+=("${f%.bin}.children") ;;
      *) GAME_FILES+=("$f" "${f%.bin}.children") ;;
    esac
  done
  POLISH_DATA=(--sample "$POLISH" "${GAME_FILES[@]}" --lr 4e-4)
  [ ${#LOP_FILES[@]} -gt 0 ] && POLISH_DATA+=(--data "${LOP_FILES[@]}" --sample 0.3 "${LOP_KIDS[@]}")
  train "${FINAL}_polish" 1 "$WORK/$FINAL.pt" "${POLISH_DATA[@]}"
  FINAL="${FINAL}_polish"
fi
cp "$WORK/$FINAL.onnx" "$OUT/model.onnx"

FIGURES=()
if [ "$MEASURE" = 1 ]; then
  step "measuring"
  GAMES=400
  [ "$QUICK" = 1 ] && GAMES=20
  "${ARENA[@]}" speed "$OUT/model.onnx" | tee "$WORK/speed.txt"
  : > "$WORK/strength.txt"
  for opp in easy normal hard teacher:2 teacher:3 teacher:4; do
    "${ARENA[@]}" match "$OUT/model.onnx" "$opp" --games "$GAMES" --workers "$WORKERS" | tee -a "$WORK/strength.txt"
  done
  FIGURES=(--speed "$WORK/speed.txt" --strength "$WORK/strength.txt")
fi

"$PY" "$ROOT/tools/training/write_model_md.py" --metrics "$WORK/$FINAL.json" --out "$OUT/MODEL.md" \
  --minutes $(( ($(date +%s) - START) / 60 )) --threads "$THREADS" --rounds "$ROUNDS" \
  --depth "$DEPTH" --exact "$EXACT" $( [ "$FRESH" = 1 ] && echo --fresh ) --lopsided "$LOPSIDED" --thin-cap "$THIN_CAP" --polish "$POLISH" --teacher "$( [ ${#CLASSIC[@]} -gt 0 ] && echo classic || echo pattern )" --recipe "$( [ "$QUICK" = 1 ] && echo quick || echo full )" "${FIGURES[@]}"
step "wrote $OUT/model.onnx and $OUT/MODEL.md"
