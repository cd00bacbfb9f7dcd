#!/usr/bin/env bash
# A frame of 500 labels and 200 sprites in a real window, moved a pixel each frame so that every
# frame is drawn: frames drawn, median / p99 frame time and bytes
# allocated per frame. Runs under Xvfb when no display is set (apt-get install xvfb).
set -euo pipefail
cd "$(dirname "$0")/../.."
FRAMES=${FRAMES:-1200}
dotnet build bench/Bench -c Release -v q -nologo > /dev/null
run=(dotnet bench/Bench/bin/Release/net10.0/Bench.dll ui-frame "$FRAMES")
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"
else
  "${run[@]}"
fi
