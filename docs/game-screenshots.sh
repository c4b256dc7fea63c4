#!/usr/bin/env bash
# Makes the README's pictures of a game again: docs/game-menu.png (the Lua menu), docs/game-play.png
# (the play screen with found marks), docs/game-pause.png (the pause panel), docs/game-won.png and
# docs/game-lost.png (the result screen); docs/play-opponents.png, docs/play-miss.png, docs/play-hint.png,
# docs/play-zoomed.png and docs/game-ranking.png (opponents, a miss, a hint, a zoomed view, the ranking).
# The end-to-end game tests take them in the real 1280 x 720 window while they play (Play clicked,
# the differences clicked where the tap areas show) and copy them into the folder named by
# MIRAVEL_SCREENSHOT_FOLDER. The groups are drawn at random, so each run shows other pictures.
# The guide's test adds docs/dialogue.png and docs/dialogue-choice.png (a first start's dialogue).
set -euo pipefail
cd "$(dirname "$0")/.."

# English strings whatever the machine's locale; a virtual display, so every machine makes the
# same picture (the desktop's own display only when there is no Xvfb).
export LANG=en_US.UTF-8
unset LC_ALL LC_MESSAGES
if command -v xvfb-run >/dev/null 2>&1; then run=(xvfb-run -a); else run=(); fi

MIRAVEL_SCREENSHOT_FOLDER="$PWD/docs" "${run[@]}" dotnet test tests/EndToEnd.Tests --nologo -v quiet \
  --filter "FullyQualifiedName~Zelvo.EndToEnd.Tests.Game.GamePlayWindowTests|FullyQualifiedName~Zelvo.EndToEnd.Tests.Game.GamePauseWindowTests|FullyQualifiedName~Zelvo.EndToEnd.Tests.Game.GuideWindowTests|FullyQualifiedName~Zelvo.EndToEnd.Tests.Game.RecordsWindowTests|FullyQualifiedName~Zelvo.EndToEnd.Tests.App.DamagedContentTests|FullyQualifiedName~Zelvo.EndToEnd.Tests.Game.PlayFeelWindowTests"
echo "Wrote docs/game-menu.png, docs/game-play.png, docs/game-pause.png, docs/game-won.png, docs/game-lost.png, docs/dialogue.png, docs/dialogue-choice.png, docs/play-opponents.png, docs/play-miss.png, docs/play-hint.png, docs/play-zoomed.png, docs/game-ranking.png, docs/records.png, docs/cannot-start.png and docs/cannot-play.png"
