#!/bin/sh
# Remakes the before/after strips in docs/screenshots/strips/: the same scripted shots taken with
# an older version of the game (left) and with this checkout (right), each half 360 x 640.
#   strips.sh [BEFORE]     BEFORE: the commit of the old look (default 6e6a834)
# Needs a display (run it through `xvfb-run -a`); pngquant, where installed, makes the strips
# about half as large.
set -e
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../../.." && pwd)
before=${1:-6e6a834}
work=$(mktemp -d)
trap 'git -C "$repo" worktree remove --force "$work/old" 2>/dev/null; rm -rf "$work"' EXIT
git -C "$repo" worktree add --detach "$work/old" "$before"
(cd "$work/old" && dotnet build src/FlashCut)
(cd "$repo" && dotnet build src/FlashCut && dotnet build tools/ArtGen)
"$here/shots.sh" "$work/before" "$work/old"
"$here/shots.sh" "$work/after"
out="$repo/docs/screenshots/strips"
mkdir -p "$out"
strip() {
    dotnet run --no-build --project "$repo/tools/ArtGen" -- --strip "$work/before/$1.png" "$work/after/$1.png" "$out/$2.png"
    if command -v pngquant >/dev/null; then pngquant --force --quality 70-95 --speed 1 --output "$out/$2.png" "$out/$2.png"; fi
}
strip match-draw path
strip match-dash dash
strip match-killtoast finish
strip charger charger
strip death death
strip match-revive revive
strip match-win win
strip title title
strip guide guide
