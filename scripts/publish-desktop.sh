#!/usr/bin/env bash
# Publishes the desktop executable as scripts/run.sh runs it: self-contained for this machine's Linux kind, compiled
# ahead of time into one native executable (NativeAOT: no JIT and no runtime start of its own; see docs/startup.md,
# "Start-up time"). KORVO_PUBLISH=r2r publishes the ReadyToRun composite instead (its assemblies and the runtime's
# precompiled into one image, the JIT for what the image lacks). Usage: publish-desktop.sh [OUT] (default
# build/desktop); the executable is OUT/korvo-desktop.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-build/desktop}
kind=${KORVO_PUBLISH:-aot}
isa=()
case "$(uname -m)" in
  aarch64|arm64) rid=linux-arm64 ;;
  *) rid=linux-x64
     # The code is made for the machine that runs it (scripts/run.sh publishes where it runs): with AVX2 its
     # vector paths are compiled for it. A ReadyToRun image so made still runs on a machine without AVX2
     # (the runtime checks the image against the processor and compiles as it goes); a native executable does not.
     if grep -qw avx2 /proc/cpuinfo 2>/dev/null; then
       case "$kind" in
         aot) isa=("-p:IlcInstructionSet=x86-64-v3") ;;
         *) isa=("-p:PublishReadyToRunCrossgen2ExtraArgs=--instruction-set:x86-64-v3") ;;
       esac
     fi ;;
esac
case "$kind" in
  aot) flags=(-p:KorvoAot=true) ;;
  r2r) flags=(-p:PublishReadyToRunComposite=true) ;;
  *) echo "publish-desktop.sh: KORVO_PUBLISH is aot or r2r, not \"$kind\"" >&2; exit 2 ;;
esac
# A publish whose inputs did not change is kept (a native one takes about a minute): the sources and what builds
# them, the SDK, the kind and the processor setting, as a hash in OUT/.inputs. KORVO_PUBLISH_AGAIN=1 publishes anyway.
inputs=$( { dotnet --version; echo "$kind $rid ${isa[*]}"
  find src tools/BindingsGenerator tools/Packer content/res/shaders \( -name bin -o -name obj \) -prune -o -type f -print0 \
    | sort -z | xargs -0 sha256sum
  sha256sum Directory.Build.props scripts/publish-desktop.sh; } | sha256sum | cut -d' ' -f1)
if [ "${KORVO_PUBLISH_AGAIN:-}" != 1 ] && [ -x "$out/korvo-desktop" ] && [ "$(cat "$out/.inputs" 2>/dev/null)" = "$inputs" ]; then
  echo "publish-desktop.sh: $out kept ($kind publish, its inputs unchanged)"
  exit 0
fi
# The folder holds one kind of publish at a time: what the other kind left there would be run in its place.
[ -e "$out/korvo-desktop" ] && rm -rf "$out"
echo "publish-desktop.sh: publishing korvo-desktop ($kind) into $out"
dotnet publish src/Desktop/Desktop.csproj --nologo -v q -c Release -r "$rid" --self-contained true \
  "${flags[@]}" "${isa[@]}" -o "$out"
echo "$inputs" > "$out/.inputs"
