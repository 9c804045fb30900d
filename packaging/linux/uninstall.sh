#!/bin/sh
# Removes what install.sh installed for this user, as listed in ~/.local/lib/flashcut/installed.txt,
# and the folders it made for them once they are empty. The player's progress, settings and log
# (~/.local/share/flashcut) are not touched.
set -eu

[ -n "${HOME:-}" ] || { echo "uninstall.sh: HOME is not set" >&2; exit 1; }
quiet=false
[ "${1:-}" = "--quiet" ] && quiet=true

lib=$HOME/.local/lib/flashcut
list=$lib/installed.txt
if [ ! -f "$list" ]; then
  echo "uninstall.sh: FlashCut is not installed for this user (no $list)" >&2
  exit 1
fi

# Files first, then the installed tree, then the folders install.sh made, deepest first.
while IFS=' ' read -r kind path; do
  [ "$kind" = file ] && rm -f "$path"
done < "$list"
dirs=$(sed -n 's/^dir //p' "$list" | sort -r)
# Only the game's own folder is ever removed whole, whatever the list says.
grep -qxF "tree $lib" "$list" && rm -rf "$lib"
printf '%s\n' "$dirs" | while IFS= read -r d; do
  [ -n "$d" ] && rmdir "$d" 2>/dev/null || true
done

$quiet || echo "FlashCut is uninstalled. Your progress and settings are kept in ${XDG_DATA_HOME:-$HOME/.local/share}/flashcut."
