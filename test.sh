#!/usr/bin/env bash
# Runs every test suite on this machine. It first installs what the window tests need when it is missing
# (Xvfb, Mesa, a font; through apt-get, as root), builds everything with warnings as errors, and runs the
# tests under a virtual display when there is no real one.
set -euo pipefail
cd "$(dirname "$0")"

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
for pkg in libgl1-mesa-dri libglx-mesa0 fonts-dejavu-core; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing ${need[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  else
    echo "test.sh: missing ${need[*]} (install them to run the window tests)" >&2
  fi
fi

dotnet build Rollway.sln -c Release -warnaserror -nologo -v q
tests=(dotnet test Rollway.sln -c Release --no-build -nologo)
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1920x1080x24" "${tests[@]}"
else
  "${tests[@]}"
fi
