#!/usr/bin/env bash
# Draws the two pictures the main screen shows when the event's own pictures are not available
# (offline continuation). Run once with ImageMagick; the PNGs are committed beside this script.
set -euo pipefail
cd "$(dirname "$0")"
fonts=../../Quorvel.Artist.Desktop/assets/fonts
bold=$fonts/DejaVuSans-Bold.ttf
regular=$fonts/DejaVuSans.ttf

# Event icon stand-in: 512 x 512, a calm slate tile with a struck-through alert mark and the word OFFLINE.
convert -size 512x512 xc:'#2B333D' \
  -fill '#2B333D' -stroke '#6F7C8A' -strokewidth 16 -draw "circle 256,214 256,104" \
  -stroke none -fill '#6F7C8A' -draw "circle 256,250 256,232" \
  -fill '#6F7C8A' -draw "roundrectangle 248,150 264,222 6,6" \
  -stroke '#E07A5F' -strokewidth 18 -draw "line 180,138 332,290" \
  -stroke none -fill '#EEF1F4' -font "$bold" -pointsize 70 -gravity north -annotate +0+360 'OFFLINE' \
  -define png:exclude-chunks=date,time -strip offline-thumbnail.png

# Watermark stand-in: 600 x 800 (3:4), transparent with a dashed frame and a struck-through "W" in a
# ring: no watermark. No words: at the size the header shows it, small text could not be read (the
# header's own line says "no watermark").
convert -size 600x800 xc:none \
  -fill none -stroke '#98A2AE' -strokewidth 12 -draw "stroke-dasharray 40 26 roundrectangle 24,24 575,775 40,40" \
  -stroke '#98A2AE' -strokewidth 22 -draw "circle 300,400 300,230" \
  -stroke none -fill '#EEF1F4' -font "$bold" -pointsize 200 -gravity center -annotate +0+0 'W' \
  -stroke '#E07A5F' -strokewidth 26 -draw "line 180,280 420,520" \
  -define png:exclude-chunks=date,time -strip PNG32:offline-watermark.png
