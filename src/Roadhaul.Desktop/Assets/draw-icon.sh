#!/usr/bin/env bash
# Draws the window and menu icon (roadhaul.png beside this script) with ImageMagick: a box truck
# on a road under a blue sky, drawn at 512 px and scaled to 128 px.
set -euo pipefail
cd "$(dirname "$0")"
convert -size 512x512 xc:none \
    -fill '#2f6fb3' -draw 'roundrectangle 16,16 496,496 80,80' \
    -fill '#4fa3e0' -draw 'roundrectangle 16,16 496,300 80,80' -draw 'rectangle 16,200 496,300' \
    -fill '#3d8b3d' -draw 'rectangle 16,300 496,360' \
    -fill '#44474d' -draw 'path "M 16,360 L 496,360 L 496,416 Q 496,496 416,496 L 96,496 Q 16,496 16,416 Z"' \
    -fill '#f2d13b' -draw 'rectangle 70,424 150,436' -draw 'rectangle 216,424 296,436' -draw 'rectangle 362,424 442,436' \
    -fill '#e8e8e8' -draw 'roundrectangle 60,150 330,350 14,14' \
    -fill '#c9c9c9' -draw 'rectangle 60,330 330,350' \
    -fill '#d63a2f' -draw 'path "M 340,190 L 420,190 Q 440,190 448,210 L 470,270 L 470,350 L 340,350 Z"' \
    -fill '#9fd4f5' -draw 'path "M 362,208 L 414,208 L 436,268 L 362,268 Z"' \
    -fill '#222222' -draw 'circle 120,360 120,398' -draw 'circle 230,360 230,398' -draw 'circle 410,360 410,398' \
    -fill '#9a9a9a' -draw 'circle 120,360 120,376' -draw 'circle 230,360 230,376' -draw 'circle 410,360 410,376' \
    -resize 128x128 -depth 8 -strip -define png:color-type=6 -define png:exclude-chunks=date,time \
    roadhaul.png
