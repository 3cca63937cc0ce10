#!/bin/sh
# The game for 64-bit Linux compiled whole to one native program (Native AOT): no .NET runtime, no JIT at all,
# so the start does not wait for any compiling. Needs a C toolchain at build time: clang (Debian: clang-14)
# and zlib's headers (zlib1g-dev); players need neither.
# Code is made for x86-64-v3 (AVX2 and FMA, every x86-64 processor since about 2013): the same instructions
# the JIT picks on such a machine, so a seeded match plays out to the same bits as in the other builds.
#   scripts/publish-aot.sh [OUTPUT]      default: artifacts/clobbix-linux-x64-aot; run OUTPUT/Clobbix to play
set -eu
cd "$(dirname "$0")/.."
out="${1:-artifacts/clobbix-linux-x64-aot}"
cc=""
for c in clang clang-19 clang-18 clang-17 clang-16 clang-15 clang-14; do
    if command -v "$c" > /dev/null 2>&1; then cc="$c"; break; fi
done
if [ -z "$cc" ]; then
    echo "publish-aot.sh: no clang found; install one first (Debian: apt-get install clang-14 zlib1g-dev)" >&2
    exit 1
fi
# The ReadyToRun build (publish.sh) leaves files of its own in the same intermediate folder: start clean.
rm -rf src/Clobbix/obj/Release/net10.0/linux-x64 "$out"
dotnet publish src/Clobbix/Clobbix.csproj -c Release -r linux-x64 -p:PublishAot=true \
    -p:CppCompilerAndLinker="$cc" -p:IlcInstructionSet=x86-64-v3 -o "$out"
rm -f "$out"/*.pdb "$out"/*.dbg
echo "published to $out: run $out/Clobbix"
