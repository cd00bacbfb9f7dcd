#!/usr/bin/env bash
# The launcher's download step against one curl process fetching the same URLs sequentially into
# files (keep-alive), both from our content server on 127.0.0.1: 1,000 files of 64 KiB and 4 files
# of 64 MiB. Prints wall times (best of RUNS), their ratio, and the step's peak resident memory.
# Usage: bench/scripts/update-download-vs-curl.sh [runs]
set -euo pipefail
cd "$(dirname "$0")/../.."
RUNS="${1:-3}"
PORT="${PORT:-18091}"
WORK="$(mktemp -d)"
SERVER_PID=""
cleanup() {
  [ -n "$SERVER_PID" ] && kill "$SERVER_PID" 2>/dev/null || true
  rm -rf "$WORK"
}
trap cleanup EXIT

dotnet build -c Release src/Server -v q -nologo >/dev/null
dotnet build -c Release bench/Bench -v q -nologo >/dev/null
BENCH="bench/Bench/bin/Release/net10.0/Bench.dll"

make_set() { # name count size
  mkdir -p "$WORK/content/$1"
  : > "$WORK/$1.list"
  for i in $(seq 0 $(($2 - 1))); do
    head -c "$3" /dev/urandom > "$WORK/content/$1/f$i.bin"
    printf '%s/f%d.bin,%s\n' "$1" "$i" "$(md5sum "$WORK/content/$1/f$i.bin" | cut -d' ' -f1)" >> "$WORK/$1.list"
  done
}
make_set small 1000 65536
make_set large 4 67108864
printf 'version,1.0.1\n' > "$WORK/content/Version.txt"

(cd src/Server/bin/Release/net10.0 && exec dotnet Server.dll --content "$WORK/content" \
  --urls "http://127.0.0.1:$PORT" --events "$WORK/events.db" --Logging:LogLevel:Default=Warning) >"$WORK/server.log" 2>&1 &
SERVER_PID=$!
BASE="http://127.0.0.1:$PORT/res/"
for _ in $(seq 1 100); do curl -sf "${BASE}Version.txt" >/dev/null && break; sleep 0.1; done

best() { sort -g | head -1; }

for set in small large; do
  cfg="$WORK/$set.curl"
  : > "$cfg"
  while IFS=, read -r name _; do
    printf 'url = "%s%s"\noutput = "%s/curl-out/%s"\n' "$BASE" "$name" "$WORK" "$name" >> "$cfg"
  done < "$WORK/$set.list"
  # Warm the server and the page cache once for both sides.
  curl -s -S --fail --create-dirs --config "$cfg"
  curl_times=(); ours_times=(); peaks=()
  for _ in $(seq 1 "$RUNS"); do
    rm -rf "$WORK/curl-out"
    t0=$(date +%s.%N)
    curl -s -S --fail --create-dirs --config "$cfg"
    t1=$(date +%s.%N)
    curl_times+=("$(echo "$t1 - $t0" | bc)")
    rm -rf "$WORK/ours-out"
    line=$(dotnet "$BENCH" update-download "$BASE" "$WORK/$set.list" "$WORK/ours-out")
    ours_times+=("$(echo "$line" | awk '{print $6}')")
    peaks+=("$(echo "$line" | awk '{print $10}')")
    echo "  $set: $line"
  done
  c=$(printf '%s\n' "${curl_times[@]}" | best)
  o=$(printf '%s\n' "${ours_times[@]}" | best)
  p=$(printf '%s\n' "${peaks[@]}" | sort -g | tail -1)
  printf '%s: curl %.3f s, download step %.3f s, ratio %.2f, peak RSS %s MiB (worst run)\n' "$set" "$c" "$o" "$(echo "$o / $c" | bc -l)" "$p"
done

# The same small set at the App's 60 frames per second: one file per frame at best.
rm -rf "$WORK/ours-out"
echo "small, paced at 60 fps: $(dotnet "$BENCH" update-download "$BASE" "$WORK/small.list" "$WORK/ours-out" --paced)"
