#!/usr/bin/env bash
# Cross-builds the Windows (x64) Lua C modules and the bound-call entry on a Linux build machine:
# LPeg and LuaSocket from Debian's own source packages (apt-get source), compiled by Debian's mingw-w64 and
# linked against the Lua DLL the client ships, so the modules bind to the one Lua core in the process.
#
#   build-windows-lua-modules.sh LUA54_DLL VALE_CALL_C WORK_DIR OUT_DIR
#
# OUT_DIR receives vale_call.dll, lua/ (lpeg.dll, socket/core.dll, mime/core.dll and the Lua files of both
# libraries, re.lua included) and licenses/ (the source packages' copyright files). The source packages are
# fetched once into WORK_DIR through a private apt index of deb-src entries, so the machine's own apt setup is
# left as it is.
set -euo pipefail

if [ $# -ne 4 ]; then
  echo "usage: $0 LUA54_DLL VALE_CALL_C WORK_DIR OUT_DIR" >&2
  exit 2
fi
lua_dll=$(realpath "$1")
vale_call_c=$(realpath "$2")
work=$(realpath -m "$3")
out=$(realpath -m "$4")

cc=x86_64-w64-mingw32-gcc
lua_inc=/usr/include/lua5.4
missing=()
command -v "$cc" >/dev/null || missing+=("gcc-mingw-w64-x86-64 ($cc)")
[ -f "$lua_inc/lua.h" ] || missing+=("liblua5.4-dev ($lua_inc/lua.h)")
command -v dpkg-source >/dev/null || missing+=("dpkg-dev (dpkg-source)")
command -v apt-get >/dev/null || missing+=("apt-get")
[ -f "$lua_dll" ] || missing+=("the Lua DLL $lua_dll")
[ -f "$vale_call_c" ] || missing+=("$vale_call_c")
[ -f "$(dirname "$vale_call_c")/vale_pb.c" ] || missing+=("$(dirname "$vale_call_c")/vale_pb.c")
if [ ${#missing[@]} -gt 0 ]; then
  echo "error: cannot build the Windows Lua modules, missing: ${missing[*]}" >&2
  exit 1
fi

mkdir -p "$work"
src="$work/src"

# Debian's source packages, through an apt index of our own: the machine's deb entries turned into deb-src.
fetch_sources() {
  local apt="$work/apt"
  rm -rf "$apt" "$src"
  mkdir -p "$apt/parts" "$apt/lists/partial" "$apt/cache/archives/partial" "$src"
  : > "$apt/sources.list"
  shopt -s nullglob
  for f in /etc/apt/sources.list.d/*.sources; do
    sed -E 's/^Types:.*/Types: deb-src/' "$f" > "$apt/parts/$(basename "$f")"
  done
  for f in /etc/apt/sources.list /etc/apt/sources.list.d/*.list; do
    [ -f "$f" ] && sed -nE 's/^[[:space:]]*deb([[:space:]])/deb-src\1/p' "$f" >> "$apt/sources.list"
  done
  shopt -u nullglob
  local opts=(-o "Dir::Etc::SourceList=$apt/sources.list" -o "Dir::Etc::SourceParts=$apt/parts"
    -o "Dir::State::Lists=$apt/lists" -o "Dir::Cache=$apt/cache" -o "APT::Sandbox::User=root" -qq)
  apt-get "${opts[@]}" update
  (cd "$src" && apt-get "${opts[@]}" source --download-only lua-lpeg lua-socket)
  for dsc in "$src"/*.dsc; do
    (cd "$src" && dpkg-source --no-check -x "$(basename "$dsc")" >/dev/null)
  done
}

lpeg=$(ls -d "$src"/lua-lpeg-*/ 2>/dev/null | head -n1 || true)
socket=$(ls -d "$src"/luasocket-*/ 2>/dev/null | head -n1 || true)
if [ -z "$lpeg" ] || [ -z "$socket" ]; then
  fetch_sources
  lpeg=$(ls -d "$src"/lua-lpeg-*/ | head -n1)
  socket=$(ls -d "$src"/luasocket-*/ | head -n1)
fi
lpeg=${lpeg%/}
socket=${socket%/}

build="$work/build"
rm -rf "$build"
mkdir -p "$build/lua/socket" "$build/lua/mime" "$build/licenses"
cflags=(-O2 -Wall -fno-common -I"$lua_inc")
# Linking against the DLL itself: the modules import their lua_* calls from lua54.dll by name.
ldflags=(-shared -s -static-libgcc)

"$cc" "${cflags[@]}" -I"$lpeg" "$lpeg"/lpvm.c "$lpeg"/lpcap.c "$lpeg"/lptree.c "$lpeg"/lpcode.c "$lpeg"/lpprint.c \
  "${ldflags[@]}" "$lua_dll" -o "$build/lua/lpeg.dll"

s="$socket/src"
"$cc" "${cflags[@]}" -DLUASOCKET_NODEBUG -DWINVER=0x0601 -D_WIN32_WINNT=0x0601 \
  "$s"/luasocket.c "$s"/timeout.c "$s"/buffer.c "$s"/io.c "$s"/auxiliar.c "$s"/compat.c "$s"/options.c \
  "$s"/inet.c "$s"/wsocket.c "$s"/except.c "$s"/select.c "$s"/tcp.c "$s"/udp.c \
  "${ldflags[@]}" "$lua_dll" -lws2_32 -o "$build/lua/socket/core.dll"
"$cc" "${cflags[@]}" -DLUASOCKET_NODEBUG -DWINVER=0x0601 "$s"/mime.c "$s"/compat.c \
  "${ldflags[@]}" "$lua_dll" -o "$build/lua/mime/core.dll"

# The bound-call entry (with pb.decode's fast path beside it) takes every Lua function it calls from the client
# at start, so it links to nothing.
"$cc" -O2 -Wall "$vale_call_c" "$(dirname "$vale_call_c")/vale_pb.c" "${ldflags[@]}" -o "$build/vale_call.dll"

cp "$lpeg/re.lua" "$s"/socket.lua "$s"/mime.lua "$s"/ltn12.lua "$build/lua/"
for f in ftp headers http mbox smtp tp url; do
  cp "$s/$f.lua" "$build/lua/socket/$f.lua"
done
cp "$lpeg/debian/copyright" "$build/licenses/lua-lpeg-copyright.txt"
cp "$socket/debian/copyright" "$build/licenses/lua-socket-copyright.txt"

mkdir -p "$out"
cp -r "$build"/. "$out"/
