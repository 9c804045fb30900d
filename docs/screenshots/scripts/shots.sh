#!/bin/sh
# Takes the shots of the before/after strips with one build of the game into OUTDIR:
#   shots.sh OUTDIR [CHECKOUT]
# CHECKOUT is another (built) checkout of the game, so an older version takes the same shots;
# without it this checkout's build is used.
# Needs a display (run it through `xvfb-run -a`). The shots come from the match scripts in this
# folder, played at the fixed frame time and seed of make.sh, so both builds play the same match.
set -e
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "${2:-$here/../../..}" && pwd)
out=$(mkdir -p "$1" && cd "$1" && pwd)
work=$(mktemp -d)
mkdir -p "$work/scripts"
# Screenshot names in the scripts are "../NAME.png", so they land in $work.
cp "$here/streak.txt" "$here/revive.txt" "$here/win.txt" "$work/scripts/"
# The hero dying in a crowd: the streak match up to the cut, then he stands still.
sed '/^# the cut/,$d' "$here/streak.txt" > "$work/scripts/death.txt"
printf 'until-log 玩家死亡 900\nwait 3\nscreenshot ../death.png\n' >> "$work/scripts/death.txt"
# A charger winding up: the win match up to the end of its long cut; the first charger comes in
# during the field shake and winds up at once.
awk '/^until-log DrawEnd 900/ { n++ } { print } n == 59 { exit }' "$here/win.txt" > "$work/scripts/charger.txt"
printf 'wait 45\nscreenshot ../charger.png\n' >> "$work/scripts/charger.txt"
printf 'wait 90\nscreenshot ../title.png\n' > "$work/scripts/title.txt"
# The level-1 guide on the field once its popup is closed.
printf 'until Canvas/Pop/GuidePop(Clone) 600\nwait 30\nclick Canvas/Pop/GuidePop(Clone)/close\nwait 30\nscreenshot ../guide.png\n' > "$work/scripts/guide.txt"
cd "$repo"
shoot() {
    script=$1; shift
    dotnet run --no-build --project src/FlashCut -- --seed 3 --dt 0.016666668 \
        --data-dir "$work/data-$script" --script "$work/scripts/$script.txt" "$@"
}
shoot streak --level 5 --frames 1600
shoot death --level 5 --frames 2000
shoot revive --level 2 --frames 600
shoot charger --level 5 --frames 1500
shoot win --level 5 --frames 2100
shoot title --frames 100
shoot guide --level 1 --frames 800
for f in match-draw match-dash match-killtoast death match-revive charger match-win title guide; do
    mv "$work/$f.png" "$out/$f.png"
done
rm -rf "$work"
