#!/bin/sh
# Makes every icon the app ships from the one drawing, packaging/quorvel-artist.svg (needs ImageMagick):
# the window's and the Linux desktop's PNGs at the usual sizes, and the Windows executable's .ico.
set -e
here=$(cd "$(dirname "$0")" && pwd)
out="$here/../src/Quorvel.Artist.Desktop/assets/icons"
mkdir -p "$out"
for size in 16 24 32 48 64 128 256 512; do
  convert -background none -density 300 "$here/quorvel-artist.svg" -resize "${size}x${size}" -depth 8 "PNG32:$out/quorvel-artist-$size.png"
done
convert "$out/quorvel-artist-16.png" "$out/quorvel-artist-24.png" "$out/quorvel-artist-32.png" \
  "$out/quorvel-artist-48.png" "$out/quorvel-artist-64.png" "$out/quorvel-artist-256.png" "$here/quorvel-artist.ico"
