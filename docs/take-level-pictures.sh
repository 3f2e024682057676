#!/usr/bin/env bash
# Takes the picture of each story level that docs/levels.md shows: the real window at 1280 x 720 under a
# virtual display, five seconds into the level (after the opening fade; a cut scene shows its camera).
# Usage: docs/take-level-pictures.sh [first last]   Needs Xvfb and Mesa's software OpenGL (.ci/run installs them)
# and ImageMagick.
set -euo pipefail
cd "$(dirname "$0")/.."
first=${1:-0}
last=${2:-19}
display=${ROTLINE_PICTURES_DISPLAY:-:72}
dotnet build -c Release src/Rotline.Desktop >/dev/null
game=src/Rotline.Desktop/bin/Release/net10.0/rotline.dll
Xvfb "$display" -screen 0 1280x720x24 >/dev/null 2>&1 &
xvfb=$!
data="$(mktemp -d)"
trap 'kill $xvfb 2>/dev/null || true; rm -rf "$data"' EXIT
sleep 2
# Pictures without the advertising stand-ins, and without the rating request levels 5 to 7 show once.
printf '{ "ads.enabled": false }\n' >"$data/settings.json"
printf '{ "format": "rotline-prefs", "version": 1, "entries": { "rateUs": { "int": 1 } } }\n' >"$data/prefs.json"
# Kept as JPEG (ImageMagick's convert): a twentieth of the PNG's size for a page of pictures.
for level in $(seq "$first" "$last"); do
  shot="$data/level.png"
  out=$(printf 'docs/images/levels/level%02d.jpg' "$level")
  DISPLAY="$display" dotnet "$game" --data-dir "$data" --level "$level" --fps 60 --frames 300 --screenshot "$shot" >/dev/null 2>&1
  convert "$shot" -quality 85 "$out"
  echo "$out"
done
