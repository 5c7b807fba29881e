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
  for n in $(seq 90 120); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    export DISPLAY=":$n"
    for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
    break
  done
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

passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$((failed + aborted))
rm -f "$log"
[ "$passed" -gt 0 ] || status=1
[ "$failed" -eq 0 ] || status=1
echo "Tests: $passed passed, $failed failed"
exit $status
