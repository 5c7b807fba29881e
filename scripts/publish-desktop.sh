#!/usr/bin/env bash
# Publishes the desktop executable as scripts/run.sh runs it: self-contained for this machine's Linux kind, its own assemblies
# and the runtime's precompiled together into one ReadyToRun composite image (the start to the first frame
# needs next to no JIT then; see docs/startup.md, "Start-up time"). Usage: publish-desktop.sh [OUT]
# (default build/desktop); the executable is OUT/korvo-desktop.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-build/desktop}
isa=()
case "$(uname -m)" in
  aarch64|arm64) rid=linux-arm64 ;;
  *) rid=linux-x64
     # The image is made for the machine that runs it (scripts/run.sh publishes where it runs): with AVX2 its
     # vector code is precompiled too instead of compiled at the start. Another machine without AVX2 would still
     # run it, compiling everything as it goes (the runtime checks the image against the processor).
     grep -qw avx2 /proc/cpuinfo 2>/dev/null && isa=("-p:PublishReadyToRunCrossgen2ExtraArgs=--instruction-set:x86-64-v3") ;;
esac
dotnet publish src/Desktop/Desktop.csproj --nologo -v q -c Release -r "$rid" --self-contained true \
  -p:PublishReadyToRunComposite=true "${isa[@]}" -o "$out"
