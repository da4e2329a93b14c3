#!/usr/bin/env bash
# Contact sheets of the game as a child sees it: the bot plays the whole chain (from the grown-up's
# first screen to the final bite and back to the menu), then the selection screen and the bottle game,
# in a real window at 9:16, 9:19.5, 3:4, 16:9 (1280x720 and 1920x1080) and 21:9 (2560x1080). Every
# few seconds of game time a frame is saved (4 by default, every second on the short screens); each
# window shape gets one sheet, every frame labelled with its game time and scene.
#
#   tools/contact-sheet.sh [out-dir] [seconds-between-frames]
#   SHAPES="540x960 1920x1080" tools/contact-sheet.sh      # only some shapes
#
# Needs a display (run under `xvfb-run -a -s "-screen 0 2560x1920x24"` on a machine without one: the
# screen must hold the largest window) and ImageMagick's `montage`. The labels use DejaVu Sans (the
# fonts-dejavu-core package, which .ci/run installs). The shapes run in parallel; with all six on
# software OpenGL it takes about seven minutes (7 min 12 s on 15 cores; the chain plays 312 s).
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-artifacts/contact}
step=${2:-4}
chain_seconds=312
command -v montage >/dev/null || { echo "contact-sheet: ImageMagick's montage is needed" >&2; exit 2; }
[ -n "${DISPLAY:-}" ] || { echo "contact-sheet: no display; run it under xvfb-run" >&2; exit 2; }
# a font file rather than a font name: ImageMagick's own default (Helvetica) is missing on most machines
font=$(fc-match -f '%{file}' 'DejaVu Sans' 2>/dev/null || true)
[ -f "$font" ] || font=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
[ -f "$font" ] || { echo "contact-sheet: no DejaVu Sans font (install fonts-dejavu-core)" >&2; exit 2; }

dotnet build -v q -nologo src/Crumbtart.Desktop >/dev/null
game=(dotnet run --no-build --project src/Crumbtart.Desktop --)
rm -rf "$out"; mkdir -p "$out"

# One run: <name> <size> <seconds> [game options...]; frames land in $out/<size>/<name>-<time>.png and
# the scene loads in $out/<size>/<name>.scenes.
run() {
  local name=$1 size=$2 seconds=$3; shift 3
  local dir="$out/$size" data; data=$(mktemp -d)
  mkdir -p "$dir"
  local caps=() t every=${EVERY:-$step}
  for t in $(seq 1 "$every" "$((seconds - 1))"); do caps+=(--capture "$t:$dir/$name-$(printf %05.1f "$t").png"); done
  "${game[@]}" --window-size "$size" --data-dir "$data" --no-ads --trace-scenes \
    --run-for "$seconds" "${caps[@]}" "$@" 2>/dev/null | grep '^scene-load' > "$dir/$name.scenes" || true
  rm -rf "$data"
}

# Labels each frame "<time> <scene>" from the run's scene loads, then lays the shape's sheet out.
sheet() {
  local size=$1 dir="$out/$1" f name t scene
  local labelled=()
  local w=${size%x*} h=${size#*x} geometry=150x+3+3 thumb=150x
  # landscape frames get as much height as portrait ones, so their scenes are as easy to read
  [ "$w" -gt "$h" ] && geometry=x200+3+3 thumb=x200
  for f in "$dir"/*.png; do
    name=$(basename "$f" .png); t=${name##*-}; name=${name%-*}
    scene=$(awk -v t="$t" '{ split($2,a,"="); split($4,b,"="); if (a[2]+0 <= t+0) s=b[2] } END { print s }' "$dir/$name.scenes")
    # read each frame at its thumbnail size ([geometry] after the name): a hundred full 2560x1080
    # frames at once would pass ImageMagick's memory limits
    labelled+=(-label "$(printf %g "$t") s  ${scene}" "$f[$thumb]")
  done
  montage "${labelled[@]}" -tile 12x -geometry "$geometry" -font "$font" -pointsize 11 -background '#f4efe9' "$out/sheet-$size.png"
  echo "$out/sheet-$size.png: $(( ${#labelled[@]} / 3 )) frames"
}

read -r -a shapes <<< "${SHAPES:-540x960 540x1170 720x960 1280x720 1920x1080 2560x1080}"
for size in "${shapes[@]}"; do
  (
    run 1-chain "$size" "$chain_seconds" --autoplay=1
    EVERY=1 run 2-selection "$size" 6 --scene Selection
    EVERY=1 run 3-bottle-start "$size" 4 --scene BottleStart
    run 4-bottle-first "$size" 30 --scene 14 --autoplay=1
    run 5-bottle-mid "$size" 16 --scene 60 --autoplay=1
    run 6-bottle-last "$size" 16 --scene 113 --autoplay=1
  ) &
done
wait
for size in "${shapes[@]}"; do sheet "$size"; done
