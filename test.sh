#!/usr/bin/env bash
# Builds everything, runs the headless test projects, then the window tests under Xvfb.
# Ends with one line "N passed, N failed" summed over every test project.
set -u
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

WINDOW_PROJECTS="Quorvale.Render.Tests Quorvale.App.Tests"
results="$(mktemp -d)"
trap 'rm -rf "$results"' EXIT

if ! dotnet build Quorvale.slnx -nologo -v:q -clp:ErrorsOnly; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

need_window=0
for w in $WINDOW_PROJECTS; do [ -d "tests/$w" ] && need_window=1; done
if [ "$need_window" = 1 ] && ! command -v xvfb-run >/dev/null 2>&1; then
  as_root=""
  [ "$(id -u)" = 0 ] || { sudo -n true 2>/dev/null && as_root="sudo -n"; }
  if { [ "$(id -u)" = 0 ] || [ -n "$as_root" ]; } && command -v apt-get >/dev/null 2>&1; then
    ($as_root apt-get update -qq && DEBIAN_FRONTEND=noninteractive $as_root apt-get install -y -qq xvfb xauth libgl1-mesa-dri) >/dev/null 2>&1 \
      || echo "could not install xvfb; window tests will fail"
  else
    echo "xvfb-run is missing; window tests will fail"
  fi
fi

crashed=0
run_project() {
  local name="$1" prefix=""
  case " $WINDOW_PROJECTS " in *" $name "*) prefix="xvfb-run -a -s '-screen 0 1280x720x24'";; esac
  echo "== $name"
  if ! eval $prefix dotnet test "tests/$name/$name.csproj" --no-build -nologo -v:q \
      --logger "\"trx;LogFileName=$results/$name.trx\"" -- RunConfiguration.TestSessionTimeout=1800000; then
    [ -f "$results/$name.trx" ] || crashed=$((crashed + 1))
  fi
  [ -f "$results/$name.trx" ] || { [ -n "$(ls tests/$name/*.cs 2>/dev/null)" ] && crashed=$((crashed + 1)); }
}

for dir in tests/*/; do
  name="$(basename "$dir")"
  case "$name" in *.Tests) ;; *) continue;; esac  # the shared kit holds no tests
  case " $WINDOW_PROJECTS " in *" $name "*) continue;; esac
  run_project "$name"
done
for name in $WINDOW_PROJECTS; do [ -d "tests/$name" ] && run_project "$name"; done

passed=0; failed=0; skipped=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  counters="$(grep -o '<Counters [^>]*>' "$trx" | head -1)"
  p="$(echo "$counters" | sed -n 's/.* passed="\([0-9]*\)".*/\1/p')"
  f="$(echo "$counters" | sed -n 's/.* failed="\([0-9]*\)".*/\1/p')"
  e="$(echo "$counters" | sed -n 's/.* error="\([0-9]*\)".*/\1/p')"
  t="$(echo "$counters" | sed -n 's/.* total="\([0-9]*\)".*/\1/p')"
  x="$(echo "$counters" | sed -n 's/.* executed="\([0-9]*\)".*/\1/p')"
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0} + ${e:-0})); skipped=$((skipped + ${t:-0} - ${x:-0}))
done
failed=$((failed + crashed))
if [ "$skipped" -gt 0 ]; then echo "$passed passed, $failed failed, $skipped skipped"; else echo "$passed passed, $failed failed"; fi
[ "$failed" -eq 0 ]
