#!/bin/sh
# Installs FlashCut for this user alone (no administrator rights): the game in
# ~/.local/lib/flashcut, the command ~/.local/bin/flashcut, the menu entry and the icon under
# ~/.local/share (or $XDG_DATA_HOME). Every file and folder it makes is listed in
# ~/.local/lib/flashcut/installed.txt, which uninstall.sh reads. Run it again to update.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
[ -n "${HOME:-}" ] || { echo "install.sh: HOME is not set" >&2; exit 1; }
[ -x "$here/FlashCut" ] || { echo "install.sh: run me from the unpacked FlashCut folder (no FlashCut beside me)" >&2; exit 1; }

share=${XDG_DATA_HOME:-$HOME/.local/share}
lib=$HOME/.local/lib/flashcut
bin=$HOME/.local/bin
apps=$share/applications
icons=$share/icons/hicolor

# An earlier install is taken away first, so nothing of it lingers.
if [ -f "$lib/installed.txt" ] && [ -x "$lib/uninstall.sh" ]; then
  "$lib/uninstall.sh" --quiet
fi

made=$(mktemp)
trap 'rm -f "$made"' EXIT

# Makes a folder and each missing parent, noting the ones it made (deepest last).
folder() {
  missing=""
  d=$1
  while [ ! -d "$d" ]; do missing="$d
$missing"; d=$(dirname "$d"); done
  mkdir -p "$1"
  printf '%s' "$missing" | while IFS= read -r m; do [ -n "$m" ] && echo "dir $m" >> "$made"; done
  return 0
}

folder "$lib"
for f in FlashCut libraylib.so READ-ME.txt uninstall.sh; do cp "$here/$f" "$lib/"; done
cp -R "$here/assets" "$here/LICENSES" "$lib/"
echo "tree $lib" >> "$made"

folder "$bin"
ln -sf "$lib/FlashCut" "$bin/flashcut"
echo "file $bin/flashcut" >> "$made"

for png in "$here"/icons/flashcut-*.png; do
  size=${png##*/flashcut-}; size=${size%.png}
  folder "$icons/${size}x${size}/apps"
  cp "$png" "$icons/${size}x${size}/apps/flashcut.png"
  echo "file $icons/${size}x${size}/apps/flashcut.png" >> "$made"
done

folder "$apps"
# The desktop entry's Exec takes a quoted path, with \ " ` and $ escaped.
exec_path=$(printf '%s' "$lib/FlashCut" | sed 's/[\\"`$]/\\&/g')
sed "s|@EXEC@|\"$exec_path\"|" "$here/flashcut.desktop" > "$apps/flashcut.desktop"
chmod 644 "$apps/flashcut.desktop"
echo "file $apps/flashcut.desktop" >> "$made"

cp "$made" "$lib/installed.txt"
# Menus pick the entry up by themselves; touching the theme folder tells them the icon is new.
touch "$icons" 2>/dev/null || true

echo "FlashCut is installed: it is in your application menu, and 'flashcut' starts it from a terminal."
case ":${PATH:-}:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH: start it as $bin/flashcut.)";; esac
echo "To remove it: $lib/uninstall.sh (your progress in $share/flashcut stays)."
