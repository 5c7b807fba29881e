#!/usr/bin/env bash
# Builds everything and runs every test project; window tests run under a virtual X display
# when no display is set. Ends with one line: "Tests: N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/install.sh || exit 1
dotnet build KorvoShell.slnx --nologo -v q || exit 1
dotnet tools/Packer/bin/Debug/net10.0/korvo-pack.dll content build/content || exit 1

xvfb_pid=""
if [ -z "${DISPLAY:-}" ]; then
  # Xvfb picks a display number no other server holds and writes it to fd 3; -noreset keeps it from
  # resetting (and refusing connections for a moment) each time its last client leaves.
  dfile=$(mktemp)
  Xvfb -displayfd 3 -noreset -screen 0 1280x1024x24 -nolisten tcp 3>"$dfile" >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 1 100); do [ -s "$dfile" ] && break; sleep 0.1; done
  n=$(tr -dc '0-9' < "$dfile")
  rm -f "$dfile"
  if [ -n "$n" ]; then export DISPLAY=":$n"; else echo "test.sh: Xvfb did not start; window tests will fail" >&2; fi
fi
trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null' EXIT

log=$(mktemp)
status=0
aborted=0
for proj in tests/*/*.csproj; do
  echo "== $proj"
  out=$(mktemp)
  dotnet test "$proj" --no-build --nologo --blame --blame-hang-timeout 10m --blame-hang-dump-type none 2>&1 | tee "$out"
  code=${PIPESTATUS[0]}
  cat "$out" >> "$log"
  if [ "$code" -ne 0 ]; then
    status=1
    # A test host that crashed or hung reports no failed test of its own: count it as one.
    grep -Eq 'Failed: +[1-9]' "$out" || aborted=$((aborted + 1))
  fi
  rm -f "$out"
done

# --- the published executable runs the road, counted as one test: scripts/run.sh (its publish, kept when its inputs
# did not change), the real patch 1.0.0 -> 1.0.1 from the local hot-update server, the main scene and Game.OnInit,
# in a window for 150 frames. The tests above run jitted; this is the one run of what scripts/run.sh ships.
# One test of this block: passed with its note when WHY is empty, else failed (WHY) with its output file's
# errors and last lines (or, given a fourth argument, with that command's output).
published_result() {
  local name=$1 note=$2 why=$3
  if [ -z "$why" ]; then
    echo "$name: Passed: 1 ($note)" | tee -a "$log"
    return
  fi
  echo "$name: Failed: 1 ($why):"
  if [ -n "${5:-}" ]; then eval "$5" | head -20; else
    grep -E 'Error:|missing native code|^\[AotSmoke\] FAILED' "$4" | head -20
    tail -40 "$4"
  fi
  echo "Failed: 1" >> "$log"
  status=1
}
echo "== the published korvo-desktop (scripts/run.sh --frames 150)"
pout=$(mktemp)
rm -f build/publish-check.png
KORVO_HOTUPDATE_FAULT="" KORVO_TRACE_START=1 bash scripts/run.sh --frames 150 --screenshot build/publish-check.png >"$pout" 2>&1
pcode=$?
grep -E '^publish-desktop.sh:' "$pout"
why=""
[ "$pcode" -eq 0 ] || why="exit code $pcode"
for line in "OnPatchComplete" "main scene first frame done" "Game.OnInit called" "[NetDemo] protobuf answer"; do
  grep -qF "$line" "$pout" || why="${why:+$why; }no \"$line\""
done
grep -E 'Error:|missing native code' "$pout" >/dev/null && why="${why:+$why; }errors logged"
[ -s build/publish-check.png ] || why="${why:+$why; }no screenshot"
published_result "the published road" "Game.OnInit after the patch, screenshot build/publish-check.png" "$why" "$pout"
rm -f "$pout"
# The same executable, where the road does not go: what scripts reach by reflection or by code made at run time,
# which the native build may have trimmed or not compiled. Two tests: its script-interface reference is the jitted
# build's (docs/lua-api.md), and the smoke scripts (tests/AotSmoke, in development mode) pass every check.
native=build/desktop/korvo-desktop
ref=$(mktemp)
why=""
"$native" --write-api-doc "$ref" >/dev/null 2>&1 && cmp -s "$ref" docs/lua-api.md || why="korvo-desktop --write-api-doc differs from docs/lua-api.md"
published_result "the native script interface" "its reference is docs/lua-api.md" "$why" "$ref" 'diff docs/lua-api.md "$ref"'
rm -f "$ref"
sout=$(mktemp)
timeout 120 "$native" --dev tests/AotSmoke --headless --frames 40 >"$sout" 2>&1
scode=$?
why=""
[ "$scode" -eq 0 ] || why="exit code $scode"
grep -q '^\[AotSmoke\] done: [0-9]* passed, 0 failed' "$sout" || why="${why:+$why; }not every check passed"
published_result "the native smoke scripts" "$(grep -c '^\[AotSmoke\] ok ' "$sout") checks" "$why" "$sout"
rm -f "$sout"
# --- end of the published road

passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$((failed + aborted))
rm -f "$log"
[ "$passed" -gt 0 ] || status=1
[ "$failed" -eq 0 ] || status=1
echo "Tests: $passed passed, $failed failed"
exit $status
