#!/usr/bin/env bash
# An hour of play in one process: every mode's levels by autopilot, with a turn of the monkey after each,
# sampling memory, live scene objects, open files and frame times every 30 s into soak.csv, then a plot of
# them (soak.png). Usage: tools/soak/soak.sh [SECONDS (3600)] [OUT_DIR (soak-out)] [SEED (1)]
# The program runs from a copy of the build, so the tree can be rebuilt while it plays.
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds="${1:-3600}"
out="$(mkdir -p "${2:-soak-out}" && cd "${2:-soak-out}" && pwd)"
seed="${3:-1}"

dotnet build src/Rollway.Desktop -c Release -nologo -v q
dotnet build tools/Rollway.SoakPlot -c Release -nologo -v q
bin="$(mktemp -d /tmp/rollway-soak-bin.XXXXXX)"
trap 'rm -rf "$bin"' EXIT
cp -r src/Rollway.Desktop/bin/Release/net10.0/. "$bin/"

status=0
dotnet "$bin/Rollway.dll" --headless --data-dir "$out" --soak "$seconds" --seed "$seed" | tee "$out/soak.out" || status=$?
dotnet tools/Rollway.SoakPlot/bin/Release/net10.0/Rollway.SoakPlot.dll "$out/soak.csv" "$out/soak.png" | tee "$out/figures.txt"
echo "soak: plot in $out/soak.png"
exit "$status"
