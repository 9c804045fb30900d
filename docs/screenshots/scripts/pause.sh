#!/bin/bash
# Remakes pause-*.png, endless-lose-best-*.png, menu-best-time-*.png and quit-*.png in both
# languages with the real window build at 540 x 960. Needs a display (run it through xvfb-run -a).
# Each language plays on a fresh data folder of its own: a match paused, then a first endless
# run (every best new), the menu with its best time, and the quit question; each script ends by
# confirming the quit.
set -e
cd "$(dirname "$0")/../../.."
dotnet build src/FlashCut
out=docs/screenshots
data=$(mktemp -d)
game() { dotnet run --no-build --project src/FlashCut -- --dt 0.016666668 "$@"; }
quit="until Canvas/OpenDlg/EndlessModel 600
wait 90
key Escape
wait 5
click PauseCanvas/QuitPop(Clone)/Quit"
strokes="drag 0 0 1.5 1.5 8
wait 20
drag 1.5 1.5 -1.5 1.5 8
wait 20
drag -1.5 1.5 -1.5 -1.5 8
wait 20
drag -1.5 -1.5 1.5 -1.5 8
wait 20
drag 1.5 -1.5 0 0 8
wait 20
drag 0 0 0 2 8
wait 20
drag 0 2 0 -2 8
wait 20
drag 0 -2 0 0 8"
for pair in chinese:cn english:en; do
    language=${pair%%:*}; s=${pair##*:}; d="$data/$language"
    mkdir -p "$d"
    printf '{"CurrentLevelNum": 2, "MaxLevelNum": 2, "IsPass": 2, "IsUnluck": 1, "Language": "%s"}\n' "$language" > "$d/settings.json"
    printf '%s\n' "until Canvas/Pop/AdsPop(Clone)/startBtn 400" "wait 60" "click Canvas/Pop/AdsPop(Clone)/startBtn" "wait 60" \
        "key Escape" "wait 30" "screenshot $PWD/$out/pause-$s.png" "click PauseCanvas/PausePop(Clone)/Home" "$quit" > "$data/pause-$s.txt"
    game --endless --seed 3 --data-dir "$d" --script "$data/pause-$s.txt" --frames 3000
    printf '%s\n' "until Canvas/Pop/AdsPop(Clone)/startBtn 400" "wait 60" "click Canvas/Pop/AdsPop(Clone)/startBtn" "wait 30" "$strokes" \
        "until Canvas/Pop/SharePop(Clone)/endBtn 12000" "click Canvas/Pop/SharePop(Clone)/endBtn" "until Canvas/Pop/LosePop(Clone)/home 300" \
        "wait 40" "screenshot $PWD/$out/endless-lose-best-$s.png" "click Canvas/Pop/LosePop(Clone)/home" "wait 150" \
        "screenshot $PWD/$out/menu-best-time-$s.png" "key Escape" "wait 30" "screenshot $PWD/$out/quit-$s.png" \
        "click PauseCanvas/QuitPop(Clone)/Quit" > "$data/records-$s.txt"
    game --endless --seed 5 --data-dir "$d" --script "$data/records-$s.txt" --frames 20000
done
rm -rf "$data"
