#!/usr/bin/env bash
# Builds the client, packs the bundled demo content and runs the desktop executable on it.
# Extra arguments go to the executable (see README for its options).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install.sh
dotnet build KorvoShell.slnx --nologo -v q -c Release
# The executable runs from its publish, one native executable, made again when its inputs changed (a faster
# start, see docs/startup.md; KORVO_PUBLISH=r2r for the ReadyToRun one).
bash scripts/publish-desktop.sh build/desktop
data=(--data build/content)
for a in "$@"; do [ "$a" = "--data" ] || [ "$a" = "--dev" ] && data=(); done

# --- hot update road: version 1 goes into the package, version 2 into the patch folder that a local
# hot-update server on 127.0.0.1 serves; the client patches 1 -> 2 at every start. The server stops
# when the client quits. KORVO_HOTUPDATE_FAULT (e.g. "android/res/data_notice.assetbundle=stallhalf")
# makes the server misbehave for one path.
run=build/run
rm -rf "$run/v1" "$run/v2"
mkdir -p "$run/served"
# Unless told otherwise, the changed notice bundle comes slowly (in twenty pieces over two seconds), so the
# update bar is seen filling; KORVO_HOTUPDATE_FAULT="" serves it at full speed.
fault=()
hot_fault=${KORVO_HOTUPDATE_FAULT-android/res/data_notice.assetbundle=slow}
[ -n "$hot_fault" ] && fault=(--fault "$hot_fault")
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

# --- game server: TCP game frames, UDP datagrams and the log channel on free loopback ports. The demo
# script (content/lua/NetDemo.lua) connects to KORVO_GAME_SERVER; the server ends with this script.
gs_ports=build/gameserver.ports
rm -f "$gs_ports"
dotnet tools/GameServer/bin/Release/net10.0/korvo-gameserver.dll --port-file "$gs_ports" --parent-pid $$ > build/gameserver.log 2>&1 &
for _ in $(seq 100); do [ -s "$gs_ports" ] && break; sleep 0.05; done
if [ -s "$gs_ports" ]; then
  export KORVO_GAME_SERVER="127.0.0.1:$(sed -n 's/^tcp=//p' "$gs_ports")"
  echo "game server: $KORVO_GAME_SERVER (udp $(sed -n 's/^udp=//p' "$gs_ports"), log channel $(sed -n 's/^log=//p' "$gs_ports"))"
else
  echo "run.sh: the game server did not start: $(cat build/gameserver.log)" >&2
fi
# --- end of the game server

[ ${#data[@]} -gt 0 ] && echo "log file: build/content/persistent/log/log_driver.txt (mask: --log-mask or KORVO_LOG_MASK)"
build/desktop/korvo-desktop "${data[@]}" "$@"
