#!/bin/sh
# Takes Tiny March out of the desktop's application menu: removes the desktop entry and the icon that
# install-desktop-entry.sh wrote into the user's data folder. The game's own folder is left alone (delete it to
# remove the game), and so are the player's progress and settings (README.txt says where they are).
set -eu
case "${XDG_DATA_HOME:-}" in
  /*) data=$XDG_DATA_HOME ;;
  *)
    case "${HOME:-}" in
      /*) data=$HOME/.local/share ;;
      *)
        echo "uninstall-desktop-entry: it needs HOME (or XDG_DATA_HOME) set to a folder's full path, to know where your application menu's entries are; neither is" >&2
        exit 1 ;;
    esac ;;
esac
apps="$data/applications"
entry="$apps/org.tinymarch.TinyMarch.desktop"
icon="$data/icons/hicolor/256x256/apps/org.tinymarch.TinyMarch.png"
if [ ! -e "$entry" ] && [ ! -e "$icon" ]; then
  echo "Tiny March was not in the application menu ($entry is not there)"
  exit 0
fi
rm -f "$entry" "$icon"
if command -v update-desktop-database >/dev/null 2>&1; then
  update-desktop-database -q "$apps" 2>/dev/null || true
fi
echo "Tiny March is out of the application menu (removed $entry and its icon)"
