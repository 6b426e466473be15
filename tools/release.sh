#!/usr/bin/env bash
# Builds the release archives: the self-contained single-file game of each publish profile in
# src/Arcburst.Desktop/Properties/PublishProfiles, packed as artifacts/release/arcburst-VERSION-RID
# (.tar.gz, keeping the executable bit; .zip for Windows).
#   tools/release.sh              linux-x64, win-x64 and osx-arm64
#   tools/release.sh linux-x64    just the ones named
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
project=src/Arcburst.Desktop
version=$(dotnet msbuild "$project" -getProperty:Version -nologo)
out=artifacts/release
mkdir -p "$out"

for rid in "${rids[@]}"; do
  if [ ! -f "$project/Properties/PublishProfiles/$rid.pubxml" ]; then
    echo "release: there is no publish profile for '$rid'" >&2
    exit 2
  fi
  name="arcburst-$version-$rid"
  rm -rf "${out:?}/$name"
  if ! dotnet publish "$project" -p:PublishProfile="$rid" -v q -nologo >"$out/$name.log" 2>&1; then
    cat "$out/$name.log" >&2
    echo "release: the $rid build failed" >&2
    exit 1
  fi
  rm -f "$out/$name.log"
  case "$rid" in
    win-*) archive="$name.zip"; (cd "$out" && rm -f "$archive" && zip -qr "$archive" "$name") ;;
    *) archive="$name.tar.gz"; tar -C "$out" -czf "$out/$archive" "$name" ;;
  esac
  echo "$out/$archive: $(du -h "$out/$archive" | cut -f1) ($(du -h "$out/$name" | tail -n 1 | cut -f1) unpacked)"
done
