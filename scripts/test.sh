#!/usr/bin/env bash
# Sets up and runs every test; prints "N passed, N failed" at the end.
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
results=$(mktemp -d)
dotnet test Throng.slnx -c Release --logger "trx" --results-directory "$results" 2>&1 | tee "$results/console.log" | grep -E '^(\s*(Passed|Failed)!|.*error|\s+Failed )' 
status=${PIPESTATUS[0]}
passed=0; failed=0
for f in "$results"/*.trx; do
    [ -f "$f" ] || continue
    p=$(grep -o 'passed="[0-9]*"' "$f" | head -1 | grep -o '[0-9]*'); passed=$((passed + ${p:-0}))
    x=$(grep -o 'failed="[0-9]*"' "$f" | head -1 | grep -o '[0-9]*'); failed=$((failed + ${x:-0}))
done
# A project that failed to build or crashed reports no results of its own: count it as a failure.
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
    echo "dotnet test exited with $status without a failed test: see $results/console.log"
    failed=1
fi
echo "$passed passed, $failed failed"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ] && [ "$passed" -gt 0 ]
