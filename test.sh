#!/usr/bin/env bash
# Builds everything and runs every test project; prints one "N passed, N failed" line at the end.
set -uo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
results=$(mktemp -d)
dotnet build RhythmBoxing.slnx -c Release -nologo -v q || exit 1
status=0
dotnet test RhythmBoxing.slnx -c Release --no-build -nologo --logger "trx" --results-directory "$results" || status=$?
passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -n1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); passed=$((passed + ${p:-0}))
  x=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line"); failed=$((failed + ${x:-0}))
  # Skipped tests are counted by their outcome: the trx counters leave them out.
  n=$(grep -o '<UnitTestResult [^>]*outcome="NotExecuted"' "$f" | wc -l); skipped=$((skipped + n))
done
rm -rf "$results"
if [ -z "${DISPLAY:-}" ]; then
  echo "No DISPLAY: the window tests were skipped; run xvfb-run -a -s \"-screen 0 1280x720x24\" ./test.sh (as .ci/run does) to run them"
fi
echo "$passed passed, $failed failed, $skipped skipped"
if [ "$status" -ne 0 ] || [ "$failed" -ne 0 ] || [ "$passed" -eq 0 ]; then exit 1; fi
