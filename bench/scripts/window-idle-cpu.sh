#!/usr/bin/env bash
# CPU the App burns in a real window (its own Xvfb): CPU seconds per minute of wall time, all threads
# (the software rasteriser's included), on a static screen (the consent dialog of a first start) and
# on the game's own screen (the sample game, reached through the whole launch with the embedded
# server: consent agreed, update downloaded, the entry started). Each run settles first (the game
# from the log line of its entry on), then is sampled from /proc for the given seconds.
# Usage: bench/scripts/window-idle-cpu.sh [seconds]   (default 20)
set -euo pipefail
cd "$(dirname "$0")/../.."
SECONDS_TO_SAMPLE="${1:-20}"
SETTLE=5
WORK="$(mktemp -d)"
XVFB_PID=""
cleanup() { [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true; rm -rf "$WORK"; }
trap cleanup EXIT

dotnet build src/App -c Release -v q -nologo >/dev/null
APP="src/App/bin/Release/net10.0/Launcher.App.dll"
TICKS=$(getconf CLK_TCK)

exec 3< <(Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp 2>/dev/null & echo "pid $!"; wait)
read -r _ XVFB_PID <&3
read -r DISPLAY_NUMBER <&3
export DISPLAY=":$DISPLAY_NUMBER"

cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }

measure() { # name, line to wait for (or ""), App arguments...
  local name="$1" line="$2"; shift 2
  local data="$WORK/data-$name"
  mkdir -p "$data"
  dotnet "$APP" --data-dir "$data" --set nativeHost.showSplash=false "$@" >"$WORK/$name.log" 2>&1 &
  local pid=$!
  if [ -n "$line" ]; then
    for _ in $(seq 1 600); do grep -qs "$line" "$WORK/$name.log" "$data/logs/launcher.log" && break; sleep 0.1; done
    grep -qs "$line" "$WORK/$name.log" "$data/logs/launcher.log" || { echo "$name: no \"$line\" within a minute"; kill "$pid"; return 1; }
  fi
  sleep "$SETTLE"
  local a b
  a=$(cpu_ticks "$pid")
  sleep "$SECONDS_TO_SAMPLE"
  b=$(cpu_ticks "$pid")
  kill "$pid"; wait "$pid" 2>/dev/null || true
  awk -v t=$((b - a)) -v hz="$TICKS" -v s="$SECONDS_TO_SAMPLE" -v n="$name" \
    'BEGIN{cpu=t/hz; printf "%-34s %6.1f CPU s per minute (%5.1f %% of one core)\n", n, cpu*60/s, cpu*100/s}'
}

echo "load before: $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores"
measure "consent dialog (static)" ""
measure "the game's screen" "Game entry started" --consent agree
echo "load after:  $(cut -d' ' -f1-3 /proc/loadavg)"
