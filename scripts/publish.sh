#!/usr/bin/env bash
# Builds the self-contained game for each platform into dist/<rid>/ (no .NET SDK needed to run it).
#   scripts/publish.sh                 linux-x64, win-x64 and osx-arm64
#   scripts/publish.sh linux-x64       just one
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  out="dist/$rid"
  rm -rf "$out"
  dotnet publish src/PocketClinic.Desktop -c Release -r "$rid" -o "$out" -p:DebugType=none -nologo -v quiet
  echo "$rid: $out ($(du -sh "$out" | cut -f1))"
done
