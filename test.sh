#!/usr/bin/env bash
# Builds everything and runs every test project; prints one "N passed, N failed, N skipped" line at the end.
#
# The projects run side by side. App.Tests runs in shards (whole test classes, balanced by the seconds each class
# took, from tests/App.Tests/class-seconds.txt; a class not listed there goes to the lightest shard), each in a
# process of its own with its own X server, temp folder and data folders. RB_TEST_SHARDS sets the number of shards
# (by default one for every three cores, 1 to 8). The logs, the screenshots the window tests keep and the measured class
# times of the run stay in a folder named at the end.
set -uo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build RhythmBoxing.slnx -c Release -nologo -v q || exit 1

tmp=${TMPDIR:-/tmp}
find "$tmp" -maxdepth 1 -name 'rhythmboxing-tests.*' -mmin +720 -exec rm -rf {} + 2>/dev/null
run=$(mktemp -d "$tmp/rhythmboxing-tests.XXXXXX") || { echo "Cannot make a folder for the test run in $tmp" >&2; exit 1; }

cores=$(nproc 2>/dev/null || echo 2)
shards=${RB_TEST_SHARDS:-$(((cores + 2) / 3))}
if ! [[ "$shards" =~ ^[0-9]+$ ]]; then echo "RB_TEST_SHARDS must be a whole number, not '$shards'" >&2; exit 1; fi
((shards < 1)) && shards=1
((shards > 8)) && shards=8
# Every shard gets an X server of its own when there is a display to run window tests on; without Xvfb they
# would share the one display, which only one window test at a time can use.
own_x=0
if [ -n "${DISPLAY:-}" ]; then
  if command -v Xvfb >/dev/null; then own_x=1; else shards=1; fi
fi

# Classes whose tests play in a window in real time and fail when it draws too few frames a second: their shards
# give the software renderer a thread per core. The other shards' windows get their share of the cores, and the
# headless projects run niced, so that they use the time the windows leave.
frame_bound=" PlayThroughWindowTests StageRunWindowTests FrameRateRunTests TutorialWindowTests InputWindowTests "

