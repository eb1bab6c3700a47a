#!/usr/bin/env bash
# Plays the scripted scenes in the real window under Xvfb at 4:3, 16:9 and 21:9 and saves the pictures.
# Usage: tools/screenshots/run.sh OUTDIR [SCENE...]
set -euo pipefail
cd "$(dirname "$0")/../.."
out=$(mkdir -p "${1:?output folder}" && cd "$1" && pwd); shift
scenes=("$@"); [ ${#scenes[@]} -gt 0 ] || scenes=(FridgeScene MixScene)
dotnet build src/Desktop -c Release -v q >/dev/null
dll=src/Desktop/bin/Release/net10.0/ScoopKitchen.dll
for scene in "${scenes[@]}"; do
  for size in 960x720 1280x720 1680x720; do
    dir="$out/$size"; mkdir -p "$dir"
    script=$(mktemp); sed "s|OUT/|$dir/|g" "tools/screenshots/$scene.script" > "$script"
    # A script may start in another scene: a line "# scene: NAME" ("none": the game's own start).
    start=$(sed -n 's/^# *scene: *//p' "tools/screenshots/$scene.script" | head -1); start=${start:-$scene}
    first=(--scene "$start"); [ "$start" = none ] && first=()
    data=$(mktemp -d)
    xvfb-run -a -s "-screen 0 ${size}x24" dotnet "$dll" "${first[@]}" --size "$size" --ads on \
      --data-dir "$data" --script "$script"
    # Photos the script saved are kept beside its pictures.
    if [ -d "$data/Screenshot" ]; then cp "$data/Screenshot/"*.png "$dir/" 2>/dev/null || true; fi
    rm -rf "$script" "$data"
  done
done
echo "pictures in $out"
