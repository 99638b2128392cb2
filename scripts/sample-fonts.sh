#!/usr/bin/env bash
# Puts the sample game's CJK font into content/sample/fonts/ from the fonts-wqy-microhei package
# (WenQuanYi Micro Hei, Apache-2.0 or GPL-3+ with the font exception; its copyright file goes beside it).
set -euo pipefail
cd "$(dirname "$0")/.."
src=/usr/share/fonts/truetype/wqy/wqy-microhei.ttc
notice=/usr/share/doc/fonts-wqy-microhei/copyright
dst=content/sample/fonts
if [[ ! -f "$src" ]]; then
  echo "fonts-wqy-microhei is not installed ($src is missing): Japanese and Chinese text will fall back to the built-in font." >&2
  exit 0
fi
mkdir -p "$dst"
if [[ ! -f "$dst/wqy-microhei.ttc" || "$src" -nt "$dst/wqy-microhei.ttc" ]]; then
  cp "$src" "$dst/wqy-microhei.ttc.part" && mv "$dst/wqy-microhei.ttc.part" "$dst/wqy-microhei.ttc"
  [[ -f "$notice" ]] && cp "$notice" "$dst/wqy-microhei.copyright"
fi
