#!/usr/bin/env bash
# Builds the downloads: one self-contained, ReadyToRun archive per platform, named with the project's version,
# each with the README, the licences of what it ships and a short how to play.
#   tools/package.sh [RID ...]      (default: linux-x64 win-x64 osx-arm64 osx-x64)
# Output: artifacts/packages/rotline-<version>-<rid>.tar.gz (Linux) or .zip (Windows, macOS).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
fail() { echo "package: $*" >&2; exit 1; }
for tool in tar zip; do
  command -v "$tool" >/dev/null || fail "'$tool' is needed to make the archives (apt-get install $tool)"
done

root="$PWD"
out="$root/artifacts/packages"
stage="$root/artifacts/stage"
icons="$root/artifacts/icons"
project=src/Rotline.Desktop
version="$(dotnet msbuild "$project" -getProperty:Version | tr -d '[:space:]')"
[ -n "$version" ] || fail "the project's version could not be read"
# Where restore put the packages whose licence files the archives carry.
nuget="$(dotnet nuget locals global-packages --list | sed -n 's/^global-packages: *//p' | tr -d '\r')"
nuget="${nuget%/}"
[ -d "$nuget" ] || fail "the NuGet packages folder could not be found"
rm -rf "$stage" && mkdir -p "$out" "$stage"

echo "package: rotline $version for ${rids[*]}"
# The icon is painted by the game's own code; the executables and bundles carry the files it writes.
dotnet run --project "$project" -c Release -- write-icons "$icons" >/dev/null || fail "the icons could not be written"

# The licences every archive carries: the font's, the libraries' and the runtime's, from the very packages shipped.
licences() {
  local published="$1" dest="$2" rid="$3"
  mkdir -p "$dest"
  cp packaging/licences/*.txt "$dest/"
  cp content/fonts/LICENSE-DejaVu.txt "$dest/DejaVu-fonts.txt"
  local jitter; jitter="$nuget/jitter2/$(sed -n 's/.*Include="Jitter2" Version="\([^"]*\)".*/\1/p' Directory.Packages.props)"
  cp "$jitter/LICENSE" "$dest/Jitter2.txt"
  cp "$jitter/THIRD-PARTY-NOTICES.txt" "$dest/Jitter2-third-party-notices.txt"
  local runtime; runtime="$nuget/microsoft.netcore.app.runtime.$rid/$(sed -n 's/.*"version": *"\([^"]*\)".*/\1/p' "$published/rotline.runtimeconfig.json" | head -n 1)"
  cp "$runtime/LICENSE.TXT" "$dest/dotnet-runtime.txt"
  cp "$runtime/THIRD-PARTY-NOTICES.TXT" "$dest/dotnet-runtime-third-party-notices.txt"
}

# The texts beside the game in every archive.
texts() {
  local dest="$1"
  cp README.md "$dest/README.md"
  sed "s/@VERSION@/$version/g" packaging/HOW-TO-PLAY.txt > "$dest/HOW-TO-PLAY.txt"
}

for rid in "${rids[@]}"; do
  [ -f "$project/Properties/PublishProfiles/$rid.pubxml" ] || fail "no publish profile for '$rid'"
  published="$root/artifacts/publish/$rid"
  rm -rf "$published"
  echo "package: publishing $rid"
  dotnet publish "$project" -p:PublishProfile="$rid" -p:RotlineIconFolder="$icons" -nologo -v quiet >"$stage/$rid.log" 2>&1 \
    || { cat "$stage/$rid.log" >&2; fail "publishing $rid failed"; }
  # Debug symbols stay out of the download.
  find "$published" -name '*.pdb' -delete
  [ -d "$published/content/scenes" ] && [ -f "$published/content/fonts/DejaVuSans.ttf" ] \
    || fail "the $rid build has no content or fonts beside the executable"

  name="rotline-$version-$rid"
  top="$stage/$name"
  mkdir -p "$top"
  case "$rid" in
    linux-*)
      cp -a "$published/." "$top/"
      cp "$icons/rotline.png" "$top/rotline.png"
      cp packaging/rotline.desktop "$top/rotline.desktop"
      cp packaging/install-desktop-entry.sh "$top/install-desktop-entry.sh"
      texts "$top"; licences "$published" "$top/licences" "$rid"
      tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
      ;;
    win-*)
      cp -a "$published/." "$top/"
      texts "$top"; licences "$published" "$top/licences" "$rid"
      (cd "$stage" && rm -f "$out/$name.zip" && zip -qr -9 "$out/$name.zip" "$name")
      ;;
    osx-*)
      # A double-clickable bundle; the game finds its content beside the executable in Contents/MacOS.
      app="$top/Rotline.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -a "$published/." "$app/MacOS/"
      cp "$icons/rotline.icns" "$app/Resources/rotline.icns"
      sed "s/@VERSION@/$version/g" packaging/Info.plist > "$app/Info.plist"
      texts "$top"; licences "$published" "$top/licences" "$rid"
      (cd "$stage" && rm -f "$out/$name.zip" && zip -qry -9 "$out/$name.zip" "$name")
      ;;
    *) fail "no archive layout for '$rid'" ;;
  esac
  echo "package: $out/$(basename "$out/$name".*)"
done
rm -rf "$stage"
