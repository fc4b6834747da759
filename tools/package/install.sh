#!/bin/sh
# Puts Beatway in the desktop's application menu for this user: the menu entry and the icons go under
# ~/.local/share (or $XDG_DATA_HOME); the game itself stays in this folder and starts from here.
# ./install.sh --uninstall takes the entry and the icons away again (the saved progress stays).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-}
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac
entry="$data/applications/beatway.desktop"

# An icon cache of the user's own is refreshed when there is one; none is made (a cache nobody keeps
# up to date would hide the icons other programs add later).
refresh_icons() {
  if [ -f "$data/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
  fi
}

if [ "${1:-}" = "--uninstall" ]; then
  rm -f "$entry"
  for icon in "$here"/icons/hicolor/*/apps/beatway.png; do
    size=$(basename "$(dirname "$(dirname "$icon")")")
    rm -f "$data/icons/hicolor/$size/apps/beatway.png"
  done
  refresh_icons
  echo "Beatway is out of the menu. Its progress is still in $data/beatway (delete that folder to forget it)."
  exit 0
fi

case "$here" in
  *'"'* | *'\'* | *'`'* | *'$'* | *'%'*) echo "install.sh: move this folder to a path without \" \\ \` \$ or % first" >&2; exit 1 ;;
esac
mkdir -p "$data/applications" "$data/icons"
cp -R "$here/icons/hicolor" "$data/icons/"
# The menu starts the game by its full path, so it works without this folder on the PATH.
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s/beatway"\n' "$here" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/beatway.desktop" > "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
refresh_icons
echo "Beatway is in the menu (entry: $entry). Keep this folder where it is: the menu starts the game from here."
