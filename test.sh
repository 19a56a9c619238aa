#!/usr/bin/env bash
# Builds everything with warnings as errors and runs every test suite. The window tests need a display:
# without one this starts a virtual one (Xvfb) when it is installed.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Rollway.sln -c Release -warnaserror -nologo -v q
run() { dotnet test Rollway.sln -c Release --no-build -nologo --logger "console;verbosity=normal" "$@"; }
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1920x1080x24" bash -c "$(declare -f run); run"
else
  run
fi
