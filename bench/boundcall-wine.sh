#!/usr/bin/env bash
# The bound-call run (bench/Vale.Bench boundcall) on Linux and, in the same run, the same benchmark's Windows
# build under Wine: both published self-contained and ReadyToRun, as players get the client, each with its
# native call entry beside it. Needs wine and gcc-mingw-w64-x86-64 (the README's setup line).
#   bench/boundcall-wine.sh [calls per round]
set -euo pipefail
cd "$(dirname "$0")/.."
calls=${1:-2000000}
tmp=$(mktemp -d /tmp/vale-boundcall-XXXXXX)
export WINEPREFIX="$tmp/prefix" WINEDEBUG=-all WINEDLLOVERRIDES="mshtml="
cleanup() {
  [ -d "$WINEPREFIX" ] && wineserver -k 2>/dev/null || true
  rm -rf "$tmp"
}
trap cleanup EXIT
pub() { dotnet publish bench/Vale.Bench -c Release -r "$1" --self-contained -p:PublishReadyToRun=true --artifacts-path "$tmp/artifacts" -o "$tmp/$1" -nologo -v q; }
pub linux-x64
pub win-x64
scripts/build-windows-lua-modules.sh "$tmp/win-x64/lua54.dll" src/Vale.Scripting/Native/vale_call.c "$tmp/winmods-work" "$tmp/winmods" >/dev/null
cp "$tmp/winmods/vale_call.dll" "$tmp/win-x64/"
wineboot -i >/dev/null 2>&1
"$tmp/linux-x64/Vale.Bench" boundcall "$calls"
# Wine 8 runs .NET's write-xor-execute code pages wrongly: the runtime dies at its first full collection without this.
DOTNET_EnableWriteXorExecute=0 wine "$tmp/win-x64/Vale.Bench.exe" boundcall "$calls"
# the same without the call entry (bound calls through Lua wrappers), for its share
echo "without the native call entry:"
VALE_LUA_NO_NATIVE_CALL=1 "$tmp/linux-x64/Vale.Bench" boundcall "$calls"
VALE_LUA_NO_NATIVE_CALL=1 DOTNET_EnableWriteXorExecute=0 wine "$tmp/win-x64/Vale.Bench.exe" boundcall "$calls"
echo "machine: $(nproc) cores"
