#!/usr/bin/env bash
# Builds everything and runs every test.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build Glix.sln -c Release -nologo -v quiet
log=$(mktemp)
status=0
dotnet test Glix.sln -c Release --no-build -nologo -v quiet 2>&1 | tee "$log" || status=$?
# One closing line over every test project, in the plain form "N passed, N failed".
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "tests: $passed passed, $failed failed"
exit $status
