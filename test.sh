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

# Test peers written in Node (the development game server).
for dir in tools/devserver; do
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
timeout 80m dotnet test tests/Clobbix.Tests/Clobbix.Tests.csproj -c Release --no-build -nologo \
  --blame-hang-timeout 15m "$@" 2>&1 | tee "$out"
status=${PIPESTATUS[0]}

passed=$(grep -Eo 'Passed: +[0-9]+' "$out" | grep -Eo '[0-9]+' | awk '{s+=$1} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$out" | grep -Eo '[0-9]+' | awk '{s+=$1} END {print s+0}')
rm -f "$out"
if [ "$status" != "0" ] && [ "$failed" = "0" ]; then failed=1; fi
echo "$passed passed, $failed failed"
[ "$status" = "0" ] && [ "$failed" = "0" ]
