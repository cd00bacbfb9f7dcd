#!/usr/bin/env bash
# Opening a bundle of one 64 MiB raw asset and taking the asset out (read, publisher signature,
# decryption) against a raw read of the same file, interleaved in one process, page cache warm,
# pinned to CORES (taskset); medians of ROUNDS. Prints the load average beside the figures.
# Usage: bench/scripts/bundle-open-vs-read.sh   (environment: MIB, ROUNDS, CORES)
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/Bench -c Release -v q -nologo > /dev/null
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores"
taskset -c "${CORES:-4-7}" dotnet bench/Bench/bin/Release/net10.0/Bench.dll bundle-read "${MIB:-64}" "${ROUNDS:-15}"
