#!/usr/bin/env bash
# Makes the sample's intro clip from ffmpeg's own test sources, so no large file is kept in the repository:
# 4 seconds of the moving test picture at 640x360 and 30 frames a second, with a 440 Hz tone.
# Usage: make-intro.sh OUTPUT.mp4. The same ffmpeg gives the same bytes (bit-exact flags, one thread, no metadata).
set -euo pipefail
out=${1:?usage: make-intro.sh OUTPUT.mp4}
ffmpeg -nostdin -hide_banner -loglevel error -y \
  -f lavfi -i "testsrc2=s=640x360:r=30:d=4" \
  -f lavfi -i "sine=frequency=440:sample_rate=48000:duration=4" \
  -c:v mpeg4 -q:v 3 -c:a aac -b:a 96k -threads 1 \
  -fflags +bitexact -flags:v +bitexact -flags:a +bitexact -map_metadata -1 \
  -f mp4 "$out"
