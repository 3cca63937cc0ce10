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
    # Xvfb picks a free display number itself and writes it to the file: two runs at once never race for
    # the same number (a check for a free one and the start after it could be taken by the other run between).
    display_file=$(mktemp)
    Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$display_file" >/dev/null 2>&1 &
    XVFB_PID=$!
    for _ in $(seq 1 100); do
      n=$(tr -dc '0-9' <"$display_file")
      [ -n "$n" ] && break
      kill -0 "$XVFB_PID" 2>/dev/null || break
      sleep 0.1
    done
    rm -f "$display_file"
    if [ -n "${n:-}" ] && kill -0 "$XVFB_PID" 2>/dev/null; then
      export DISPLAY=":$n"
      log "Xvfb on :$n"
    else
      kill "$XVFB_PID" 2>/dev/null
      XVFB_PID=""
      log "Xvfb did not start; window tests will be skipped"
    fi
  fi
fi

# Runs of this script at once in the same checkout take turns where they would write the same files: the
# Node packages and the build outputs. (The tests themselves use their own ports and temporary folders.)
LOCK_FILE="${TMPDIR:-/tmp}/clobbix-test-$(printf '%s' "$PWD" | cksum | cut -d' ' -f1).lock"
locked() { flock "$LOCK_FILE" "$@"; }

# Node packages: the development game server (a test peer) and the game server.
# npm ci empties node_modules first: it runs only when the lock file changed since the last install, so a
# second run at once does not pull the packages from under the first one's test servers.
npm_install() {
  local dir=$1 stamp="$1/node_modules/.clobbix-installed" want
  want=$(cksum <"$dir/package-lock.json")
  if [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$want" ]; then return 0; fi
  log "npm ci in $dir"
  (cd "$dir" && npm ci --no-audit --no-fund >/dev/null 2>&1) && printf '%s' "$want" >"$stamp"
}
for dir in tools/devserver server; do
  if [ -f "$dir/package-lock.json" ]; then
    locked bash -c "$(declare -f log npm_install); npm_install $dir" || log "npm ci failed in $dir"
  fi
done

log "restore and build"
build_log=$(mktemp)
if ! locked dotnet build Clobbix.slnx -c Release -nologo -v q >"$build_log" 2>&1; then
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
# In a process group of its own and with a temporary folder of its own: whatever a failing test leaves
# behind (a server, a database cluster) is stopped when the step ends, and this script never waits on it.
# Each test has a time limit; the runner exits once the tests are done, open handles or not.
node_tmp=$(mktemp -d)
chmod 755 "$node_tmp" # the tests' PostgreSQL runs as nobody inside it
TMPDIR="$node_tmp" setsid bash -c 'cd server && exec timeout -k 10s 25m node --test --test-concurrency=1 --test-timeout=180000 --test-force-exit test/*.test.js' \
  >"$node_out" 2>&1 </dev/null &
node_pid=$!
tail -n +1 -f --pid="$node_pid" "$node_out"
wait "$node_pid"
node_status=$?
kill -KILL -- "-$node_pid" 2>/dev/null
# A database cluster started by pg_ctl runs in a session of its own: stopped by its data folder.
for pidfile in "$node_tmp"/clobbix-pg-*/data/postmaster.pid; do
  [ -f "$pidfile" ] && kill -QUIT "$(head -n 1 "$pidfile")" 2>/dev/null && log "stopped a database cluster a test left running"
done
sleep 0.2
rm -rf "$node_tmp"
node_passed=$(grep -E '^# pass [0-9]+$' "$node_out" | awk '{s+=$3} END {print s+0}')
node_failed=$(grep -E '^# fail [0-9]+$' "$node_out" | awk '{s+=$3} END {print s+0}')
rm -f "$node_out"
if [ "$node_status" != "0" ] && [ "$node_failed" = "0" ]; then node_failed=1; fi
passed=$((passed + node_passed))
failed=$((failed + node_failed))
[ "$node_status" = "0" ] || status=1
echo "$passed passed, $failed failed"
[ "$status" = "0" ] && [ "$failed" = "0" ]
