#!/usr/bin/env bash
# VersionHelper.GetMd5Val against md5sum over the same 1 GiB file (page cache warm for both).
# Prints both digests, the best of N runs for each and the ratio ours / md5sum (goal: at most 1.1).
set -euo pipefail
cd "$(dirname "$0")/../.."
SIZE_MIB=${SIZE_MIB:-1024}
RUNS=${RUNS:-3}
FILE=$(mktemp /tmp/md5bench.XXXXXX)
trap 'rm -f "$FILE"' EXIT

head -c $((SIZE_MIB * 1024 * 1024)) /dev/urandom > "$FILE"
dotnet build bench/Bench -c Release -v q -nologo > /dev/null

md5sum "$FILE" > /dev/null   # warm the page cache
best_md5sum=""
for _ in $(seq "$RUNS"); do
  start=$(date +%s.%N)
  ref=$(md5sum "$FILE" | cut -d' ' -f1)
  end=$(date +%s.%N)
  t=$(echo "$end - $start" | bc -l)
  if [ -z "$best_md5sum" ] || [ "$(echo "$t < $best_md5sum" | bc -l)" = 1 ]; then best_md5sum=$t; fi
done

read -r ours best_ours < <(dotnet bench/Bench/bin/Release/net10.0/Bench.dll md5file "$FILE" "$RUNS")

echo "file:     ${SIZE_MIB} MiB"
echo "md5sum:   $ref  best ${best_md5sum}s"
echo "ours:     $ours  best ${best_ours}s"
[ "$ref" = "$ours" ] || { echo "DIGESTS DIFFER"; exit 1; }
printf 'ratio ours/md5sum: %.3f\n' "$(echo "$best_ours / $best_md5sum" | bc -l)"
