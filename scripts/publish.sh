#!/bin/sh
# The build a player downloads: the game for 64-bit Linux with its own .NET runtime (nothing to install
# first), compiled ahead to native code (ReadyToRun) so the first frame does not wait for the JIT. The
# runtime and the game are compiled as one (composite), so the runtime's collections over the game's own
# types are compiled too: 569 methods are left to the JIT at start instead of 800 (13 MB more on disk).
#   scripts/publish.sh [OUTPUT]      default: artifacts/clobbix-linux-x64; run OUTPUT/Clobbix to play
set -eu
cd "$(dirname "$0")/.."
out="${1:-artifacts/clobbix-linux-x64}"
# Compiled afresh every time: the SDK keeps the native code of an assembly whose own source did not change
# even when one it depends on did, and the runtime then aborts at start.
rm -rf src/Clobbix/obj/Release/net10.0/linux-x64 "$out"
dotnet publish src/Clobbix/Clobbix.csproj -c Release -r linux-x64 --self-contained true \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o "$out"
echo "published to $out: run $out/Clobbix"
