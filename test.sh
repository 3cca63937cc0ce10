#!/usr/bin/env bash
# Runs every test from a fresh clone: installs what the tests need, builds once, runs the tests,
# and ends with "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"

log() { printf '== %s\n' "$*" >&2; }

# A display for the window tests: reuse one if set, else start Xvfb (installing it when missing and allowed).
XVFB_PID=""
cleanup() { [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  if ! command -v Xvfb >/dev/null 2>&1; then
    if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
      log "installing xvfb"
      (apt-get install -y xvfb >/dev/null 2>&1 || (apt-get update >/dev/null 2>&1 && apt-get install -y xvfb >/dev/null 2>&1)) || log "could not install xvfb; window tests will be skipped"
    else
      log "Xvfb is missing and cannot be installed here; window tests will be skipped"
    fi
  fi
  if command -v Xvfb >/dev/null 2>&1; then
    for n in $(seq 90 120); do
      if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
        Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
        XVFB_PID=$!
        sleep 1
        if kill -0 "$XVFB_PID" 2>/dev/null; then export DISPLAY=":$n"; log "Xvfb on :$n"; break; fi
        XVFB_PID=""
      fi
    done
  fi
fi

# Node packages: the development game server (a test peer) and the game server.
for dir in tools/devserver server; do
  if [ -f "$dir/package-lock.json" ]; then
    log "npm ci in $dir"
    (cd "$dir" && npm ci --no-audit --no-fund >/dev/null 2>&1) || log "npm ci failed in $dir"
  fi
done

log "restore and build"
build_log=$(mktemp)
if ! dotnet build Clobbix.slnx -c Release -nologo -v q >"$build_log" 2>&1; then
  grep -E 'error' "$build_log" | sort -u | head -n 40
  rm -f "$build_log"
  echo "0 passed, 1 failed"
  exit 1
fi
rm -f "$build_log"

log "tests"
out=$(mktemp)
run_tests() {
  timeout 40m dotnet test tests/Clobbix.Tests/Clobbix.Tests.csproj -c Release --no-build -nologo \
    --blame-hang-timeout 15m "$@" 2>&1 | tee "$out"
  status=${PIPESTATUS[0]}
}
run_tests "$@"
# A test process that dies natively (no test failed, the run was cut short) is run once more, and said so
# loudly: a fault that crashes every time still fails, a rare one in the native window libraries does not
# stop everything else from being checked. The blame output names the test that was running.
if [ "$status" != "0" ] && grep -qE 'Test host process crashed|The active test run was aborted' "$out"; then
  log "THE TEST PROCESS CRASHED; running the tests once more (see the blame output above for the test it was in)"
  run_tests "$@"
fi

passed=$(grep -Eo 'Passed: +[0-9]+' "$out" | grep -Eo '[0-9]+' | awk '{s+=$1} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$out" | grep -Eo '[0-9]+' | awk '{s+=$1} END {print s+0}')
rm -f "$out"
if [ "$status" != "0" ] && [ "$failed" = "0" ]; then failed=1; fi

# The game server's tests (Node's test runner, the *.test.js files only: the helper modules beside them are
# no tests); its browser test needs Debian's chromium.
if ! command -v chromium >/dev/null 2>&1; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    log "installing chromium"
    (apt-get install -y chromium >/dev/null 2>&1 || (apt-get update >/dev/null 2>&1 && apt-get install -y chromium >/dev/null 2>&1)) || log "could not install chromium; the dashboard browser test will be skipped"
  else
    log "chromium is missing and cannot be installed here; the dashboard browser test will be skipped"
  fi
fi
log "game server tests"
node_out=$(mktemp)
(cd server && timeout 25m node --test --test-concurrency=1 test/*.test.js) 2>&1 | tee "$node_out"
node_status=${PIPESTATUS[0]}
node_passed=$(grep -E '^# pass [0-9]+$' "$node_out" | awk '{s+=$3} END {print s+0}')
node_failed=$(grep -E '^# fail [0-9]+$' "$node_out" | awk '{s+=$3} END {print s+0}')
rm -f "$node_out"
if [ "$node_status" != "0" ] && [ "$node_failed" = "0" ]; then node_failed=1; fi
passed=$((passed + node_passed))
failed=$((failed + node_failed))
[ "$node_status" = "0" ] || status=1
echo "$passed passed, $failed failed"
[ "$status" = "0" ] && [ "$failed" = "0" ]
