#!/usr/bin/env bash
# Checks the archives tools/package.sh made, as a player would meet them: the Linux one unpacked into a fresh,
# read-only folder and run from another working folder with nothing on PATH (so no SDK), headless for 300 frames
# of level 0 and, when Xvfb is there, in a virtual screen for one screenshot; the Windows and macOS ones for
# their files. Exits non-zero with the reason on the first fault.
#   tools/check-packages.sh [SCREENSHOT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
fail() { echo "check-packages: $*" >&2; exit 1; }

version="$(dotnet msbuild src/Rotline.Desktop -getProperty:Version | tr -d '[:space:]')"
out="$PWD/artifacts/packages"
shot="${1:-}"
work="$(mktemp -d)"
xvfb=""
cleanup() {
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
  chmod -R u+w "$work" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

# --- Linux: unpacked read-only, started from elsewhere, no SDK reachable ---
linux="$out/rotline-$version-linux-x64.tar.gz"
[ -f "$linux" ] || fail "$linux is missing; run tools/package.sh"
mkdir -p "$work/opt" "$work/elsewhere" "$work/data"
tar -C "$work/opt" -xzf "$linux"
game="$work/opt/rotline-$version-linux-x64"
for f in rotline libraylib.so content/scenes/MainMenu.yaml content/fonts/DejaVuSans.ttf README.md HOW-TO-PLAY.txt \
         rotline.desktop install-desktop-entry.sh rotline.png licences/raylib.txt licences/DejaVu-fonts.txt licences/dotnet-runtime.txt; do
  [ -e "$game/$f" ] || fail "the Linux archive has no $f"
done
chmod -R a-w "$game"
# A decoy content folder in the working folder: the game must play its own, beside itself.
mkdir -p "$work/elsewhere/content/scenes"
# A bare environment: a home, a data folder and nothing on PATH, so no dotnet can be found.
run() { (cd "$work/elsewhere" && env -i HOME="$work/home" XDG_DATA_HOME="$work/data" PATH=/nonexistent ${DISPLAY:+DISPLAY=$DISPLAY} "$@"); }

said="$(run "$game/rotline" --version)"
[[ "$said" == "$version"* ]] || fail "--version said '$said', not $version"

run "$game/rotline" --headless --frames 300 --level 0 --status "$work/status.json" 2>"$work/headless.err" \
  || { cat "$work/headless.err" >&2; fail "the unpacked game did not play 300 headless frames of level 0"; }
grep -q '"scene": "GamePlay"' "$work/status.json" && grep -q '"level": 0' "$work/status.json" \
  || { cat "$work/status.json" >&2; fail "the headless run did not end in level 0"; }
[ -f "$work/data/rotline/prefs.json" ] || fail "the progress was not saved in the XDG data folder"

# A copy without its content says so, and where it looked, instead of starting.
cp -a "$game" "$work/broken" && chmod -R u+w "$work/broken" && rm -rf "$work/broken/content"
if run "$work/broken/rotline" --headless --frames 1 2>"$work/broken.err"; then fail "a build without its content started"; fi
grep -q "content folder is missing" "$work/broken.err" || { cat "$work/broken.err" >&2; fail "a build without its content did not say so"; }

# One screenshot in a virtual screen, when there is one to be had.
if command -v Xvfb >/dev/null; then
  # Xvfb picks a free display and writes its number once it is ready.
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
  xvfb=$!
  for _ in $(seq 150); do [ -s "$work/display" ] && break; sleep 0.1; done
  number="$(tr -d '[:space:]' <"$work/display")"
  [ -n "$number" ] || fail "Xvfb did not start"
  picture="${shot:-$work/level0.png}"
  DISPLAY=":$number" run "$game/rotline" --level 0 --frames 180 --screenshot "$picture" 2>"$work/window.err" \
    || { cat "$work/window.err" >&2; fail "the unpacked game did not run level 0 in the virtual screen"; }
  [ "$(stat -c %s "$picture")" -gt 20000 ] || fail "the screenshot $picture is nearly empty"
  # A copy without the window library says which file is missing.
  rm -f "$work/broken/libraylib.so" && cp -a "$game/content" "$work/broken/" && chmod -R u+w "$work/broken"
  if DISPLAY=":$number" run "$work/broken/rotline" --frames 1 2>"$work/nolib.err"; then fail "a build without its window library started"; fi
  grep -q "window library 'libraylib.so' is missing" "$work/nolib.err" || { cat "$work/nolib.err" >&2; fail "a build without its window library did not say so"; }
else
  echo "check-packages: Xvfb is missing; the window run is skipped." >&2
fi

# --- Windows and macOS: the files a player needs, in the places the platforms look ---
has() {
  local archive="$1"; shift
  local listing; listing="$(unzip -Z1 "$archive")"
  for f in "$@"; do
    grep -qxF "$f" <<<"$listing" || fail "$(basename "$archive") has no $f"
  done
}
win="$out/rotline-$version-win-x64.zip"
[ -f "$win" ] || fail "$win is missing; run tools/package.sh"
top="rotline-$version-win-x64"
has "$win" "$top/rotline.exe" "$top/raylib.dll" "$top/coreclr.dll" "$top/content/scenes/MainMenu.yaml" \
  "$top/content/fonts/DejaVuSans.ttf" "$top/README.md" "$top/HOW-TO-PLAY.txt" "$top/licences/raylib.txt" "$top/licences/dotnet-runtime.txt"
for rid in osx-arm64 osx-x64; do
  mac="$out/rotline-$version-$rid.zip"
  [ -f "$mac" ] || fail "$mac is missing; run tools/package.sh"
  app="rotline-$version-$rid/Rotline.app/Contents"
  has "$mac" "$app/Info.plist" "$app/Resources/rotline.icns" "$app/MacOS/rotline" "$app/MacOS/libraylib.dylib" \
    "$app/MacOS/libcoreclr.dylib" "$app/MacOS/content/scenes/MainMenu.yaml" "$app/MacOS/content/fonts/DejaVuSans.ttf" \
    "rotline-$version-$rid/README.md" "rotline-$version-$rid/licences/raylib.txt"
  # The executable must stay executable once unpacked.
  unzip -Z "$mac" "$app/MacOS/rotline" | grep -q '^-rwx' || fail "$rid: Rotline.app's executable lost its execute bit"
done
echo "check-packages: the $version archives are complete; the Linux one plays level 0 unpacked, read-only and without an SDK"
