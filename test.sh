#!/usr/bin/env bash
# Builds everything and runs every test suite. Window tests need a display: under CI (or without DISPLAY)
# the suites run inside a virtual X server.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Vale.sln -c Debug -nologo -v q
run() {
  if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    # Start the search for a free display at a random number: runs started together on one machine would
    # otherwise race for the same display, and one would draw on the other's server until it went away.
    # -noreset: by default the server resets whenever its last client leaves, and a window opened during the
    # reset fails to connect; window tests close and open windows back to back.
    xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x720x24 -noreset" "$@"
  else
    "$@"
  fi
}
log=$(mktemp)
log2=$(mktemp)
# Tests that do not pick their own data folder write here, not into the user's home.
export VALE_PERSISTENT_DIR=$(mktemp -d)
trap 'rm -rf "$log" "$log2" "$VALE_PERSISTENT_DIR"' EXIT
set +e
# The script runtime's suite once more with bound calls reading the Lua stack through the API, the path taken
# when the library's layout is not the expected one; beside the main run, as it shares nothing with it.
VALE_LUA_API_STACK=1 VALE_PERSISTENT_DIR="$VALE_PERSISTENT_DIR/api-stack" dotnet test tests/Vale.Scripting.Tests --no-build -nologo >"$log2" 2>&1 &
second=$!
run dotnet test Vale.sln --no-build -nologo -- RunConfiguration.TestSessionTimeout=3000000 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
wait "$second" || status=1
cat "$log2"
cat "$log2" >>"$log"
set -e
# One closing line over every suite.
awk '/^(Passed|Failed)!/ { for (i = 1; i <= NF; i++) { if ($i == "Passed:") p += $(i+1); if ($i == "Failed:") f += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' FS='[ ,]+' "$log"
exit "$status"
