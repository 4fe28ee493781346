#!/usr/bin/env bash
# Sets up the native libraries and runs the game in a window; extra arguments go to the game.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
exec dotnet run -c Release --project src/Throng.Desktop -- "$@"
