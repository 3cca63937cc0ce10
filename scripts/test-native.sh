#!/bin/bash
# The tests that start the game as a process (headless matches, the window, screenshots, saves at exit,
# signals, replays, server messages, rooms), run against a published build instead of Clobbix.dll:
#   scripts/test-native.sh [GAME]     default: builds scripts/publish-aot.sh's native build first
# The classes are those whose tests start the game (ClobbixProcess, RunningGame); a display is needed for
# the window's (Xvfb will do; without one they are skipped). A GAME given must be built from the same
# sources as the tests: the room tests run the server inside the test process, and the wire must match.
set -euo pipefail
cd "$(dirname "$0")/.."
game="${1:-}"
if [ -z "$game" ]; then
    scripts/publish-aot.sh artifacts/clobbix-linux-x64-aot
    game=artifacts/clobbix-linux-x64-aot/Clobbix
fi
classes=$(grep -rlE "ClobbixProcess\.(Run|StartInfo)|RunningGame\.Start" tests/Clobbix.Tests --include='*.cs' \
    | xargs -n1 basename | sed 's/\.cs$//' | grep -vE '^(ClobbixProcess|RunningGame)$' | sort -u)
filter=$(printf 'FullyQualifiedName~.%s.|' $classes); filter=${filter%|}
echo "process tests against $game: $(echo $classes | tr '\n' ' ')"
CLOBBIX_TEST_GAME="$(realpath "$game")" dotnet test tests/Clobbix.Tests/Clobbix.Tests.csproj -c Release --filter "$filter"
