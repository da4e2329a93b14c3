#!/usr/bin/env bash
# Checks the Linux release package as a parent would get it: builds it, unpacks it into a read-only
# folder, installs it for a throw-away user, and has the walkthrough bot play the chain for a minute of
# game time, headless, from an unrelated working directory. Exits non-zero on the first thing wrong.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
build/package.sh linux-x64
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
tarball=$root/artifacts/crumbtart-$version-linux-x64.tar.gz

tmp=$(mktemp -d)
trap 'chmod -R u+w "$tmp" 2>/dev/null; rm -rf "$tmp"' EXIT
mkdir -p "$tmp/unpacked" "$tmp/home" "$tmp/elsewhere"
tar -C "$tmp/unpacked" -xzf "$tarball"
pkg=$tmp/unpacked/crumbtart-$version-linux-x64
# the game must never write where it is installed
chmod -R a-w "$pkg"
export HOME=$tmp/home
unset XDG_DATA_HOME XDG_CACHE_HOME XDG_CONFIG_HOME

cd "$tmp/elsewhere"
help=$("$pkg/game/Crumbtart" --help)
echo "$help" | head -1 | grep -Eq "^Crumbtart $version, built [0-9]{4}-[0-9]{2}-[0-9]{2}$" \
  || { echo "check-package: --help does not name the version and build date:"; echo "$help" | head -2; exit 1; }
"$pkg/game/Crumbtart" --validate >/dev/null || { echo "check-package: the packaged content does not validate"; exit 1; }
echo "check-package: the bot plays the chain headless for 60 s of game time"
"$pkg/game/Crumbtart" --headless --autoplay=3 --no-ads --run-for 60 --trace-scenes > "$tmp/trace.txt"
loads=$(grep -c '^scene-load ' "$tmp/trace.txt" || true)
[ "$loads" -ge 3 ] || { echo "check-package: only $loads scene loads in 60 s:"; cat "$tmp/trace.txt"; exit 1; }
[ -f "$HOME/.local/share/crumbtart/crumbtart.log" ] || { echo "check-package: no log in the user's data folder"; exit 1; }
[ -z "$(ls -A "$tmp/elsewhere")" ] || { echo "check-package: the game wrote into the working directory:"; ls -A "$tmp/elsewhere"; exit 1; }

chmod -R u+w "$pkg"
"$pkg/install.sh" >/dev/null
for f in "$HOME/.local/bin/crumbtart" "$HOME/.local/share/applications/crumbtart.desktop" \
         "$HOME/.local/share/icons/hicolor/48x48/apps/crumbtart.png" "$HOME/.local/share/icons/hicolor/256x256/apps/crumbtart.png"; do
  [ -e "$f" ] || { echo "check-package: install.sh did not make $f"; exit 1; }
done
"$HOME/.local/bin/crumbtart" --help | head -1 | grep -q "^Crumbtart $version" || { echo "check-package: the installed command does not start"; exit 1; }
"$pkg/install.sh" --uninstall > "$tmp/uninstall.txt"
[ ! -e "$HOME/.local/bin/crumbtart" ] || { echo "check-package: --uninstall left the command behind"; exit 1; }
# nothing the install made is left (no empty icon folders, no icon cache), the caches go, the child's
# settings stay and are named
left=$(cd "$HOME" && find .local/lib .local/bin .local/share/icons .local/share/applications .cache/crumbtart -print 2>/dev/null || true)
[ -z "$left" ] || { echo "check-package: --uninstall left these behind:"; echo "$left"; exit 1; }
[ -f "$HOME/.local/share/crumbtart/settings.json" ] || { echo "check-package: --uninstall took the settings"; exit 1; }
grep -q "Kept on purpose" "$tmp/uninstall.txt" || { echo "check-package: --uninstall does not say what it kept"; cat "$tmp/uninstall.txt"; exit 1; }
"$pkg/install.sh" >/dev/null
"$pkg/install.sh" --purge >/dev/null
[ ! -e "$HOME/.local/share/crumbtart" ] || { echo "check-package: --purge left the data folder"; exit 1; }
echo "check-package: ok ($loads scene loads; installed, uninstalled and purged)"
