#!/usr/bin/env bash
# Runs every test, the real-window screenshot checks included: installs the run-time packages and
# Xvfb when missing, then runs dotnet test on the solution. Extra arguments go to dotnet test.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/packages.sh
bash scripts/install-deps.sh "${RUNTIME_PACKAGES[@]}" "${TEST_PACKAGES[@]}"
exec dotnet test Reversi.sln -m:4 "$@"
