#!/usr/bin/env bash
# Delta updates, one run side by side:
#  1. a 64 MiB bundle (64 assets of 1 MiB) with one asset changed, replaced whole and then in 4 KiB:
#     our patch against `zstd --patch-from` of the same two plaintexts (goal: at most 1.1x), the
#     patch's apply rate (goal: at least 300 MB/s of output) and its peak memory over the process
#     before it (goal: at most 2x the file);
#  2. the sample update (samples/Content -> samples/ContentUpdate) published as the builder does;
#  3. a 1,000-file update where 10 % of the files change slightly.
# 2 and 3 print the publish's saving line: what a player on the version before downloads.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/App -v q -nologo > /dev/null           # the sample content and its keys
dotnet build tools/ContentBuilder -v q -nologo > /dev/null
dotnet build bench/Bench -c Release -v q -nologo > /dev/null
W=$(mktemp -d /tmp/patchbench.XXXXXX)
trap 'rm -rf "$W"' EXIT
B="dotnet bench/Bench/bin/Release/net10.0/Bench.dll bundle-patch"
CB="dotnet tools/ContentBuilder/bin/Debug/net10.0/ContentBuilder.dll"
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg) ($(nproc) cores)"

for changed in 1024 4; do
  D="$W/bundle-$changed"
  echo "== 64 MiB bundle, one asset changed in $changed KiB"
  $B make "$D" 64 1024 "$changed"
  zstd -q -f --patch-from="$D/v1.plain" "$D/v2.plain" -o "$D/zstd.patch" 2> /dev/null
  ours=$(stat -c %s "$D/v1-v2.patch")
  theirs=$(stat -c %s "$D/zstd.patch")
  printf 'patch %d bytes, zstd --patch-from %d bytes (zstd %s): %.4fx\n' "$ours" "$theirs" "$(zstd -V | grep -o 'v[0-9.]*')" "$(echo "$ours / $theirs" | bc -l)"
  $B apply "$D/v1.bundle" "$D/v1-v2.patch" "$D/out.bundle" 5
  cmp "$D/out.bundle" "$D/v2.bundle" && echo "the applied patch made the publisher's file byte for byte"
  rm -rf "$D"
done

K=artifacts/sample-content/keys
P="--signing-key $K/publisher.key --public-key $K/publisher.pub --settings src/App/settings.json"
echo "== the sample update"
$CB publish artifacts/sample-content/build "$W/sample" $P > /dev/null
$CB publish artifacts/sample-content/update-build "$W/sample" $P | grep -E "by patch|Published"

echo "== 1,000 files of 64 KiB, 100 of them changed in 100 bytes"
mkdir -p "$W/c1/AppRes/Data"
for i in $(seq -w 0 999); do head -c 65536 /dev/urandom > "$W/c1/AppRes/Data/f$i.bytes"; done
cp -r "$W/c1" "$W/c2"
for i in $(seq -w 0 10 999); do head -c 100 /dev/urandom | dd of="$W/c2/AppRes/Data/f$i.bytes" bs=1 seek=30000 conv=notrunc status=none; done
for v in 1 2; do
  $CB build "$W/c$v" "$W/b$v" --version 1.0.$v --signing-key $K/publisher.key --settings src/App/settings.json > /dev/null 2>&1
done
start=$(date +%s.%N)
$CB publish "$W/b1" "$W/many" $P > /dev/null
mid=$(date +%s.%N)
$CB publish "$W/b2" "$W/many" $P | grep -E "by patch|Published"
end=$(date +%s.%N)
printf 'publish of the first version %.1f s, of the second (with its patches) %.1f s\n' "$(echo "$mid - $start" | bc -l)" "$(echo "$end - $mid" | bc -l)"
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
