#!/usr/bin/env bash
# Start-up, memory and per-frame allocation of the game, beside GNOME Reversi (iagno) measured in
# the same run on the same private virtual display. The machine may be busy: every figure is a
# median, and the ratios are what to compare between runs.
#
#   benchmarks/startup.sh [RUNS]        RUNS start-ups of each after a warm-up (default 10)
#
# The game measured is the folder `dotnet publish` ships (self-contained, compiled ahead of time);
# REVERSI=path/to/reversi measures another build instead. The display has no window manager, so
# each window is the program's own; "first frame" is when the middle rows of the window are first
# painted (firstpaint.c beside this script).
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-10}
source scripts/packages.sh
bash scripts/install-deps.sh "${RUNTIME_PACKAGES[@]}" xvfb iagno gcc libx11-dev

work=$(mktemp -d /tmp/reversi-startup-XXXXXX)
xvfb=
cleanup() {
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

gcc -O2 -Wall -o "$work/firstpaint" benchmarks/firstpaint.c -lX11
game=${REVERSI:-}
if [ -z "$game" ]; then
  echo "publishing the game..." >&2
  dotnet publish src/Reversi.Desktop -c Release -r linux-x64 --self-contained -o "$work/publish" -m:4 >"$work/publish.log" 2>&1 \
    || { cat "$work/publish.log" >&2; exit 1; }
  game=$work/publish/reversi
fi
iagno=$(command -v iagno || echo /usr/games/iagno)

# A display of its own, black, with no window manager.
Xvfb -displayfd 3 -br -screen 0 1280x1024x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
xvfb=$!
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.05; done
export DISPLAY=:$(head -1 "$work/display")
# GNOME Reversi keeps its settings in memory, not in a settings daemon this display lacks.
export GSETTINGS_BACKEND=memory NO_AT_BRIDGE=1

# One line of figures per run: map_ms= paint_ms= [rss_kb= anon_kb= file_kb=].
measure() { # name hold command...
  local name=$1 hold=$2; shift 2
  "$work/firstpaint" ${hold:+--hold "$hold"} -- "$@" >>"$work/$name" || echo "firstpaint failed for $name" >&2
}
game_cmd=("$game" --data-dir "$work/data")
gnome_cmd=("$iagno")

echo "start-ups: $runs of each, in turn, after a warm-up..." >&2
measure warm "" "${game_cmd[@]}"
measure warm "" "${gnome_cmd[@]}"
for _ in $(seq "$runs"); do
  measure game "" "${game_cmd[@]}"
  measure gnome "" "${gnome_cmd[@]}"
done
echo "memory at the menu: 3 of each, 10 s after the first frame..." >&2
for _ in 1 2 3; do
  measure game-rss 10 "${game_cmd[@]}"
  measure gnome-rss 10 "${gnome_cmd[@]}"
done
echo "ten games in one window, then 600 frames of a game in play..." >&2
for run in "soak --scene soak" "play --scene play --frames 600"; do
  set -- $run
  name=$1; shift
  "$game" --data-dir "$work/$name-data" "$@" --stats >"$work/$name" 2>"$work/$name.err" \
    || { echo "the $name run failed (exit $?):" >&2; tail -5 "$work/$name.err" >&2; }
done

python3 - "$work" <<'EOF'
import re, statistics, sys
work = sys.argv[1]
def rows(name):
    try:
        return [dict(kv.split("=") for kv in line.split()) for line in open(f"{work}/{name}") if line.strip()]
    except FileNotFoundError:
        return []
def med(name, key, scale=1.0):
    xs = [float(r[key]) * scale for r in rows(name) if key in r and float(r[key]) >= 0]
    return statistics.median(xs) if xs else float("nan")
def line(label, a, b, unit):
    ratio = a / b if b else float("nan")
    print(f"{label:<40} {a:>9.0f} {unit:<3} {b:>9.0f} {unit:<3} {ratio:>6.2f} x")
print(f"{'':<40} {'this game':>13} {'GNOME Reversi':>13} {'ratio':>8}")
line("launch to the window mapped", med("game", "map_ms"), med("gnome", "map_ms"), "ms")
line("launch to the first painted frame", med("game", "paint_ms"), med("gnome", "paint_ms"), "ms")
for key, label in (("rss_kb", "RSS at the menu after 10 s"), ("anon_kb", "  of it anonymous"), ("file_kb", "  of it file-backed"),
                   ("gl_kb", "  of it the software GL driver")):
    line(label, med("game-rss", key, 1 / 1024), med("gnome-rss", key, 1 / 1024), "MB")
line("RSS at the menu without the GL driver", med("game-rss", "rss_kb", 1 / 1024) - med("game-rss", "gl_kb", 1 / 1024),
     med("gnome-rss", "rss_kb", 1 / 1024) - med("gnome-rss", "gl_kb", 1 / 1024), "MB")
print("  (GNOME Reversi loads the GL driver in some runs and not in others: its runs' RSS, MB: "
      + ", ".join(f"{float(r['rss_kb']) / 1024:.0f}" for r in rows("gnome-rss") if "rss_kb" in r) + ")")
soak = open(f"{work}/soak").read()
games = [(int(g), float(h), float(r)) for g, h, r in re.findall(r"game (\d+): managed heap ([\d.]+) MB after a full collection, resident ([\d.]+) MB", soak)]
if games:
    print("ten games in one window (this game): after game 1 / 5 / 10")
    pick = lambda n: next((g for g in games if g[0] == n), (n, float("nan"), float("nan")))
    print("  resident      " + " / ".join(f"{pick(n)[2]:.1f}" for n in (1, 5, 10)) + " MB")
    print("  managed heap  " + " / ".join(f"{pick(n)[1]:.2f}" for n in (1, 5, 10)) + " MB (after a full collection)")
def alloc(name):
    text = open(f"{work}/{name}").read()
    m = re.search(r"the update allocates (\d+) bytes per frame, drawing allocates (\d+) bytes per frame", text)
    return (m.group(1), m.group(2)) if m else ("?", "?")
print("allocation per frame (mean): a game in play (--scene play) update %s B, draw %s B; "
      "the ten quick games (a move every few frames) update %s B, draw %s B" % (alloc("play") + alloc("soak")))
EOF
