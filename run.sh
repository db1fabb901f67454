#!/usr/bin/env bash
# Plays the game: installs the missing run-time packages (OpenGL, X11 libraries, sound, font),
# then builds and starts the window. Options are passed on, e.g. ./run.sh --window 720x1280
set -euo pipefail
cd "$(dirname "$0")"
source scripts/packages.sh
bash scripts/install-deps.sh "${RUNTIME_PACKAGES[@]}"
# On x86-64 Linux the game is published into bin/run with its code compiled ahead of time
# (ReadyToRun), so that it starts without waiting for the JIT; elsewhere dotnet run builds it.
if [ "$(uname -s)-$(uname -m)" = Linux-x86_64 ]; then
  out=src/Reversi.Desktop/bin/run
  dotnet publish src/Reversi.Desktop -c Release -r linux-x64 --self-contained false -o "$out" -v quiet -nologo
  exec "$out/reversi" "$@"
fi
exec dotnet run -c Release --project src/Reversi.Desktop -- "$@"
