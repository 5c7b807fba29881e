#!/usr/bin/env bash
# Writes the platform section of api/script-interface.json again from the start-up registration
# (after the platform types or their members changed); the rest of the file stays as it is.
set -euo pipefail
cd "$(dirname "$0")/.."
section="$(mktemp)"
trap 'rm -f "$section"' EXIT
dotnet build tests/EndToEnd.Tests -v q --nologo
KORVO_WRITE_PLATFORM_CONTRACT="$section" dotnet test tests/EndToEnd.Tests/EndToEnd.Tests.csproj --no-build \
    --filter ThePlatformSectionIsWhatIsRegistered >/dev/null
python3 - "$section" <<'PY'
import json, sys
path = "api/script-interface.json"
with open(path, encoding="utf-8") as f:
    d = json.load(f)
with open(sys.argv[1], encoding="utf-8") as f:
    d["platform"] = json.load(f)
with open(path, "w", encoding="utf-8") as f:
    json.dump(d, f, indent=1, ensure_ascii=False)
    f.write("\n")
PY
