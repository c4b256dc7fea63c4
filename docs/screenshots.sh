#!/usr/bin/env bash
# Makes the README's pictures again with the app's own --screenshot, in its 1280 x 720 window:
# docs/menu.png (the main menu as it opens), docs/menu-zh.png (after a click on the language button),
# docs/play.png (the play screen, a moment after a click on Play) and docs/settings.png (the
# settings panel, after a click on Settings), docs/about.png and docs/about-zh.png (the About screen
# in English and, after the language button, in Chinese), as a player who has seen the guide; docs/dialogue-zh.png
# (the guide greeting a first-time player in Simplified Chinese).
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet build src/App -c Release --nologo -v quiet
app=(dotnet src/App/bin/Release/net10.0/Miravel.App.dll)

# English strings whatever the machine's locale; a virtual display, so every machine makes the
# same picture (the desktop's own display only when there is no Xvfb).
export LANG=en_US.UTF-8
unset LC_ALL LC_MESSAGES
if command -v xvfb-run >/dev/null 2>&1; then run=(xvfb-run -a); else run=(); fi

# Each run starts in a fresh data folder of a player who has seen the guide, so the menu opens
# alone: the language button keeps its choice in the settings file, which would carry into the next run.
shot() {
  local data
  data=$(mktemp -d)
  mkdir -p "$data/Miravel/appCache"
  echo '{ "GuideSeen": true }' > "$data/Miravel/appCache/settings.json"
  XDG_DATA_HOME="$data" "${run[@]}" "${app[@]}" "$@"
  rm -rf "$data"
}

# (640, 357) and (640, 533) are the centres of Play and of the language button at 1280 x 720; the
# window tests (tests/EndToEnd.Tests/App) work them out from the menu's template, and check that
# the engine lays the buttons out there. (132, 67) is the centre of Settings in the top left corner.
shot --frames 40 --screenshot docs/menu.png
shot --frames 40 --click 640,533@30 --screenshot docs/menu-zh.png
shot --frames 90 --click 640,357@30 --screenshot docs/play.png
shot --frames 40 --click 132,67@30 --screenshot docs/settings.png
# (132, 136) is the centre of About, under Settings.
shot --frames 40 --click 132,136@30 --screenshot docs/about.png
shot --frames 50 --click 640,533@20 --click 132,136@35 --screenshot docs/about-zh.png

# A first start in Simplified Chinese (a data folder with no settings yet): the guide's greeting.
first=$(mktemp -d)
XDG_DATA_HOME="$first" LANG=zh_CN.UTF-8 "${run[@]}" "${app[@]}" --frames 75 --screenshot docs/dialogue-zh.png
rm -rf "$first"
echo "Wrote docs/menu.png, docs/menu-zh.png, docs/play.png, docs/settings.png, docs/about.png, docs/about-zh.png and docs/dialogue-zh.png"
