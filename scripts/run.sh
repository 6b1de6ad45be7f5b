#!/usr/bin/env bash
# The whole update flow on this machine: builds everything, makes a local signing key pair (under .run/,
# never committed), builds a signed release of content/ one version above the packaged content, starts the
# local content server and the sample game server on loopback, and runs the client against them.
#   ./scripts/run.sh                      window; the first run prompts, downloads, unpacks, runs the scripts
#   ./scripts/run.sh --fresh              forget the installed content first
#   ./scripts/run.sh --headless --seconds 20 [--accept-update]
# Other arguments go to the client. VALE_RUN_CONTENT_PORT / VALE_RUN_GAME_PORT change the ports (8080, 8668);
# VALE_RUN_RATE throttles the content server (bytes per second, default 1000000; 0 for none).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

fresh=0
client_args=()
for a in "$@"; do
  case "$a" in
    --fresh) fresh=1 ;;
    *) client_args+=("$a") ;;
  esac
done

run=.run
content_port=${VALE_RUN_CONTENT_PORT:-8080}
game_port=${VALE_RUN_GAME_PORT:-8668}
rate=${VALE_RUN_RATE:-1000000}
bin=bin/Debug/net10.0

echo "== build"
for p in src/Vale.Client tools/Vale.DevServer tools/Vale.Content; do
  dotnet build "$p" -nologo -v q -clp:ErrorsOnly
done
devserver="dotnet tools/Vale.DevServer/$bin/Vale.DevServer.dll"
builder="dotnet tools/Vale.Content/$bin/Vale.Content.dll"

mkdir -p "$run"
if [ ! -f "$run/keys/package-signing.key" ]; then
  echo "== signing key pair (local, in $run/keys)"
  $devserver keygen --out "$run/keys"
fi

echo "== release 1001 of content/"
# A first release (no previous one): its 1001.zip carries the whole content, so the download is visible.
rm -rf "$run/release"
$builder release --content content --previous none --version 1001 --out "$run/release" \
  --key "$run/keys/package-signing.key" --port "$game_port" --server "local=127.0.0.1"

if [ "$fresh" = 1 ]; then
  echo "== forgetting the installed content"
  rm -rf "$run/data"
fi
mkdir -p "$run/data"

pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  # A server that does not stop on TERM within two seconds is killed.
  for _ in $(seq 20); do
    alive=0
    for p in "${pids[@]}"; do kill -0 "$p" 2>/dev/null && alive=1; done
    [ "$alive" = 0 ] && return
    sleep 0.1
  done
  for p in "${pids[@]}"; do kill -KILL "$p" 2>/dev/null || true; done
}
trap cleanup EXIT

rate_args=()
if [ "$rate" != 0 ]; then rate_args=(--rate "$rate"); fi
$devserver content --root "$run/release" --port "$content_port" --quiet "${rate_args[@]}" &
pids+=($!)
$devserver game --port "$game_port" &
pids+=($!)
for _ in $(seq 100); do
  if curl -fsS -o /dev/null "http://127.0.0.1:$content_port/setting_RBWTK.txt" 2>/dev/null; then break; fi
  sleep 0.1
done

echo "== client"
VALE_CONTENT_SERVER="http://127.0.0.1:$content_port" \
VALE_CONTENT_PUBLIC_KEY_FILE="$PWD/$run/keys/package-signing.pub" \
VALE_SOCKET_PORT="$game_port" \
  dotnet "src/Vale.Client/$bin/Vale.Client.dll" --data "$run/data" "${client_args[@]}"
