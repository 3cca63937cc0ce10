#!/bin/bash
# How long a start takes: runs the game N times (default 10) to its first frame and prints each run's time
# from process start to the end of that frame (the report's frameTime.firstFrameMs), then the median, and
# where the start spends it: the median moment of each step of the start (the report's startup), in ms
# from the start of the process.
#   scripts/first-frame.sh GAME [headless|window] [N]
# GAME is the game's executable (a published Clobbix, or src/Clobbix/bin/Release/net10.0/Clobbix). Each run
# has a data folder of its own; the window needs a display (Xvfb will do).
set -eu
game="$1"; mode="${2:-headless}"; runs="${3:-10}"
work="$(mktemp -d)"; trap 'rm -rf "$work"' EXIT
for i in $(seq "$runs"); do
    args=(--frames 1 --data-dir "$work/data$i" --report "$work/r$i.json")
    if [ "$mode" = headless ]; then args+=(--headless); else args+=(--window 720x1280); fi
    "$game" "${args[@]}" > /dev/null 2>&1 || { echo "run $i failed" >&2; exit 1; }
done
python3 - "$mode" "$work" "$runs" <<'PY'
import json, statistics, sys
mode, work, runs = sys.argv[1], sys.argv[2], int(sys.argv[3])
reports = [json.load(open(f"{work}/r{i}.json")) for i in range(1, runs + 1)]
times = sorted(r["frameTime"]["firstFrameMs"] for r in reports)
print(f"first frame, {mode}: {' '.join(f'{t:g}' for t in times)} ms; median {statistics.median(times):.1f} ms")
steps = {}
for r in reports:
    for name, ms in r.get("startup", {}).items():
        steps.setdefault(name, []).append(ms)
if steps:
    print("start, median ms from process start: " + ", ".join(f"{n} {statistics.median(v):.0f}" for n, v in steps.items()))
PY
