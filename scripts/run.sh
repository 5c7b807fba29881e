#!/usr/bin/env bash
# Builds the client, packs the bundled demo content and runs the desktop executable on it.
# Extra arguments go to the executable (see README for its options).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install.sh
dotnet build KorvoShell.slnx --nologo -v q -c Release
data=(--data build/content)
for a in "$@"; do [ "$a" = "--data" ] && data=(); done

# --- hot update road: version 1 goes into the package, version 2 into the patch folder that a local
# hot-update server on 127.0.0.1 serves; the client patches 1 -> 2 at every start. The server stops
# when the client quits. KORVO_HOTUPDATE_FAULT (e.g. "android/res/data_notice.assetbundle=stall")
# makes the server misbehave for one path.
run=build/run
rm -rf "$run/v1" "$run/v2"
mkdir -p "$run/served"
fault=()
[ -n "${KORVO_HOTUPDATE_FAULT:-}" ] && fault=(--fault "$KORVO_HOTUPDATE_FAULT")
dotnet tools/HotUpdateServer/bin/Release/net10.0/korvo-hotupdate.dll "$run/served" "${fault[@]}" > "$run/server.log" 2>&1 &
server_pid=$!
trap 'kill "$server_pid" 2>/dev/null || true' EXIT
base=""
for _ in $(seq 200); do
  base=$(sed -n 's/^listening //p' "$run/server.log")
  [ -n "$base" ] && break
  kill -0 "$server_pid" 2>/dev/null || break
  sleep 0.05
done
[ -n "$base" ] || { echo "run.sh: the hot-update server did not start: $(cat "$run/server.log")" >&2; exit 1; }
for v in 1 2; do
  cp -r content "$run/v$v"
  sed -i "s|http://127.0.0.1:18080/|$base|g" "$run/v$v/res/data/ServerData.json"
done
sed -i 's|"version": "1.0.0"|"version": "1.0.1"|' "$run/v2/pack.json"
echo "Updated by the hot update to version 1.0.1." > "$run/v2/res/data/Notice.txt"
dotnet tools/Packer/bin/Release/net10.0/korvo-pack.dll "$run/v1" build/content
dotnet tools/Packer/bin/Release/net10.0/korvo-pack.dll "$run/v2" "$run/v2-out"
rm -rf "$run/served/android" "$run/served/ios"
cp -r "$run/v2-out/patch/." "$run/served/"
echo "hot-update server: $base (serving version 1.0.1)"
# --- end of the hot update road

dotnet src/Desktop/bin/Release/net10.0/korvo-desktop.dll "${data[@]}" "$@"
