#!/usr/bin/env bash
# Runs the client on the sample content against a local content server and the sample game server, both
# started here on loopback and stopped when the client exits.
#   ./run.sh [--fresh] [client options, e.g. --headless --seconds 20]
# Environment (all optional): VALE_RUN_DIR, the state folder (default .run/); VALE_RUN_CONTENT_PORT and
# VALE_RUN_GAME_PORT, the servers' loopback ports (default 18080 and 18668); VALE_RUN_NO_BUILD=1 skips the build
# when the solution is already built (the end-to-end test sets it).
set -euo pipefail
cd "$(dirname "$0")"
root=$(pwd)
run="${VALE_RUN_DIR:-$root/.run}"
content_port="${VALE_RUN_CONTENT_PORT:-18080}"
game_port="${VALE_RUN_GAME_PORT:-18668}"
collector_port="${VALE_RUN_COLLECTOR_PORT:-18991}"
moderation_port="${VALE_RUN_MODERATION_PORT:-18443}"
fresh=0
client_args=()
for a in "$@"; do
  case "$a" in
    --fresh) fresh=1 ;;
    *) client_args+=("$a") ;;
  esac
done

[ "${VALE_RUN_NO_BUILD:-0}" = 1 ] || dotnet build Vale.sln -nologo -v q
bin() { echo "$root/$1/bin/Debug/net10.0/$2.dll"; }
devserver=(dotnet "$(bin tools/Vale.DevServer Vale.DevServer)")
content=(dotnet "$(bin tools/Vale.Content Vale.Content)")
client_dir="$root/src/Vale.Client/bin/Debug/net10.0"

mkdir -p "$run"
# A local signing key pair; the private key never leaves .run/ (ignored by git).
[ -f "$run/keys/package-signing.key" ] || "${devserver[@]}" keygen --out "$run/keys"
# The local moderation service's signing key: made once, kept beside the package keys, never committed.
[ -f "$run/keys/moderation.key" ] || head -c 32 /dev/urandom | base64 > "$run/keys/moderation.key"
moderation_key=$(cat "$run/keys/moderation.key")

# The sample release: version 1001 on top of the content packaged with the client (version 1000), with the
# entry script marked and a larger login background, so the update is visible. Its remote setting names the
# port the game server below listens on, since the setting's port takes precedence over VALE_SOCKET_PORT.
rm -rf "$run/content-1001" "$run/release" "$run/packaged"
# The same build the client carries as its packaged content (the builder's output is deterministic).
"${content[@]}" build content "$run/packaged" >/dev/null
cp -r content "$run/content-1001"
python3 scripts/make-login-background.py "$run/content-1001/Assets/Resources/Build/Texture/loginbg.png" 1024 576
cat >> "$run/content-1001/Lua/Main.lua" <<'LUA'

-- Added by the sample release 1001.
CONTENT_VERSION = 1001
LUA
"${content[@]}" release --content "$run/content-1001" --previous "$run/packaged" \
  --version 1001 --out "$run/release" --key "$run/keys/package-signing.key" --port "$game_port"

if [ "$fresh" = 1 ]; then rm -rf "$run/data"; fi
mkdir -p "$run/data"

pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; wait 2>/dev/null || true; }
trap cleanup EXIT INT TERM
# Throttled, so the download's live speed can be watched.
"${devserver[@]}" content --root "$run/release" --port "$content_port" --quiet --rate 400000 &
pids+=($!)
"${devserver[@]}" game --port "$game_port" &
pids+=($!)
# The analytics collector and the moderation service the client is pointed at below, so neither warns.
"${devserver[@]}" collector --port "$collector_port" --out "$run/analytics.jsonl" >/dev/null &
pids+=($!)
"${devserver[@]}" moderation --port "$moderation_port" --app-id 10000001 --key "$moderation_key" >/dev/null &
pids+=($!)
for _ in $(seq 1 50); do
  curl -fsI http://127.0.0.1:$content_port/setting_RBWTK.txt >/dev/null 2>&1 && break
  sleep 0.2
done

export VALE_CONTENT_SERVER=http://127.0.0.1:$content_port
export VALE_SOCKET_PORT=$game_port
export VALE_LOGO_VIDEO=video/logo.mp4
export VALE_CONTENT_PUBLIC_KEY_FILE="$run/keys/package-signing.pub"
export VALE_TA_SERVER_URL=http://127.0.0.1:$collector_port
export VALE_TD_SERVER_URL=http://127.0.0.1:$collector_port
export VALE_MODERATION_HOST=http://127.0.0.1:$moderation_port
export VALE_MODERATION_APP_ID=10000001
export VALE_MODERATION_KEY="$moderation_key"
"$client_dir/Vale.Client" --data "$run/data" "${client_args[@]}"
