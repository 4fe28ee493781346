#!/usr/bin/env bash
# Every benchmark figure: the measured suites (headless, `bench/Throng.Bench`) and the render benchmark
# (the window under Xvfb with llvmpipe, bench/render.sh). Each prints its figures with targets and ratios.
# Usage: bash scripts/perf.sh [render rounds]   (BEFORE=/path/to/throng alternates the render runs with that build)
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
echo "== suites ($(nproc) cores, load average $(uptime | sed 's/.*load average: //'))"
dotnet run -c Release --project bench/Throng.Bench || echo "(a suite above missed its target)"
echo "== render"
bash bench/render.sh "${1:-1}"
