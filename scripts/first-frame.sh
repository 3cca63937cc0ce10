#!/bin/bash
# How long a start takes: runs the game N times (default 10) to its first frame and prints each run's time
# from process start to the end of that frame (the report's frameTime.firstFrameMs), then the median.
#   scripts/first-frame.sh GAME [headless|window] [N]
# GAME is the game's executable (a published Clobbix, or src/Clobbix/bin/Release/net10.0/Clobbix). Each run
# has a data folder of its own; the window needs a display (Xvfb will do).
set -eu
game="$1"; mode="${2:-headless}"; runs="${3:-10}"
work="$(mktemp -d)"; trap 'rm -rf "$work"' EXIT
times=()
for i in $(seq "$runs"); do
    args=(--frames 1 --data-dir "$work/data$i" --report "$work/r$i.json")
    if [ "$mode" = headless ]; then args+=(--headless); else args+=(--window 720x1280); fi
    "$game" "${args[@]}" > /dev/null 2>&1 || { echo "run $i failed" >&2; exit 1; }
    times+=("$(python3 -c "import json,sys; print(json.load(open(sys.argv[1]))['frameTime']['firstFrameMs'])" "$work/r$i.json")")
done
printf '%s\n' "${times[@]}" | sort -n | awk -v mode="$mode" '{v[NR]=$1; all=all" "$1} END {printf "first frame, %s:%s ms; median %.1f ms\n", mode, all, (NR%2 ? v[(NR+1)/2] : (v[NR/2]+v[NR/2+1])/2)}'
