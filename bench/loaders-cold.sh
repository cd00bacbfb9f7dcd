#!/usr/bin/env bash
# Cold hand-over of the hot code: InitAot + the entry template's instantiation from packed bundles,
# each run a new process, against a process that only reads the same four images from disk.
# Usage: bench/loaders-cold.sh [runs]   (default 20). Prints the medians and their ratio.
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-20}"
dotnet build samples/Game -c Release -v q -nologo >/dev/null
dotnet build bench/Bench -c Release -v q -nologo >/dev/null
content="artifacts/sample-content"
stage="$content/stage"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
bench="bench/Bench/bin/Release/net10.0/Bench.dll"
# The packed bundles the content builder made with the game, read with the App's bundle key and the build's public key.
key=$(sed -n 's/.*"key": *"\([^"]*\)".*/\1/p' src/App/settings.json | head -1)
cat > "$work/settings.json" <<JSON
{ "app": { "packedDir": "$(pwd)/$content/build/packed" },
  "bundle": { "key": "$key", "publicKey": "$(tr -d '\n' < "$content/keys/publisher.pub")" } }
JSON

time_ms() {
  local start end
  start=$(date +%s%N)
  "$@" >/dev/null
  end=$(date +%s%N)
  echo $(( (end - start) / 1000 ))
}

load=() raw=()
# One warm-up of each, so the first measured run does not pay for cold disk caches alone.
dotnet "$bench" loaders-load "$work/settings.json" "$work/data" >/dev/null
dotnet "$bench" loaders-raw "$stage" >/dev/null
for _ in $(seq "$runs"); do
  rm -rf "$work/data"
  load+=("$(time_ms dotnet "$bench" loaders-load "$work/settings.json" "$work/data")")
  raw+=("$(time_ms dotnet "$bench" loaders-raw "$stage")")
done

median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
ml=$(median "${load[@]}")
mr=$(median "${raw[@]}")
echo "runs: $runs"
echo "InitAot + entry instantiation, new process: median $(awk -v v="$ml" 'BEGIN{printf "%.1f", v/1000}') ms"
echo "read the four images only, new process:     median $(awk -v v="$mr" 'BEGIN{printf "%.1f", v/1000}') ms"
echo "ratio: $(awk -v a="$ml" -v b="$mr" 'BEGIN{printf "%.2f", a/b}')"
LOADERS_PROBE=1 dotnet "$bench" loaders-load "$work/settings.json" "$work/data"
