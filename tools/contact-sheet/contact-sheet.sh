#!/usr/bin/env bash
# Screenshots every level of the catalogue at 540x960 while its first winning throw is being aimed
# (its script from tests/levels, stopped before the first release) and tiles them into docs/levels.png,
# six to a row in play order. Needs a built desktop program, ImageMagick's `convert` and a display
# (or xvfb-run). Usage: tools/contact-sheet/contact-sheet.sh [OUT.png]
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
out="${1:-$root/docs/levels.png}"
program="$root/src/Arcburst.Desktop/bin/Debug/net10.0/Arcburst.dll"
[ -f "$program" ] || { echo "build first: dotnet build Arcburst.slnx" >&2; exit 1; }
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
run=(dotnet "$program")
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$program"); fi

# the catalogue's scenes in play order
mapfile -t scenes < <(grep -o 'scene: SC Level [0-9]*' "$root/content/data/GlobalData.yaml" | sed 's/scene: //')
tiles=()
for scene in "${scenes[@]}"; do
  script="$root/tests/levels/$scene.txt"
  aim="$work/$scene.txt"
  # everything before the first release: the press and the drag of the first throw
  awk '/^[0-9.]+ +up /{exit} {print}' "$script" > "$aim"
  last=$(grep -E '^[0-9.]+ +(down|move) ' "$aim" | tail -1 | awk '{print $1}')
  seconds=$(awk -v t="$last" 'BEGIN{printf "%.2f", t + 0.4}')
  shot="$work/$scene.png"
  "${run[@]}" --size 540x960 --no-warm-up --level "$scene" --input "$aim" --seconds "$seconds" \
    --data-dir "$work/data" --content "$root/content" --screenshot "$shot" > "$work/log.txt" 2>&1 || { cat "$work/log.txt" >&2; exit 1; }
  tile="$work/$scene tile.png"
  convert "$shot" -resize 270x480 -gravity north -background '#000000' -fill white -pointsize 22 \
    -splice 0x30 -annotate +0+4 "${scene#SC }" "$tile"
  tiles+=("$tile")
  echo "$scene"
done

rows=()
for ((i = 0; i < ${#tiles[@]}; i += 6)); do
  row="$work/row $i.png"
  convert "${tiles[@]:i:6}" +append "$row"
  rows+=("$row")
done
mkdir -p "$(dirname "$out")"
convert "${rows[@]}" -background '#000000' -append "$out"
echo "wrote $out"
