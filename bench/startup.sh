#!/usr/bin/env bash
# Start-up of the published Linux build against `dotnet run`, in one run: each started in turn with --frames 1
# in a 1280 x 720 virtual screen, after one warm-up each; prints the medians of the whole process and of the
# game's own "First frame drawn" log line, and the ratio of the whole-process medians.
#   bench/startup.sh [RUNS]      (default 7; run tools/package.sh first)
# ROTLINE_BENCH_DISPLAY picks the virtual display (default :72).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
runs=${1:-7}
display=${ROTLINE_BENCH_DISPLAY:-:72}
version="$(dotnet msbuild src/Rotline.Desktop -getProperty:Version | tr -d '[:space:]')"
archive="artifacts/packages/rotline-$version-linux-x64.tar.gz"
[ -f "$archive" ] || { echo "startup: $archive is missing; run tools/package.sh first" >&2; exit 1; }
work="$(mktemp -d)"
tar -C "$work" -xzf "$archive"
published="$work/rotline-$version-linux-x64/rotline"
dotnet build src/Rotline.Desktop >/dev/null

Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null || true; rm -rf "$work"' EXIT
sleep 2

# One start: whole-process milliseconds, then the game's own first-frame milliseconds.
start() {
  local data="$1"; shift
  rm -rf "$data"
  local t0 t1; t0=$(date +%s%N)
  DISPLAY="$display" "$@" --frames 1 --data-dir "$data" >/dev/null 2>&1
  t1=$(date +%s%N)
  echo "$(( (t1 - t0) / 1000000 )) $(sed -n 's/.*First frame drawn \([0-9]*\) ms.*/\1/p' "$data/rotline.log")"
}
median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

start "$work/a" "$published" >/dev/null
start "$work/b" dotnet run --project src/Rotline.Desktop -- >/dev/null
: >"$work/a.txt"; : >"$work/b.txt"
for _ in $(seq "$runs"); do
  start "$work/a" "$published" >>"$work/a.txt"
  start "$work/b" dotnet run --project src/Rotline.Desktop -- >>"$work/b.txt"
done
a_whole=$(cut -d' ' -f1 "$work/a.txt" | median); a_first=$(cut -d' ' -f2 "$work/a.txt" | median)
b_whole=$(cut -d' ' -f1 "$work/b.txt" | median); b_first=$(cut -d' ' -f2 "$work/b.txt" | median)
echo "$runs runs each, in turn; medians in ms (load average: $(cut -d' ' -f1-3 /proc/loadavg))"
echo "published build: whole process $a_whole, first frame $a_first"
echo "dotnet run:      whole process $b_whole, first frame $b_first"
awk -v a="$a_whole" -v b="$b_whole" 'BEGIN { printf "ratio of the whole-process medians: %.2f\n", a / b }'
