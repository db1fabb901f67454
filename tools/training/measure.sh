#!/usr/bin/env bash
# Measures a Sensei net by the figures of assets/MODEL.md: `reversi match` (the game's own board and
# players, random four-ply openings, colours swapped) against the pattern teacher at depths 2-4, Normal,
# Hard and Easy with the card's seeds, then the decision time (`reversi sensei-bench`). Prints each
# match's lines and a summary; the game is built once into the work folder with the net beside it.
# Without --quick, the net also plays the shipped one head to head (`reversi-arena match`, 400 games,
# seed 11), unless it is the shipped one.
#
#   tools/training/measure.sh MODEL.onnx [--jobs N] [--quick] [--work DIR]
#     --jobs N   matches at once (default 3; each takes one thread)
#     --quick    the teacher depths and one thousand games against Normal only
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
MODEL=""
JOBS=3
QUICK=0
WORK="$ROOT/tools/training/out/measure"
while [ $# -gt 0 ]; do
  case "$1" in
    --jobs) JOBS="$2"; shift ;;
    --quick) QUICK=1 ;;
    --work) WORK="$2"; shift ;;
    -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "unknown option $1 (see --help)" >&2; exit 2 ;;
    *) MODEL="$1" ;;
  esac
  shift
done
[ -s "$MODEL" ] || { echo "error: give the ONNX file to measure (see --help)" >&2; exit 2; }
MODEL="$(cd "$(dirname "$MODEL")" && pwd)/$(basename "$MODEL")"
NAME="$(basename "$(dirname "$MODEL")")-$(basename "$MODEL" .onnx)"
GAME="$WORK/game-$NAME"
mkdir -p "$WORK"
dotnet build -c Release "$ROOT/src/Reversi.Desktop" -o "$GAME" -v quiet -nologo -m:1 >/dev/null
cp "$MODEL" "$GAME/assets/model.onnx"
LOGS="$WORK/$NAME"
rm -rf "$LOGS"
mkdir -p "$LOGS"

# label level games seed
MATCHES=("t2 teacher:2 400 11" "t3 teacher:3 400 11" "t4 teacher:4 400 11" "normal21 normal 1000 21")
if [ "$QUICK" = 0 ]; then
  MATCHES+=("normal22 normal 1000 22" "normal23 normal 1000 23" "normal24 normal 1000 24" "normal25 normal 1000 25"
            "normal26 normal 1000 26" "hard12 hard 400 12" "hard42 hard 1000 42" "easy3 easy 400 3")
fi
for m in "${MATCHES[@]}"; do
  read -r label level games seed <<< "$m"
  # At most JOBS at once; a failed match fails the measurement.
  while [ "$(jobs -rp | wc -l)" -ge "$JOBS" ]; do wait -n; done
  "$GAME/reversi" match --black sensei --white "$level" --games "$games" --seed "$seed" --random-opening 4 > "$LOGS/$label.txt" &
done
SHIPPED="$ROOT/assets/model.onnx"
if [ "$QUICK" = 0 ] && ! cmp -s "$MODEL" "$SHIPPED"; then
  while [ "$(jobs -rp | wc -l)" -ge "$JOBS" ]; do wait -n; done
  ARENA="$WORK/arena"
  dotnet build -c Release "$ROOT/tools/Reversi.Teacher.Arena/Reversi.Teacher.Arena.csproj" -o "$ARENA" -v quiet -nologo -m:1 >/dev/null
  dotnet "$ARENA/reversi-arena.dll" match "$MODEL" "sensei:$SHIPPED" --games 400 --workers 1 --seed 11 > "$LOGS/h2h.txt" &
fi
while [ "$(jobs -rp | wc -l)" -gt 0 ]; do wait -n; done
"$GAME/reversi" sensei-bench --games 20 > "$LOGS/bench.txt"

for m in "${MATCHES[@]}"; do
  read -r label level games seed <<< "$m"
  printf '%-9s %-10s %5s games, seed %2s: %s; %s\n' "$label" "$level" "$games" "$seed" \
    "$(grep -E '^sensei:' "$LOGS/$label.txt" | sed 's/^sensei: //')" \
    "$(grep -E '^games ended with no stone' "$LOGS/$label.txt" | sed 's/games ended with no stone: //')"
done
[ -s "$LOGS/h2h.txt" ] && printf 'h2h       shipped net  400 games, seed 11: %s\n' "$(grep -E ' vs ' "$LOGS/h2h.txt")"
cat "$LOGS/bench.txt"
