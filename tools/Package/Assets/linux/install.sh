#!/bin/sh
# Quillmoor Taxi @VERSION@: adds the game to this user's application menu.
#
# The game stays in this folder and runs from here; what is installed, under $XDG_DATA_HOME (by default
# ~/.local/share), is its menu entry (applications/quillmoor-taxi.desktop) and its icon in every size
# (icons/hicolor/NxN/apps/quillmoor-taxi.png). Moved the folder? Run install.sh again. uninstall.sh takes it all
# away again; the saved game is never touched.
set -eu

here=$(cd "$(dirname "$0")" && pwd -P)
program="$here/quillmoor-taxi"
if [ ! -x "$program" ]; then
  echo "install.sh: $program is missing; run install.sh from the unpacked game's folder" >&2
  exit 1
fi

# A relative XDG_DATA_HOME is invalid and ignored, as the desktop does.
data=${XDG_DATA_HOME:-}
case $data in
  /*) ;;
  *)
    if [ -z "${HOME:-}" ]; then
      echo "install.sh: neither XDG_DATA_HOME nor HOME names a folder to install into" >&2
      exit 1
    fi
    data="$HOME/.local/share"
    ;;
esac

case $here in
  *'
'*)
    echo "install.sh: the game's folder has a line break in its name, which a menu entry cannot hold; move it elsewhere" >&2
    exit 1
    ;;
esac

# The Exec key quotes the path: \ " ` $ take a backslash inside the quotes, every backslash is then doubled as the
# file's own escaping asks, and % is doubled. TryExec is a plain string: only its backslashes are doubled.
quoted=$(printf '%s' "$program" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
plain=$(printf '%s' "$program" | sed -e 's/\\/\\\\/g')

mkdir -p "$data/applications"
for folder in "$here"/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$folder")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp -f "$folder/quillmoor-taxi.png" "$data/icons/hicolor/$size/apps/quillmoor-taxi.png"
done

entry="$data/applications/quillmoor-taxi.desktop"
tmp="$entry.tmp.$$"
trap 'rm -f "$tmp"' EXIT
while IFS= read -r line || [ -n "$line" ]; do
  case $line in
    Exec=*) printf 'Exec="%s"\nTryExec=%s\n' "$quoted" "$plain" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/quillmoor-taxi.desktop" > "$tmp"
chmod 644 "$tmp"
mv -f "$tmp" "$entry"
trap - EXIT

# Let the menu and the icon theme notice (where the desktop's tools are there; harmless where not).
touch "$data/icons/hicolor" 2>/dev/null || true
if command -v update-desktop-database >/dev/null 2>&1; then
  update-desktop-database -q "$data/applications" 2>/dev/null || true
fi
if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$data/icons/hicolor/index.theme" ]; then
  gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
fi

echo "Quillmoor Taxi is in your application menu (entry: $entry)."
echo "To remove it: $here/uninstall.sh"
