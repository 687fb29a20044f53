#!/usr/bin/env bash
# Builds everything and runs every test.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build Glix.sln -c Release -nologo -v quiet

# The test runs go side by side, each in a process of its own. Inside an assembly the tests that share
# process-wide state (engine hosts, the framework's static facades) run one at a time, so the long
# assemblies are cut into slices by namespace or class: a slice's process shares nothing with the others.
# The steady-frame checks measure a frame's allocations, so they run where no earlier test left work behind.
# The last slice of a project takes every test that no earlier slice of it names.
SLICES=(
  "Glix.Engine.Tests Core.SteadyFrameTests"
  "Glix.Engine.Tests"
  "Glix.Toolkit.Tests"
  "Glix.Host.Tests"
  "Glix.Client.Tests"
  "Glix.Content.Tests SmallPackageTests.The_small_package_downloads"
  "Glix.Content.Tests SmallPackageTests.A_window_shows"
  "Glix.Content.Tests HotUpdateEndToEndTests"
  "Glix.Content.Tests DemoPackageTests"
  "Glix.Content.Tests SlowLinkUpdateTests"
  "Glix.Content.Tests"
  "Glix.Framework.Tests Startup.DemoLayerTests"
  "Glix.Framework.Tests Startup"
  "Glix.Framework.Tests Sdk"
  "Glix.Framework.Tests Lua"
  "Glix.Framework.Tests UI Scene"
  "Glix.Framework.Tests Update.InstallKillTests FirstStart.FirstStartKillTests"
  "Glix.Framework.Tests Update Repair FirstStart"
  "Glix.Framework.Tests"
)

logs=$(mktemp -d)
trap 'rm -rf "$logs"' EXIT
declare -A taken   # per project: the filter that leaves out what its earlier slices run
pids=()
i=0
for slice in "${SLICES[@]}"; do
  read -r project parts <<<"$slice"
  filter=""
  if [ -n "${parts:-}" ]; then
    for part in $parts; do
      filter+="${filter:+|}FullyQualifiedName~$project.$part"
    done
    # An earlier slice of the same project already runs what it names.
    [ -n "${taken[$project]:-}" ] && filter="(${filter})&${taken[$project]}"
    for part in $parts; do
      taken[$project]="${taken[$project]:+${taken[$project]}&}FullyQualifiedName!~$project.$part"
    done
  else
    filter="${taken[$project]:-}"
  fi
  i=$((i + 1))
  (
    args=(test "tests/$project" -c Release --no-build -nologo -v quiet --logger "console;verbosity=minimal")
    [ -n "$filter" ] && args+=(--filter "$filter")
    status=0
    dotnet "${args[@]}" >"$logs/$i.log" 2>&1 || status=$?
    echo "$status" >"$logs/$i.status"
  ) &
  pids+=($!)
done
wait "${pids[@]}" || true

status=0
for n in $(seq 1 "$i"); do
  cat "$logs/$n.log"
  [ "$(cat "$logs/$n.status" 2>/dev/null || echo 1)" = 0 ] || status=1
done
# One closing line over every test run, in the plain form "N passed, N failed".
passed=$(cat "$logs"/*.log | grep -oE 'Passed: +[0-9]+' | awk '{s+=$2} END {print s+0}')
failed=$(cat "$logs"/*.log | grep -oE 'Failed: +[0-9]+' | awk '{s+=$2} END {print s+0}')
echo "tests: $passed passed, $failed failed"
exit $status
