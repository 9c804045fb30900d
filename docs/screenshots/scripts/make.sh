#!/bin/sh
# Remakes the match, menu and sandbox screenshots in docs/screenshots/ with the real window build
# at its default 540 x 960. Needs a display: under a virtual one, run it through `xvfb-run -a`.
#
# The scripts replay recorded pointer moves frame by frame, so they need the fixed frame time and
# the seed below, and a fresh data folder; a change to the game's timing or to what draws from
# its random source can make them play out differently, and then they need planning again.
set -e
cd "$(dirname "$0")/../../.."
# ARTIFACTS=DIR builds into DIR instead of the usual output folders.
build=${ARTIFACTS:+--artifacts-path $ARTIFACTS}
dotnet build src/FlashCut $build
data=$(mktemp -d)
shoot() {
    dotnet run --no-build --project src/FlashCut $build -- --level "$1" --seed 3 --dt 0.016666668 \
        --frames "$2" --data-dir "$data/$3" --script "docs/screenshots/scripts/$3.txt"
}
shoot 5 1600 streak   # match-draw.png, match-dash.png, match-killtoast.png
shoot 2 600 revive    # match-revive.png
shoot 5 2100 win      # match-win.png
# The start scene: a data folder as the script's comment says, then the script.
stored() {
    mkdir -p "$data/$1"
    printf '%s\n' "$2" > "$data/$1/settings.json"
}
menu() {
    dotnet run --no-build --project src/FlashCut $build -- --seed 3 --dt 0.016666668 \
        --frames "$2" --data-dir "$data/$1" --script "docs/screenshots/scripts/$1.txt" $3
}
menu menu-cn 200                                                          # menu-cn.png
stored menu-en '{"Language": "english"}'; menu menu-en 200                # menu-en.png
stored map '{"CurrentLevelNum": 4, "MaxLevelNum": 4}'; menu map 200       # map-three-wins.png
menu settings 200                                                         # settings.png
stored match-en '{"Language": "english"}'; menu match-en 600 "--level 2"  # match-en.png
menu sandbox 200 "--sandbox lines"                                        # sandbox-lines.png
menu ads 1300 "--ads-video-first"                                         # ad-playing.png, ad-skippable.png, ad-end.png
rm -rf "$data"
