#!/usr/bin/env bash
# Draws the test sketch and records the test video that --dev uses instead of the gallery, so the whole
# order flow can be shown without media. Run once with ImageMagick and ffmpeg; the files are committed
# beside this script.
set -euo pipefail
cd "$(dirname "$0")"
fonts=../../Quorvel.Artist.Desktop/assets/fonts
bold=$fonts/DejaVuSans-Bold.ttf
regular=$fonts/DejaVuSans.ttf

# Test sketch: drawn at 600 x 800 and scaled to 1590 x 2120, the size of a real sketch; a pencil portrait
# on warm paper.
convert -size 600x800 xc:'#F4EFE6' \
  -fill none -stroke '#3A3530' -strokewidth 7 -draw "ellipse 300,300 130,165 0,360" \
  -strokewidth 5 -draw "arc 220,250 270,290 200,340" -draw "arc 330,250 380,290 200,340" \
  -fill '#3A3530' -stroke none -draw "circle 245,272 245,282" -draw "circle 355,272 355,282" \
  -fill none -stroke '#3A3530' -strokewidth 5 -draw "line 300,290 288,350" -draw "line 288,350 308,352" \
  -draw "arc 245,370 355,420 20,160" \
  -strokewidth 7 -draw "bezier 170,560 200,470 400,470 430,560" -draw "line 170,560 120,800" -draw "line 430,560 480,800" \
  -stroke none -fill '#8A8175' -font "$regular" -pointsize 30 -gravity south -annotate +0+36 'test sketch' \
  -filter Triangle -resize 1590x2120! -colors 16 -depth 8 \
  -define png:exclude-chunks=date,time -strip dev-sketch.png

# Test video: two seconds of the sketch being "drawn" (a wipe), 240 x 320, a few kilobytes.
ffmpeg -loglevel error -y -loop 1 -i dev-sketch.png -f lavfi -i color=c='#F4EFE6':s=1590x2120:d=2 \
  -filter_complex "[1][0]overlay=x='-W+W*t/2':y=0,scale=240:320,format=yuv420p" -t 2 -r 12 \
  -c:v libx264 -preset veryslow -crf 36 -movflags +faststart -map_metadata -1 -fflags +bitexact dev-video.mp4
