#!/usr/bin/env bash
# Plays the game: installs the missing run-time packages (OpenGL, X11 libraries, sound, font),
# then builds and starts the window. Options are passed on, e.g. ./run.sh --window 720x1280
set -euo pipefail
cd "$(dirname "$0")"
source scripts/packages.sh
bash scripts/install-deps.sh "${RUNTIME_PACKAGES[@]}"
exec dotnet run -c Release --project src/Reversi.Desktop -- "$@"
