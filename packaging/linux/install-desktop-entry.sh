#!/bin/sh
# Puts Tiny March in the desktop's application menu: writes its desktop entry, pointing at the TinyMarch
# beside this script, and its icon into the user's own data folder. Run it again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
# A desktop entry's Exec line gives these characters meanings of their own; such a folder is refused, not quoted.
case "$here" in
  *[\"\`\$\\%]* | *"
"*)
    echo "install-desktop-entry: the folder '$here' has a character a desktop entry cannot hold (\" \` \$ \\ %); move the game elsewhere" >&2
    exit 1 ;;
esac
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/org.tinymarch.TinyMarch.png" "$icons/org.tinymarch.TinyMarch.png"
while IFS= read -r line; do
  case $line in
    Exec=*) printf 'Exec="%s/TinyMarch"\n' "$here" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/org.tinymarch.TinyMarch.desktop" > "$apps/org.tinymarch.TinyMarch.desktop"
echo "Tiny March is in the application menu ($apps/org.tinymarch.TinyMarch.desktop)"
