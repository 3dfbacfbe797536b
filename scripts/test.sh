#!/usr/bin/env bash
# Runs every check and test; ends with one line "N passed, N failed".
set -u
cd "$(dirname "$0")/.."
root=$(pwd)

bash scripts/setup.sh || { echo "0 passed, 1 failed"; exit 1; }

failed_steps=0
echo "== format"
if ! dotnet format Vandoria.slnx --verify-no-changes -v quiet; then
  echo "format: files need 'dotnet format Vandoria.slnx'"
  failed_steps=$((failed_steps + 1))
fi

echo "== build"
if ! dotnet build Vandoria.slnx -nologo -v quiet; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

results="$root/TestResults"
rm -rf "$results"
mkdir -p "$results"

run_tests() { # project, then the command prefix (e.g. xvfb-run)
  local project=$1; shift
  echo "== $project"
  "$@" dotnet test "tests/$project/$project.csproj" --no-build -nologo \
    --logger "trx;LogFileName=$project.trx" --results-directory "$results" \
    || true
  if [ ! -f "$results/$project.trx" ]; then
    echo "$project: no results (the test host did not finish)"
    failed_steps=$((failed_steps + 1))
  fi
}

run_tests Kovel.Tests
run_tests Vandoria.Tests
run_tests Integration.Tests
run_tests Render.Tests xvfb-run -a -s "-screen 0 1280x720x24"

passed=0
failed=$failed_steps
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  p=$(printf '%s' "$counters" | sed -n 's/.* passed="\([0-9]*\)".*/\1/p')
  f=$(printf '%s' "$counters" | sed -n 's/.* failed="\([0-9]*\)".*/\1/p')
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0}))
done
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
