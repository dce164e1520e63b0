#!/usr/bin/env bash
# Installs what the tests need, builds, runs every test project and prints the summed counts last.
set -uo pipefail
cd "$(dirname "$0")"

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
# xvfb-run, which the README gives for running the game without a screen, needs xauth.
command -v xauth >/dev/null 2>&1 || need+=(xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || ls /usr/lib/*/dri/swrast_dri.so >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1)
ldconfig -p 2>/dev/null | grep -q 'libXtst.so.6' || need+=(libxtst6)
if [ ${#need[@]} -gt 0 ]; then
  echo "installing: ${need[*]}"
  sudo_cmd=""
  [ "$(id -u)" -ne 0 ] && sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq >/dev/null && DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq "${need[@]}" >/dev/null \
    || { echo "could not install ${need[*]}"; exit 1; }
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
dotnet restore Tolvo.sln || exit 1
dotnet build Tolvo.sln --no-restore -c Release -nologo -clp:ErrorsOnly || exit 1

results="$(pwd)/artifacts/test-results"
rm -rf "$results"
mkdir -p "$results"

status=0
crashed=()
lost=0
# Runs a command on an X server of its own. Xvfb takes the first free display itself (-displayfd) and writes its
# number once it accepts connections, so servers that other runs start at the same moment never share a display.
on_display() { # command...
  local dir pid display attempt rc
  for attempt in 1 2 3; do
    dir=$(mktemp -d)
    mkfifo "$dir/display"
    Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$dir/display" >"$dir/log" 2>&1 &
    pid=$!
    display=""
    read -r -t 60 display <"$dir/display" || true
    if [[ "$display" =~ ^[0-9]+$ ]]; then
      DISPLAY=":$display" "$@"
      rc=$?
      kill "$pid" 2>/dev/null
      wait "$pid" 2>/dev/null
      rm -rf "$dir"
      return $rc
    fi
    echo "Xvfb did not start (attempt $attempt):"
    cat "$dir/log"
    kill "$pid" 2>/dev/null
    wait "$pid" 2>/dev/null
    rm -rf "$dir"
  done
  return 1
}

run_project() { # name, [prefix command...]
  local name=$1; shift
  local trx="$results/$name.trx"
  if "$@" dotnet test "tests/$name/$name.csproj" -c Release --no-build --nologo --blame \
    --logger "trx;LogFileName=$name.trx" --results-directory "$results"; then
    return
  fi
  status=1
  # A failing run whose results are missing, or fall short of the tests the project has, lost its test host:
  # the tests that never reported count as failures.
  local discovered ran
  discovered=$(dotnet test "tests/$name/$name.csproj" -c Release --no-build --nologo --list-tests 2>/dev/null \
    | sed -n '/The following Tests are available:/,$p' | grep -c '^    ')
  ran=0
  [ -e "$trx" ] && ran=$(grep -c '<UnitTestResult ' "$trx")
  if [ ! -e "$trx" ] || [ "$ran" -lt "$discovered" ] || grep -q 'Test host process crashed' "$trx"; then
    crashed+=("$name")
    local missing=$((discovered - ran))
    [ "$missing" -gt 0 ] || missing=1
    lost=$((lost + missing))
  fi
}

run_project Tolvo.Engine.Tests
run_project Tolvo.Framework.Tests
run_project Tolvo.Rendering.Tests on_display
run_project Tolvo.Game.Tests on_display

# Counted from the results themselves: an aborted run leaves its summary counters at zero.
passed=0 failed=0 skipped=0
for trx in "$results"/*.trx; do
  [ -e "$trx" ] || continue
  outcomes=$(grep '<UnitTestResult ' "$trx" | grep -o ' outcome="[A-Za-z]*"')
  count() { echo "$outcomes" | grep -c "\"$1\"" || true; }
  p=$(count Passed); f=$(count Failed); e=$(count Error); t=$(count Timeout); a=$(count Aborted)
  all=$(grep -c '<UnitTestResult ' "$trx" || true)
  passed=$((passed + p))
  failed=$((failed + f + e + t + a))
  skipped=$((skipped + all - p - f - e - t - a))
done
failed=$((failed + lost))
[ "$failed" -gt 0 ] && status=1
summary="$passed passed, $failed failed, $skipped skipped"
if [ ${#crashed[@]} -gt 0 ]; then
  summary="$summary (test host crashed: ${crashed[*]})"
fi
echo "$summary"
exit $status
