#!/usr/bin/env bash
# Builds the client, packs the bundled demo content and runs the desktop executable on it.
# Extra arguments go to the executable (see README for its options).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install.sh
dotnet build KorvoShell.slnx --nologo -v q -c Release
dotnet tools/Packer/bin/Release/net10.0/korvo-pack.dll content build/content
data=(--data build/content)
for a in "$@"; do [ "$a" = "--data" ] && data=(); done
exec dotnet src/Desktop/bin/Release/net10.0/korvo-desktop.dll "${data[@]}" "$@"
