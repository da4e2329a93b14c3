#!/bin/sh
# Installs Crumbtart for the current user (no root needed): the game under ~/.local/lib/crumbtart,
# a "crumbtart" command in ~/.local/bin, the menu entry and the icons where desktop environments look.
# Run it from the unpacked folder. "./install.sh --uninstall" takes it all away again (your saved
# settings in ~/.local/share/crumbtart are kept).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
lib=$HOME/.local/lib/crumbtart
bin=$HOME/.local/bin

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$lib"
  rm -f "$bin/crumbtart" "$data/applications/crumbtart.desktop"
  for f in "$data"/icons/hicolor/*/apps/crumbtart.png; do [ -e "$f" ] && rm -f "$f"; done
  echo "Crumbtart is uninstalled."
  exit 0
fi

[ -x "$here/game/Crumbtart" ] || { echo "install.sh: run it from the unpacked Crumbtart folder" >&2; exit 1; }
rm -rf "$lib"
mkdir -p "$lib" "$bin" "$data/applications"
cp -R "$here/game/." "$lib/"
ln -sf "$lib/Crumbtart" "$bin/crumbtart"
for dir in "$here"/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$dir/crumbtart.png" "$data/icons/hicolor/$size/apps/crumbtart.png"
done
sed "s|^Exec=.*|Exec=$lib/Crumbtart|" "$here/crumbtart.desktop" > "$data/applications/crumbtart.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" >/dev/null 2>&1 || true
echo "Crumbtart is installed: find it in your applications menu, or run 'crumbtart'."
