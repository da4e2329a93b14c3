#!/bin/sh
# Installs Crumbtart for the current user (no root needed): the game under ~/.local/lib/crumbtart,
# a "crumbtart" command in ~/.local/bin, the menu entry and the icons where desktop environments look.
# Run it from the unpacked folder.
#   ./install.sh --uninstall   takes away what the install made (and the game's caches); the child's
#                              settings and pictures in ~/.local/share/crumbtart are kept
#   ./install.sh --purge       the same, and the settings and pictures go too
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
cache=${XDG_CACHE_HOME:-$HOME/.cache}
lib=$HOME/.local/lib/crumbtart
bin=$HOME/.local/bin
icons=$data/icons/hicolor

# removes a folder and the empty folders above it, up to (not including) the folder given second
prune() {
  d=$1
  [ -d "$d" ] || d=$(dirname "$d")
  while [ "$d" != "$2" ] && [ -d "$d" ] && rmdir "$d" 2>/dev/null; do d=$(dirname "$d"); done
}

case "${1:-}" in
  --uninstall|--purge)
    rm -rf "$lib"
    rm -f "$bin/crumbtart" "$data/applications/crumbtart.desktop"
    for f in "$icons"/*/apps/crumbtart.png; do
      [ -e "$f" ] || continue
      rm -f "$f"
      prune "$(dirname "$f")" "$icons"
    done
    # the icon cache the install wrote: gone with the last icon in it, else brought up to date
    if [ -d "$icons" ] && [ -z "$(find "$icons" -mindepth 1 ! -name icon-theme.cache -print -quit)" ]; then
      rm -f "$icons/icon-theme.cache"
      prune "$icons" "$data"
    elif [ -f "$icons/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
      gtk-update-icon-cache -q -t "$icons" >/dev/null 2>&1 || true
    fi
    prune "$data/applications" "$data"
    [ -d "$data/applications" ] && command -v update-desktop-database >/dev/null 2>&1 \
      && { update-desktop-database "$data/applications" >/dev/null 2>&1 || true; }
    prune "$lib" "$HOME"
    prune "$bin" "$HOME"
    # the pictures drawn from the game's art and its parsed files: caches, remade at the next start
    rm -rf "$cache/crumbtart"
    if [ "$1" = "--purge" ]; then
      rm -rf "$data/crumbtart"
      echo "Crumbtart is uninstalled, with its settings, its pictures and its caches."
    else
      echo "Crumbtart is uninstalled (its caches too)."
      [ -d "$data/crumbtart" ] && echo "Kept on purpose: the settings and the pictures in $data/crumbtart (./install.sh --purge removes them)."
    fi
    exit 0
    ;;
  "") ;;
  *) echo "install.sh: unknown option '$1' (use no option to install, --uninstall or --purge)" >&2; exit 2 ;;
esac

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
