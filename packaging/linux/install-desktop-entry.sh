#!/bin/sh
# Puts Tiny March in the desktop's application menu: writes its desktop entry, pointing at the TinyMarch beside this
# script, and its icon into the user's own data folder ($XDG_DATA_HOME, else ~/.local/share). Run it again after
# moving the folder; uninstall-desktop-entry.sh takes both out again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
# A desktop entry's Exec line gives these characters meanings of their own; such a folder is refused, not quoted.
case "$here" in
  *[\"\`\$\\%]* | *"
"*)
    echo "install-desktop-entry: the folder '$here' has a character a desktop entry cannot hold (\" \` \$ \\ %); move the game elsewhere" >&2
    exit 1 ;;
esac
# The user's data folder, as the XDG rules give it (a relative XDG_DATA_HOME is ignored).
case "${XDG_DATA_HOME:-}" in
  /*) data=$XDG_DATA_HOME ;;
  *)
    case "${HOME:-}" in
      /*) data=$HOME/.local/share ;;
      *)
        echo "install-desktop-entry: it needs HOME (or XDG_DATA_HOME) set to a folder's full path, to know where your application menu's entries go; neither is" >&2
        exit 1 ;;
    esac ;;
esac
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/share/icons/hicolor/256x256/apps/org.tinymarch.TinyMarch.png" "$icons/org.tinymarch.TinyMarch.png"
entry="$apps/org.tinymarch.TinyMarch.desktop"
# Written beside the entry and moved over it, so a menu never reads half an entry.
while IFS= read -r line; do
  case $line in
    Exec=*) printf 'Exec="%s/TinyMarch"\n' "$here" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/share/applications/org.tinymarch.TinyMarch.desktop" > "$entry.new"
mv "$entry.new" "$entry"
if command -v update-desktop-database >/dev/null 2>&1; then
  update-desktop-database -q "$apps" 2>/dev/null || true
fi
echo "Tiny March is in the application menu ($entry)"
