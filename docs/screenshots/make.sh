#!/usr/bin/env bash
# Makes the README's screenshots from the demo content in development mode (no pack, no server):
#   demo-panels.png   the widget and Hello panels, before the town opens
#   error-overlay.png the error overlay over the same panels, with a syntax error put into a copy of the Hello demo
# Runs under xvfb-run when no display is set. Usage: bash docs/screenshots/make.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
bash scripts/install.sh
dotnet build KorvoShell.slnx --nologo -v q -c Release
desktop=(dotnet src/Desktop/bin/Release/net10.0/korvo-desktop.dll)
x=()
[ -z "${DISPLAY:-}" ] && x=(xvfb-run -a -s "-screen 0 1280x720x24")
out=docs/screenshots

KORVO_DEMO_TOWN_DELAY=1000 "${x[@]}" "${desktop[@]}" --dev --frames 60 --screenshot "$out/demo-panels.png" > /dev/null

broken=$(mktemp -d)
trap 'rm -rf "$broken"' EXIT
cp -r content/. "$broken"
printf 'local HelloPanel = {}\nfunction HelloPanel.Open()\n  local = 1\nend\nreturn HelloPanel\n' > "$broken/lua/demo/hellopanel.lua"
KORVO_DEMO_TOWN_DELAY=1000 "${x[@]}" "${desktop[@]}" --dev "$broken" --frames 60 --screenshot "$out/error-overlay.png" > /dev/null 2>&1
echo "wrote $out/demo-panels.png and $out/error-overlay.png"
