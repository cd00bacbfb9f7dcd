#!/usr/bin/env bash
# Time from SIGTERM or SIGINT to the end of the App's process, headless and in a window (Xvfb),
# sent once the game's entry object has started; each run a new process and data directory.
# Prints the median and the slowest run per case, in milliseconds, and checks that every run's
# quit hooks ran ("Game entry quit") and that it exited with 0.
# Usage: bench/scripts/quit-on-signal.sh [runs]   (default 10)
set -euo pipefail
set -m   # background jobs keep SIGINT's default action (without job control bash ignores it for them)
cd "$(dirname "$0")/../.."
RUNS="${1:-10}"
WORK="$(mktemp -d)"
XVFB_PID=""
cleanup() { [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null; rm -rf "$WORK"; }
trap cleanup EXIT

dotnet build src/App -c Release -v q -nologo >/dev/null
APP="$(realpath src/App/bin/Release/net10.0/Launcher.App.dll)"

DISPLAY_NUMBER=$(( 200 + $$ % 100 ))
Xvfb ":$DISPLAY_NUMBER" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
XVFB_PID=$!
for _ in $(seq 1 100); do [ -e "/tmp/.X11-unix/X$DISPLAY_NUMBER" ] && break; sleep 0.1; done

now() { date +%s%N; }

one_run() { # signal mode
  local data="$WORK/data-$RANDOM$RANDOM" log="$WORK/log-$RANDOM$RANDOM" pid sent end code extra=()
  mkdir -p "$data"
  echo '{"agreed":true}' > "$data/native_consent.json"
  [ "$2" = headless ] && extra=(--headless)
  DISPLAY=":$DISPLAY_NUMBER" dotnet "$APP" "${extra[@]}" --data-dir "$data" --set nativeHost.showSplash=false >"$log" 2>&1 &
  pid=$!
  until grep -qs "Game entry started" "$log"; do
    kill -0 "$pid" 2>/dev/null || { echo "the App ended before the game started:" >&2; tail "$log" >&2; exit 1; }
    sleep 0.05
  done
  sent=$(now)
  kill "-$1" "$pid"
  set +e; wait "$pid"; code=$?; set -e
  end=$(now)
  grep -q "Game entry quit" "$log" || { echo "no quit hook line:" >&2; tail "$log" >&2; exit 1; }
  [ "$code" = 0 ] || { echo "exit code $code" >&2; tail "$log" >&2; exit 1; }
  rm -rf "$data" "$log"
  echo $(( (end - sent) / 1000000 ))
}

for mode in headless window; do
  for signal in TERM INT; do
    times=()
    for _ in $(seq 1 "$RUNS"); do times+=("$(one_run "$signal" "$mode")"); done
    sorted=($(printf '%s\n' "${times[@]}" | sort -n))
    echo "SIG$signal $mode: median ${sorted[$(( RUNS / 2 ))]} ms, slowest ${sorted[$(( RUNS - 1 ))]} ms ($RUNS runs)"
  done
done
