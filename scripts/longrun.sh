#!/usr/bin/env bash
# A long unattended run: the game headless with the autoplayer for MINUTES of game time (default 30), against the
# development game server, the ads stand-in (fill CLOBBIX_AD_FILL, default 80%) and a level bundle published with
# tools/BundlePublisher and served by a static web server. Prints what could leak (live scene objects, event-bus
# handlers, delayed calls and routines, tweens, managed memory after a collection) at the start, halfway, at the
# end and at its largest, with the errors logged. Exits 1 when an error was logged or a count kept growing.
# Usage: scripts/longrun.sh [MINUTES] [SEED]
set -euo pipefail
cd "$(dirname "$0")/.."
MINUTES=${1:-30}
SEED=${2:-1}
WORK=$(mktemp -d "${TMPDIR:-/tmp}/clobbix-longrun.XXXXXX")
PIDS=()
cleanup() { for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null || true; done; }
trap cleanup EXIT
say() { printf '== %s\n' "$*" >&2; }

say "building (Release)"
dotnet build src/Clobbix -c Release -nologo -v q >"$WORK/build.log" 2>&1 || { tail -n 30 "$WORK/build.log"; exit 1; }
dotnet build tools/BundlePublisher -c Release -nologo -v q >>"$WORK/build.log" 2>&1 || { tail -n 30 "$WORK/build.log"; exit 1; }
[ -d tools/devserver/node_modules ] || (cd tools/devserver && npm ci --no-audit --no-fund >/dev/null 2>&1)

say "game server"
mkfifo "$WORK/server.in"
node tools/devserver/server.js --port 0 <"$WORK/server.in" >"$WORK/server.out" 2>"$WORK/server.err" &
PIDS+=($!)
exec 3>"$WORK/server.in"   # keep its stdin open
for _ in $(seq 100); do grep -q '"listening"' "$WORK/server.out" 2>/dev/null && break; sleep 0.1; done
SERVER_PORT=$(grep -o '"port":[0-9]*' "$WORK/server.out" | head -n1 | cut -d: -f2)
[ -n "$SERVER_PORT" ] || { say "the game server did not start"; cat "$WORK/server.err"; exit 1; }

say "level bundle"
dotnet tools/BundlePublisher/bin/Release/net10.0/Clobbix.BundlePublisher.dll --levels src/Game/Resources/level --out "$WORK/www" >/dev/null
BUNDLE_PORT=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
python3 -m http.server "$BUNDLE_PORT" --bind 127.0.0.1 --directory "$WORK/www" >"$WORK/bundle.log" 2>&1 &
PIDS+=($!)
for _ in $(seq 100); do curl -sf "http://127.0.0.1:$BUNDLE_PORT/leveldata.manifest" >/dev/null 2>&1 && break; sleep 0.1; done

FRAMES=$((MINUTES * 60 * 60))
say "playing $MINUTES min of game time ($FRAMES frames), seed $SEED"
START=$(date +%s)
CLOBBIX_AD_FILL=${CLOBBIX_AD_FILL:-80%} dotnet src/Clobbix/bin/Release/net10.0/Clobbix.dll --headless --autoplay --seed "$SEED" \
  --frames "$FRAMES" --data-dir "$WORK/data" --server-url "http://127.0.0.1:$SERVER_PORT/socket.io/" \
  --bundle-url "http://127.0.0.1:$BUNDLE_PORT/" --stats "$WORK/stats.csv" --report "$WORK/report.json" 2>"$WORK/game.err"
echo "$(( $(date +%s) - START )) s of real time" >"$WORK/elapsed"

python3 - "$WORK" <<'PY'
import csv, json, re, sys
work = sys.argv[1]
rows = list(csv.DictReader(open(f"{work}/stats.csv")))
cols = ["objects", "handlers", "timers", "tweens", "managedKB"]
first, mid, last = rows[0], rows[len(rows) // 2], rows[-1]
peak = {c: max(int(r[c]) for r in rows) for c in cols}
print(f"{'':<22}" + "".join(f"{c:>11}" for c in ["gameSeconds", "level", "wins", "losses"] + cols + ["errors"]))
for name, r in (("start", first), ("halfway", mid), ("end", last)):
    print(f"{name:<22}" + "".join(f"{r[c]:>11}" for c in ["gameSeconds", "level", "wins", "losses"] + cols + ["errors"]))
print(f"{'largest':<22}" + " " * 44 + "".join(f"{peak[c]:>11}" for c in cols))
# Single rows depend on the moment of the match; the means of the second and the last quarter compare like with like.
q = max(1, len(rows) // 4)
for name, part in (("mean, 2nd quarter", rows[q:2 * q]), ("mean, last quarter", rows[-q:])):
    print(f"{name:<22}" + " " * 44 + "".join(f"{sum(int(r[c]) for r in part) / len(part):>11.0f}" for c in cols))
# Growth without bound shows as a second half that keeps rising above everything the first half reached.
half = rows[len(rows) // 2:]
first_half_peak = {c: max(int(r[c]) for r in rows[: len(rows) // 2 or 1]) for c in cols}
growing = [c for c in cols if int(last[c]) > 1.5 * first_half_peak[c] + 50 and all(int(b[c]) >= int(a[c]) for a, b in zip(half, half[1:]))]
errors = [l for l in open(f"{work}/game.err", errors="replace") if l.startswith("[E]")]
msgs = sum(1 for l in open(f"{work}/server.out") if '"event":"msg"' in l)
bundle = sum(1 for l in open(f"{work}/bundle.log") if '"GET ' in l and "?t=" in l)  # the game's own, not the start probe
print()
print(f"real time: {open(f'{work}/elapsed').read().strip()}; messages at the game server: {msgs}; bundle server requests: {bundle}")
print(f"errors logged: {len(errors)}" + "".join("\n  " + e.rstrip() for e in errors[:10]))
print("growing: " + (", ".join(growing) if growing else "none"))
print(f"files: {work}")
sys.exit(1 if errors or growing else 0)
PY
