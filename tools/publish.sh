#!/usr/bin/env bash
# Makes the builds a player downloads: self-contained folders for Linux and Windows, compiled
# ahead of time (linux-x64 one native executable, Native AOT, which needs gcc; win-x64 ReadyToRun),
# each with the packaged bundles and the font, needing no .NET SDK.
#   bash tools/publish.sh [OUT]   -> OUT/linux-x64/Miravel.App, OUT/win-x64/Miravel.App.exe
# OUT defaults to artifacts/publish under the repository.
set -euo pipefail
repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$repo/artifacts/publish}"
for rid in linux-x64 win-x64; do
  rm -rf "$out/$rid"
  dotnet publish "$repo/src/App/Miravel.App.csproj" -c Release -r "$rid" -o "$out/$rid"
  echo "Published $rid into $out/$rid"
done
