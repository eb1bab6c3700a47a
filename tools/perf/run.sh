#!/usr/bin/env bash
# Measures the game (as published for shipping) against the floor, in one run, under Xvfb at 1280x720 (software GL):
# the floor window first, then every screenshot script in tools/screenshots with --perf (a script
# named after a scene starts in that scene, any other starts the game from the beginning), then
# tools/perf/*.script the same way, each after a short run of the floor, then the floor again. Prints p50 / p99 / max per scene and
# the ratios to the floor (tools/perf/report.py).
# Usage: tools/perf/run.sh [OUTDIR] [SCRIPT-NAME...]
set -euo pipefail
cd "$(dirname "$0")/../.."
out=$(mkdir -p "${1:-/tmp/scoopkitchen-perf}" && cd "${1:-/tmp/scoopkitchen-perf}" && pwd)
shift || true
size=1280x720
# The game runs as it ships: published self-contained and compiled to native code ahead of time.
# The ReadyToRun images of other builds are removed: ones kept from an earlier publish of other
# sources or settings can be taken as up to date, and the program then aborts at start.
rm -rf src/Desktop/obj/Release/net10.0/linux-x64/R2R
dotnet publish src/Desktop -c Release -r linux-x64 --self-contained true -o "$out/app" -v q --nologo >/dev/null
# The floor is built as the game is (native code on Linux x64), so the two are compared as they ship.
dotnet publish tools/perf/Floor -c Release -r linux-x64 --self-contained true -o "$out/floor" -v q --nologo >/dev/null
game=$out/app/ScoopKitchen
floor=$out/floor/PerfFloor
xvfb() { xvfb-run -a -s "-screen 0 ${size}x24" "$@"; }
rm -f "$out"/*.csv

xvfb "$floor" --size "$size" --frames 900 --perf "$out/floor-1.csv"
# The start, measured apart: one launch is at the mercy of the machine, so the floor and the game
# (from its own start, on a new data folder) are launched in turn, seven times each.
rm -rf "$out/start" && mkdir -p "$out/start"
quit=$(mktemp); printf 'wait 0.2\nquit\n' > "$quit"
for i in 1 2 3 4 5 6 7; do
  xvfb "$floor" --size "$size" --frames 10 --perf "$out/start/floor-$i.csv"
  data=$(mktemp -d)
  xvfb "$game" --size "$size" --ads on --data-dir "$data" --script "$quit" --perf "$out/start/game-$i.csv" >/dev/null
  rm -rf "$data"
done
rm -f "$quit"
scripts=("$@")
if [ ${#scripts[@]} -eq 0 ]; then
  shopt -s nullglob
  for f in tools/screenshots/*.script tools/perf/*.script; do scripts+=("$f"); done
fi
for file in "${scripts[@]}"; do
  [ -f "$file" ] || file=$(ls tools/screenshots/"$file".script tools/perf/"$file".script 2>/dev/null | head -1 || true)
  name=$(basename "$file" .script)
  script=$(mktemp); mkdir -p "$out/shots"; sed "s|OUT/|$out/shots/|g" "$file" > "$script"
  # A script may start in another scene: a line "# scene: NAME" ("none": the game's own start).
  first=$(sed -n 's/^# *scene: *//p' "$file" | head -1)
  [ -n "$first" ] || { [ -f "content/Scenes/$name.scene" ] && first=$name; } || first=none
  start=(); [ "$first" = none ] || start=(--scene "$first")
  # A short floor run before each script, so the floor is measured through the same stretch of
  # the machine's time as the game: a busy or quiet spell then weighs on both alike.
  xvfb "$floor" --size "$size" --frames 300 --perf "$out/floor-between-$name.csv"
  data=$(mktemp -d)
  xvfb "$game" "${start[@]}" --size "$size" --ads on --data-dir "$data" \
    --script "$script" --perf "$out/$name.csv" >/dev/null
  # The game's data folder (settings, log, photos) is only needed while the script runs.
  rm -rf "$script" "$data"
done
xvfb "$floor" --size "$size" --frames 900 --perf "$out/floor-2.csv"
python3 tools/perf/report.py "$out"
