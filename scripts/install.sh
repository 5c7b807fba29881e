#!/usr/bin/env bash
# Installs what the client and its tests need on a Debian machine that has the .NET SDK,
# skipping what is already present, then restores the NuGet packages.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(
  libluajit-5.1-2 lua-cjson lua-lpeg lua-socket     # Lua runtime and its native modules
  gcc libc6-dev                                     # builds the scripting layer's small native library
  xvfb xauth                                        # virtual X display for window tests
  nginx-light                                       # static file server for the hot-update patch test
  wrk                                               # HTTP load generator for the hot-update server benchmark
  fonts-lxgw-wenkai                                 # TrueType font with Latin and CJK glyphs
  libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libgl1-mesa-dri libgl1   # window backend at run time
  python3-pyftpdlib                                 # FTP server the log-upload tests start on loopback
  xdotool                                           # drives the window's real mouse and keyboard in the input tests
  protobuf-compiler                                 # protoc: the tests check the compiled .pb and generated C# against their .proto
  ffmpeg pulseaudio pulseaudio-utils                # video decoding; the sound server and recorder of the audio tests
)

missing=()
for p in "${packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$p")
  fi
done

if ((${#missing[@]})); then
  echo "install: installing ${missing[*]}"
  if [ "$(id -u)" -eq 0 ]; then SUDO=(); else SUDO=(sudo); fi
  export DEBIAN_FRONTEND=noninteractive
  "${SUDO[@]}" apt-get update -qq
  "${SUDO[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

dotnet restore KorvoShell.slnx --nologo -v q
# the desktop executable's self-contained, precompiled publishes (scripts/publish-desktop.sh: native, or ReadyToRun)
# need the runtime and compiler packs for this machine's kind
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; *) rid=linux-x64 ;; esac
dotnet restore src/Desktop/Desktop.csproj --nologo -v q -r "$rid" -p:SelfContained=true \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true
dotnet restore src/Desktop/Desktop.csproj --nologo -v q -r "$rid" -p:SelfContained=true -p:KorvoAot=true
