#!/bin/sh
# Writes the sample's short video clip (2 s, 160x90, 15 fps, test pattern with a moving bar) with ffmpeg.
set -e
cd "$(dirname "$0")/.."
mkdir -p Video
ffmpeg -v error -y -f lavfi -i "testsrc2=size=160x90:rate=15:duration=2" -c:v libx264 -pix_fmt yuv420p -preset veryslow -crf 30 -an Video/Sample.mp4
