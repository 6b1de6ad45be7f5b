#!/usr/bin/env bash
# Builds everything and runs every test suite. Window tests need a display: under CI (or without DISPLAY)
# the suites run inside a virtual X server.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build Vale.sln -c Debug -nologo -v q
run() {
  if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    xvfb-run -a -s "-screen 0 1280x720x24" "$@"
  else
    "$@"
  fi
}
run dotnet test Vale.sln --no-build -nologo -- RunConfiguration.TestSessionTimeout=3000000
