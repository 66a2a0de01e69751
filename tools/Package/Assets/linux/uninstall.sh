#!/bin/sh
# Quillmoor Taxi @VERSION@: takes the game out of this user's application menu (what install.sh put under
# $XDG_DATA_HOME). The game's folder and the saved game (in $XDG_DATA_HOME/quillmoor-taxi) are left as they are:
# delete the folder to remove the game, and that one too to forget the save.
set -eu

data=${XDG_DATA_HOME:-}
case $data in
  /*) ;;
  *)
    if [ -z "${HOME:-}" ]; then
      echo "uninstall.sh: neither XDG_DATA_HOME nor HOME names the folder it was installed into" >&2
      exit 1
    fi
    data="$HOME/.local/share"
    ;;
esac

rm -f "$data/applications/quillmoor-taxi.desktop"
for icon in "$data"/icons/hicolor/*/apps/quillmoor-taxi.png; do
  [ -e "$icon" ] && rm -f "$icon"
done

touch "$data/icons/hicolor" 2>/dev/null || true
if command -v update-desktop-database >/dev/null 2>&1 && [ -d "$data/applications" ]; then
  update-desktop-database -q "$data/applications" 2>/dev/null || true
fi
if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$data/icons/hicolor/index.theme" ]; then
  gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
fi

echo "Quillmoor Taxi is out of your application menu. The saved game stays in $data/quillmoor-taxi."
