#!/usr/bin/env bash
# Builds the release packages a parent installs (no SDK needed on their machine):
#   build/package.sh [linux-x64] [win-x64] [osx-arm64]     (default: all three)
# Each is a self-contained build with the content folder beside the executable, in artifacts/: the Linux
# one compiled to native code ahead of time (NativeAOT: nothing is compiled on the way to the first
# frame), the others ReadyToRun (NativeAOT cannot build for another system than the one it runs on):
#   crumbtart-<version>-linux-x64.tar.gz   game/, the .desktop entry, icons in the standard sizes, install.sh
#   crumbtart-<version>-win-x64.zip        a Crumbtart folder with Crumbtart.exe (icon inside)
#   crumbtart-<version>-osx-arm64.zip      Crumbtart.app with its icon
# The build date is the date of the checked-out commit, so building one commit twice gives the same packages.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
out=$root/artifacts
work=$out/work
rm -rf "$work"
mkdir -p "$work"

echo "package: icons"
dotnet run -c Release --project build/PackTool -- icons content/sprites/Shell/icon.svg "$work/icons" >/dev/null

publish() { # rid dir [extra msbuild args]
  local rid=$1 dir=$2
  shift 2
  local compile=-p:PublishReadyToRun=true
  # native code needs the system's C toolchain (gcc or clang, zlib) and can only target this system
  [ "$rid" = linux-x64 ] && [ "$(uname -s)-$(uname -m)" = Linux-x86_64 ] && compile=-p:PublishAot=true
  echo "package: publishing $rid ($([ $compile = -p:PublishAot=true ] && echo native || echo ReadyToRun))"
  dotnet publish src/Crumbtart.Desktop -c Release -r "$rid" --self-contained \
    $compile -p:DebugType=none -p:CrumbtartBuildDate="$date" "$@" -o "$dir" >/dev/null
}

zipdir() { # folder-to-zip (its name is the top entry) output.zip ; keeps the executable bits
  python3 - "$1" "$2" <<'PY'
import os, sys, zipfile
src, dst = sys.argv[1], sys.argv[2]
base = os.path.dirname(os.path.abspath(src))
with zipfile.ZipFile(dst, "w", zipfile.ZIP_DEFLATED) as z:
    for folder, _, files in os.walk(src):
        for f in sorted(files):
            p = os.path.join(folder, f)
            info = zipfile.ZipInfo.from_file(p, os.path.relpath(p, base))
            info.compress_type = zipfile.ZIP_DEFLATED
            with open(p, "rb") as fh:
                z.writestr(info, fh.read())
PY
}

for rid in "${rids[@]}"; do
  name=crumbtart-$version-$rid
  case $rid in
    linux-*)
      stage=$work/$name
      publish "$rid" "$stage/game"
      cp build/linux/crumbtart.desktop build/linux/install.sh "$stage/"
      mkdir -p "$stage/icons"
      cp -R "$work/icons/hicolor" "$stage/icons/"
      tar -C "$work" -czf "$out/$name.tar.gz" "$name"
      ;;
    win-*)
      stage=$work/$name/Crumbtart
      publish "$rid" "$stage" -p:CrumbtartIcon="$work/icons/crumbtart.ico"
      (cd "$work/$name" && zipdir Crumbtart "$out/$name.zip")
      ;;
    osx-*)
      app=$work/$name/Crumbtart.app
      publish "$rid" "$app/Contents/MacOS"
      mkdir -p "$app/Contents/Resources"
      cp "$work/icons/crumbtart.icns" "$app/Contents/Resources/"
      sed "s/@VERSION@/$version/g" build/macos/Info.plist > "$app/Contents/Info.plist"
      (cd "$work/$name" && zipdir Crumbtart.app "$out/$name.zip")
      ;;
    *) echo "package: unknown runtime '$rid' (linux-x64, win-x64 or osx-arm64)" >&2; exit 2 ;;
  esac
  echo "package: $out/$(ls "$out" | grep -F "$name." | head -1)"
done
