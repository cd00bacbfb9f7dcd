#!/usr/bin/env bash
# What the metrics cost: the version query and a content file on one instance with /metrics on (the
# default) and off (GameServer:MetricsPath empty), in alternating rounds so a change of the machine's
# load hits both alike. The server is pinned to 4 cores, wrk to others; everything on loopback.
# Usage: bench/server/metrics-overhead.sh [seconds] [rounds]   (needs wrk, python3)
set -euo pipefail
cd "$(dirname "$0")/../.."
SECONDS_EACH=${1:-5}
ROUNDS=${2:-3}
WORK=$(mktemp -d /tmp/metrics-bench.XXXX)
SERVER=""
trap '[ -n "$SERVER" ] && kill $SERVER 2>/dev/null; sleep 1; rm -rf "$WORK"' EXIT
SALT=" benchy"; SECRET="bench-route-secret"; KEY="bench-payload-key"
dotnet build -c Release src/Server >/dev/null
DLL=src/Server/bin/Release/net10.0/Server.dll
mkdir -p "$WORK/content"; printf 'version,1.0.0\nappres/a.bytes,00\n' > "$WORK/content/Version.txt"
free_port() { python3 -c 'import socket;s=socket.socket();s.bind(("127.0.0.1",0));print(s.getsockname()[1])'; }
start_server() { # port metrics-path
  env GameServer__SignatureSalt="$SALT" GameServer__RouteSigningSecret="$SECRET" GameServer__PayloadKey="$KEY" \
    GameServer__RateLimits__UpdatePerAddress=0 GameServer__RateLimits__UpdatePerDevice=0 \
    GameServer__NonceQuotaPerClient=100000000 GameServer__NonceCapacity=50000000 GameServer__DrainNoticeSeconds=0 \
    GameServer__DataDirectory="$WORK/data-$1" Logging__LogLevel__Default=Warning \
    taskset -c 0-3 dotnet "$DLL" --content "$WORK/content" --urls "http://127.0.0.1:$1" --GameServer:MetricsPath "$2" >"$WORK/server-$1.log" 2>&1 &
  SERVER=$!
  for _ in $(seq 1 200); do curl -sf "http://127.0.0.1:$1/res/Version.txt" >/dev/null && return; sleep 0.1; done
  echo "server on $1 did not start"; cat "$WORK/server-$1.log"; exit 1
}
echo "machine: $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg)"
for round in $(seq 1 "$ROUNDS"); do
  for path in /metrics ""; do
    port=$(free_port)
    start_server "$port" "$path"
    python3 bench/server/make-queries.py update $((SECONDS_EACH * 80000)) "$SALT" "$SECRET" > "$WORK/update.txt"
    q=$(QUERIES="$WORK/update.txt" SLICES=4 taskset -c 8-11 wrk -t4 -c64 -d${SECONDS_EACH}s -s bench/server/signed-queries.lua "http://127.0.0.1:$port" | awk '/^accepted/ { a = $2 " " $3; sub(/,$/, "", a) } /used up/ { u = 1 } END { print a (u ? " (queries used up)" : "") }')
    r=$(taskset -c 8-11 wrk -t4 -c64 -d${SECONDS_EACH}s "http://127.0.0.1:$port/res/Version.txt" | awk '/Requests\/sec/ { print $2 }')
    echo "round $round, metrics ${path:-off}: version queries accepted in ${SECONDS_EACH}s: $q; /res/Version.txt: $r requests/s"
    kill "$SERVER"; wait "$SERVER" 2>/dev/null || true; SERVER=""
  done
done
echo "load at the end: $(cut -d' ' -f1-3 /proc/loadavg)"
