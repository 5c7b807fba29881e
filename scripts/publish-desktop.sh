#!/usr/bin/env bash
# Publishes the desktop executable as scripts/run.sh runs it: self-contained for this machine's Linux kind, its own assemblies
# and the runtime's precompiled together into one ReadyToRun composite image (the start to the first frame
# needs next to no JIT then; see docs/startup.md, "Start-up time"). Usage: publish-desktop.sh [OUT]
# (default build/desktop); the executable is OUT/korvo-desktop.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-build/desktop}
case "$(uname -m)" in
  aarch64|arm64) rid=linux-arm64 ;;
  *) rid=linux-x64 ;;
esac
dotnet publish src/Desktop/Desktop.csproj --nologo -v q -c Release -r "$rid" --self-contained true \
  -p:PublishReadyToRunComposite=true -o "$out"
