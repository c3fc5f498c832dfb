#!/usr/bin/env bash
# Renders the main screen with an order ready (the "order" walk with the bundled test sketch and video)
# in the real window under a virtual display, at every window shape the layout is made for, and puts
# the pictures side by side into one contact sheet, each labelled with its window size.
#
#   src/Quorvel.Artist/dev/make-contact-sheet.sh [OUTPUT.png]      (default docs/contact-sheet-main.png)
#
# Needs xvfb-run and ImageMagick (montage). JOBS=n renders n windows at a time (default 4); each has its
# own virtual display, data folder and demo server port. SHAPES="WxH ..." renders other shapes.
set -euo pipefail
root="$(cd "$(dirname "$0")/../../.." && pwd)"
out="${1:-$root/docs/contact-sheet-main.png}"
jobs="${JOBS:-4}"
shapes="${SHAPES:-448x538 540x960 540x720 600x800 768x1024 1080x2400 900x2100 800x600 1024x768 1280x800 1366x768 1500x1000 1920x1080 2560x1080 2100x900 3840x2160}"
work="$(mktemp -d /tmp/quorvel-contact.XXXXXX)"
trap 'rm -rf "$work"' EXIT

dotnet build "$root/src/Quorvel.Artist.Desktop" -v quiet -nologo >/dev/null
app="$root/src/Quorvel.Artist.Desktop/bin/Debug/net10.0/quorvel-artist.dll"

shot() {
  local size="$1" work="$2" app="$3"
  xvfb-run -a -s "-screen 0 3840x2400x24" dotnet "$app" --demo --dev --data-dir "$work/data-$size" \
    --window-size "$size" --script order --screenshot "$work/$size.png" --frames 1300 >"$work/$size.log" 2>&1 \
    || { echo "the window at $size failed; see its log:" >&2; tail -20 "$work/$size.log" >&2; return 1; }
  echo "$size"
}
# The windows start a few seconds apart, so that each demo server has taken its port before the next looks.
for size in $shapes; do
  while (( $(jobs -rp | wc -l) >= jobs )); do wait -n; done
  shot "$size" "$work" "$app" &
  sleep 4
done
wait

# Two demo servers that start at the same moment may both reach for the usual port: such a shape (its
# window shows "could not start") is taken again on its own.
for size in $shapes; do
  if [[ ! -s "$work/$size.png" ]] || grep -qs "could not start" "$work/$size.log" "$work/data-$size/logs/debug.log"; then
    rm -rf "$work/data-$size"
    shot "$size" "$work" "$app"
  fi
done

# Each picture scaled into a 460 x 460 cell (never enlarged), its window size under it.
args=()
for size in $shapes; do
  args+=(-label "${size/x/ x }" "$work/$size.png")
done
mkdir -p "$(dirname "$out")"
montage "${args[@]}" -tile 6x -geometry '460x460>+14+14' -background '#0B0D10' -fill '#EEF1F4' \
  -pointsize 22 -font DejaVu-Sans "$work/sheet.png"
# The screens are flat colours: 256 of them keep the picture as it is at a fifth of the size.
convert "$work/sheet.png" -colors 256 "PNG8:$out"
echo "wrote $out"
