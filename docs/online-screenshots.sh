#!/usr/bin/env bash
# Makes the README's pictures of online play again: docs/online-login.png (the login screen filled
# in), docs/online-login-refused.png (a taken email said), docs/online-matching.png (waiting for
# players), docs/online-race.png (the race, the other player in the strip under the pictures),
# docs/online-result.png (the standings) and docs/online-no-server.png (no server). The online
# end-to-end tests take them in real windows against the dev server, and write them into the
# folder named by MIRAVEL_SCREENSHOT_FOLDER. Each run draws other picture groups.
set -euo pipefail
cd "$(dirname "$0")/.."

export LANG=en_US.UTF-8
unset LC_ALL LC_MESSAGES
if command -v xvfb-run >/dev/null 2>&1; then run=(xvfb-run -a); else run=(); fi

MIRAVEL_SCREENSHOT_FOLDER="$PWD/docs" "${run[@]}" dotnet test tests/EndToEnd.Tests --nologo -v quiet \
  --filter "FullyQualifiedName~Zelvo.EndToEnd.Tests.Online.OnlineRaceTests"
echo "Wrote docs/online-*.png"
