#!/usr/bin/env bash
# Runs every benchmark and the play measurements (window and headless) side by side, then writes the README's
# performance table from their results. Usage: bench/run.sh [--quick]   (--quick: the short job for everything)
# Needs Xvfb and Mesa's software OpenGL for the window runs (.ci/run installs them). ROTLINE_BENCH_DISPLAY picks
# the virtual display (default :71).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
quick=${1:-}
display=${ROTLINE_BENCH_DISPLAY:-:71}
out="$(mktemp -d)"
echo "Results in $out"

dotnet build -c Release src/Rotline.Desktop >/dev/null
dotnet build -c Release bench/Rotline.Bench >/dev/null
# A copy of the game, so a build during the run cannot change what is measured.
cp -r src/Rotline.Desktop/bin/Release/net10.0 "$out/game"
game="$out/game/rotline.dll"

Xvfb "$display" -screen 0 1280x720x24 >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null || true' EXIT
sleep 2

# The real game from a cold start: swaps, reloads, spawns, crowds. Each run gets a fresh data folder.
DISPLAY="$display" dotnet "$game" --data-dir "$out/data-window" --level 0 --no-vsync --fps 0 --bench-play "$out/window.json" >"$out/window.log" 2>&1
dotnet "$game" --data-dir "$out/data-headless" --level 0 --headless --bench-play "$out/headless.json" >"$out/headless.log" 2>&1
DISPLAY="$display" dotnet "$game" --data-dir "$out/data-render" --no-vsync --bench-render 2>&1 | grep -v "^INFO\|^WARNING" >"$out/render.txt"
# A crowd of 200 zombies in the same scene, alone and with a second copy of the game drawing beside it.
ROTLINE_BENCH_FIGURES=200 DISPLAY="$display" dotnet "$game" --data-dir "$out/data-render-200" --no-vsync --bench-render 2>&1 | grep -v "^INFO\|^WARNING" >>"$out/render.txt"
DISPLAY="$display" dotnet "$game" --data-dir "$out/data-second" --level 0 --no-vsync --fps 0 --frames 1000000 >/dev/null 2>&1 &
second=$!
sleep 5
echo "With a second copy of the game drawing level 0 beside it:" >>"$out/render.txt"
ROTLINE_BENCH_FIGURES=200 DISPLAY="$display" dotnet "$game" --data-dir "$out/data-render-busy" --no-vsync --bench-render 2>&1 | grep -v "^INFO\|^WARNING" >>"$out/render.txt"
kill "$second" 2>/dev/null || true

# The frame dispatch ratio is taken with the default job; the rest with the short job.
bench=(dotnet run -c Release --no-build --project bench/Rotline.Bench --)
if [ "$quick" = "--quick" ]; then dispatch_job=(--job short); else dispatch_job=(); fi
"${bench[@]}" --filter '*.EngineBenchmarks.*' "${dispatch_job[@]}" --exporters json --artifacts "$out/bdn" >"$out/bdn-dispatch.log"
"${bench[@]}" --filter '*.SteadyStateBenchmarks.*' '*.TemplateBenchmarks.*' '*.ContentBenchmarks.*' '*.HudBenchmarks.*' \
  '*.LevelBenchmarks.*' '*.NavigationBenchmarks.*' '*.NavigationAgentBenchmarks.*' '*.PhysicsBenchmarks.*' \
  '*.RenderBenchmarks.*' '*.UiBenchmarks.*' '*.ZombieBenchmarks.*' '*.CombatBenchmarks.*' '*.GoalsBenchmarks.*' \
  '*.MenuBenchmarks.*' '*.StoryBenchmarks.*' '*.ArtBenchmarks.*' \
  --job short --exporters json --artifacts "$out/bdn" >"$out/bdn.log"

"${bench[@]}" readme-table README.md "$out/bdn/results" "$out/window.json" "$out/headless.json" "$out/render.txt"
echo "README.md's performance table rewritten from $out"