# Shards: whole classes, heaviest first, each to the shard with the fewest seconds so far.
mapfile -t plan < <(awk -v n="$shards" '
  $1 ~ /^[0-9.]+$/ && NF == 2 { w[$2] = $1 }
  END {
    m = 0; for (c in w) { m++; name[m] = c }
    for (i = 2; i <= m; i++) for (j = i; j > 1 && w[name[j]] > w[name[j-1]]; j--) { t = name[j]; name[j] = name[j-1]; name[j-1] = t }
    for (s = 1; s <= n; s++) load[s] = 0
    for (i = 1; i <= m; i++) {
      best = 1; for (s = 2; s <= n; s++) if (load[s] < load[best]) best = s
      load[best] += w[name[i]]; list[best] = list[best] " " name[i]
    }
    best = 1; for (s = 2; s <= n; s++) if (load[s] < load[best]) best = s
    for (s = 1; s <= n; s++) printf "%d %d%s\n", (s == best), load[s], list[s]
  }' tests/App.Tests/class-seconds.txt)

# The filter of a shard: its classes; for the lightest shard, everything no other shard names (its own classes and
# any new ones), which is everything when there is one shard.
filter_of() {
  local k=$1 rest parts="" line c
  read -r rest _ <<<"${plan[$k]}"
  if [ "$rest" = 1 ]; then
    for line in "${plan[@]}"; do
      [ "$line" = "${plan[$k]}" ] && continue
      for c in $(cut -d' ' -f3- <<<"$line"); do parts+="${parts:+&}FullyQualifiedName!~App.Tests.$c."; done
    done
  else
    for c in $(cut -d' ' -f3- <<<"${plan[$k]}"); do parts+="${parts:+|}FullyQualifiedName~App.Tests.$c."; done
  fi
  echo "$parts"
}

# Runs one test project (or shard of one) in the folder $run/NAME with its own temp and data folders.
run_job() {
  local name=$1 project=$2 filter=$3 frames=$4 dir=$run/$1 xpid="" display=${DISPLAY:-} n="" started
  local renderer=(LP_NUM_THREADS=$((cores / shards > 2 ? cores / shards : 2))) nice=()
  [ "$frames" = 1 ] && renderer=()
  [ "$project" != tests/App.Tests ] && nice=(nice -n 10)
  mkdir -p "$dir/tmp" "$dir/data" "$dir/config"
  started=$(date +%s)
  if [ "$own_x" = 1 ] && [ "$project" = tests/App.Tests ]; then
    # The server writes its display number once it accepts clients.
    Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp -noreset 3>"$dir/display" >"$dir/xvfb.log" 2>&1 &
    xpid=$!
    echo "$xpid" >"$dir/xvfb.pid"
    for _ in $(seq 1 300); do
      [ -s "$dir/display" ] && read -r n <"$dir/display"
      [[ "$n" =~ ^[0-9]+$ ]] && break
      kill -0 "$xpid" 2>/dev/null || break
      sleep 0.1
    done
    if ! [[ "$n" =~ ^[0-9]+$ ]]; then
      echo "Xvfb did not start for $name: $(tail -n 2 "$dir/xvfb.log" | tr '\n' ' ')" >"$dir/log"
      kill "$xpid" 2>/dev/null
      echo 1 >"$dir/rc"; echo 0 >"$dir/seconds"
      return
    fi
    display=:$n
  fi
  local args=(test "$project" -c Release --no-build -nologo --logger trx --results-directory "$dir")
  [ -n "$filter" ] && args+=(--filter "$filter")
  env DISPLAY="$display" TMPDIR="$dir/tmp" XDG_DATA_HOME="$dir/data" XDG_CONFIG_HOME="$dir/config" "${renderer[@]}" \
    "${nice[@]}" dotnet "${args[@]}" >"$dir/log" 2>&1
  echo $? >"$dir/rc"
  [ -n "$xpid" ] && { kill "$xpid" 2>/dev/null; wait "$xpid" 2>/dev/null; }
  echo $(($(date +%s) - started)) >"$dir/seconds"
}

# An interrupted run takes its X servers and test processes down with it.
stop() {
  trap - INT TERM
  local pid
  for pid in $(jobs -p); do pkill -TERM -P "$pid" 2>/dev/null; kill "$pid" 2>/dev/null; done
  kill $(cat "$run"/*/xvfb.pid 2>/dev/null) 2>/dev/null
  echo "test.sh was interrupted" >&2
  exit 130
}
trap stop INT TERM

jobs=()
for ((k = 0; k < shards; k++)); do
  filter=$(filter_of "$k")
  # A shard left without classes (more shards than classes) is not run: an empty filter would run them all.
  [ -z "$filter" ] && [ "${plan[$k]:0:1}" = 0 ] && continue
  frames=0
  for c in $(cut -d' ' -f3- <<<"${plan[$k]}"); do [[ "$frame_bound" == *" $c "* ]] && frames=1; done
  jobs+=("app-$((k + 1))")
  run_job "app-$((k + 1))" tests/App.Tests "$filter" "$frames" &
done
jobs+=(game engine)
run_job game tests/Game.Tests "" 0 &
run_job engine tests/Engine.Tests "" 0 &
wait

passed=0; failed=0; skipped=0; status=0
: >"$run/class-seconds.txt"
for job in "${jobs[@]}"; do
  dir=$run/$job
  rc=$(cat "$dir/rc" 2>/dev/null || echo 1)
  p=0; x=0; s=0
  for f in "$dir"/*.trx; do
    [ -f "$f" ] || continue
    line=$(grep -o '<Counters [^>]*>' "$f" | head -n1)
    v=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); p=$((p + ${v:-0}))
    v=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line"); x=$((x + ${v:-0}))
    # Skipped tests are counted by their outcome: the trx counters leave them out.
    v=$(grep -o '<UnitTestResult [^>]*outcome="NotExecuted"' "$f" | wc -l); s=$((s + v))
    if [ "$job" != game ] && [ "$job" != engine ]; then
      grep -o '<UnitTestResult [^>]*>' "$f" | sed -n 's/.* testName="\([^"(]*\)[^"]*".* duration="\([0-9]*\):\([0-9]*\):\([0-9.]*\)".*/\1 \2 \3 \4/p' \
        | awk '{ sub(/\.[^.]*$/, "", $1); sub(/^App\.Tests\./, "", $1); t[$1] += $2 * 3600 + $3 * 60 + $4 } END { for (c in t) printf "%d %s\n", t[c] + 0.5, c }' >>"$run/class-seconds.txt"
    fi
  done
  passed=$((passed + p)); failed=$((failed + x)); skipped=$((skipped + s))
  echo "== $job: $p passed, $x failed, $s skipped in $(cat "$dir/seconds" 2>/dev/null || echo '?') s"
  if [ "$rc" -ne 0 ] || [ "$x" -ne 0 ]; then
    status=1
    for f in "$dir"/*.trx; do
      [ -f "$f" ] && grep -o '<UnitTestResult [^>]*outcome="Failed"' "$f" | sed -n 's/.* testName="\([^"]*\)".*/   failed: \1/p'
    done
    [ "$x" -eq 0 ] && echo "   $job ended with exit code $rc and no failed test: its test host stopped or could not start"
    sed 's/^/   | /' "$dir/log"
  fi
done
sort -k1,1nr -o "$run/class-seconds.txt" "$run/class-seconds.txt"
echo "Logs, kept screenshots and the measured class times (class-seconds.txt) of this run: $run"
if [ -z "${DISPLAY:-}" ]; then
  echo "No DISPLAY: the window tests were skipped; run xvfb-run -a -s \"-screen 0 1280x720x24\" ./test.sh (as .ci/run does) to run them"
fi
echo "$passed passed, $failed failed, $skipped skipped"
if [ "$status" -ne 0 ] || [ "$failed" -ne 0 ] || [ "$passed" -eq 0 ]; then exit 1; fi
