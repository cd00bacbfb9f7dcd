#!/usr/bin/env bash
# Cold start to the game's entry object, headless, consent remembered, nothing to download: the
# App from process start until the line "Game entry started" (it then quits), minus the launch's
# scheduled 0.2 s, against a bare .NET process that starts and exits.
# Usage: bench/launch-cold.sh [runs]   (default 10). Prints the medians and their ratio.
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-10}"
dotnet build src/App -c Release -v q -nologo >/dev/null
dotnet build bench/Bench -c Release -v q -nologo >/dev/null
app="src/App/bin/Release/net10.0/Launcher.App.dll"
bench="bench/Bench/bin/Release/net10.0/Bench.dll"
content="$(pwd)/artifacts/sample-content/build/server"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
launch() { dotnet "$app" --headless --data-dir "$data" --set "server.contentDir=$content" --quit-on-log "Game entry started" "$@" >/dev/null; }

# The first start answers the consent, which the native host remembers.
launch --consent agree

time_us() {
  local start end
  start=$(date +%s%N)
  "$@"
  end=$(date +%s%N)
  echo $(( (end - start) / 1000 ))
}

cold=() bare=()
for _ in $(seq "$runs"); do
  cold+=("$(time_us launch)")
  bare+=("$(time_us dotnet "$bench" bare)")
done

median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
c=$(median "${cold[@]}")
b=$(median "${bare[@]}")
c_net=$(( c - 200000 ))
echo "launch to entry (median of $runs): $((c / 1000)) ms, minus the 0.2 s delay: $((c_net / 1000)) ms"
echo "bare .NET process (median of $runs): $((b / 1000)) ms"
awk -v c="$c_net" -v b="$b" 'BEGIN { printf "ratio: %.2f\n", c / b }'
