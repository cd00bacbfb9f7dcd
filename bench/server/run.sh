#!/usr/bin/env bash
# Game server throughput and latency with wrk: the version query on one instance and on two sharing
# Redis (replays across them counted). Every query is signed afresh and sent once per instance (a
# thread that has used up its share says so instead of replaying), and wrk's lines give accepted
# answers apart from refusals, so "Requests/sec" is never read as throughput alone; /res latency idle and during a report flood, and report intake
# into SQLite and PostgreSQL. Servers are pinned to 4 cores each, wrk to others; everything on loopback.
# Usage: bench/server/run.sh [seconds]   (needs wrk, redis-server, PostgreSQL, python3)
set -euo pipefail
cd "$(dirname "$0")/../.."
SECONDS_EACH=${1:-10}
WORK=$(mktemp -d /tmp/server-bench.XXXX)
trap 'kill $(jobs -p) 2>/dev/null || true; sleep 1; rm -rf "$WORK"' EXIT
SALT=" benchy"; SECRET="bench-route-secret"; KEY="bench-payload-key"
dotnet build -c Release src/Server >/dev/null
DLL=src/Server/bin/Release/net10.0/Server.dll
mkdir -p "$WORK/content"; printf 'version,1.0.0\nappres/a.bytes,00\n' > "$WORK/content/Version.txt"
free_port() { python3 -c 'import socket;s=socket.socket();s.bind(("127.0.0.1",0));print(s.getsockname()[1])'; }
RATE="GameServer__RateLimits__UpdatePerAddress=0 GameServer__RateLimits__UpdatePerDevice=0 GameServer__RateLimits__ReportPerAddress=0 GameServer__RateLimits__ReportPerDevice=0 GameServer__NonceQuotaPerClient=100000000 GameServer__NonceCapacity=50000000"
start_server() { # cores port extra-env...
  local cores=$1 port=$2; shift 2
  env GameServer__SignatureSalt="$SALT" GameServer__RouteSigningSecret="$SECRET" GameServer__PayloadKey="$KEY" $RATE "$@" \
    Logging__LogLevel__Default=Warning taskset -c "$cores" dotnet "$DLL" --content "$WORK/content" --urls "http://127.0.0.1:$port" >"$WORK/server-$port.log" 2>&1 &
  for _ in $(seq 1 200); do curl -sf "http://127.0.0.1:$port/res/Version.txt" >/dev/null && return; sleep 0.1; done
  echo "server on $port did not start"; cat "$WORK/server-$port.log"; exit 1
}
wrk_run() { # label url queries [body]
  echo "== $1"; QUERIES=$3 SLICES=4 BODY=${4:-} taskset -c 8-11 wrk -t4 -c64 -d${SECONDS_EACH}s --latency -s bench/server/signed-queries.lua "$2" | grep -E "Requests/sec|99%|accepted|used up|requests in"
}
N=$((SECONDS_EACH * 60000))
python3 bench/server/make-queries.py update $N "$SALT" "$SECRET" > "$WORK/update.txt"
echo "machine: $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg)"

P1=$(free_port); start_server 0-3 $P1 GameServer__DataDirectory="$WORK/d1"
wrk_run "version query, one instance (memory replay store)" "http://127.0.0.1:$P1" "$WORK/update.txt"
kill %1; wait %1 2>/dev/null || true

RP=$(free_port); redis-server --port $RP --bind 127.0.0.1 --save "" --appendonly no --dir "$WORK" >/dev/null &
sleep 0.5
python3 bench/server/make-queries.py update $N "$SALT" "$SECRET" > "$WORK/update2.txt"
PA=$(free_port); PB=$(free_port)
start_server 0-3 $PA GameServer__Nonces=redis://127.0.0.1:$RP GameServer__DataDirectory="$WORK/da"
start_server 4-7 $PB GameServer__Nonces=redis://127.0.0.1:$RP GameServer__DataDirectory="$WORK/db"
both() { # label queries-for-A queries-for-B
  echo "== $1"
  (QUERIES="$2" SLICES=4 taskset -c 8-11 wrk -t4 -c64 -d${SECONDS_EACH}s --latency -s bench/server/signed-queries.lua "http://127.0.0.1:$PA" > "$WORK/a.txt") &
  (QUERIES="$3" SLICES=4 taskset -c 12-14 wrk -t4 -c64 -d${SECONDS_EACH}s --latency -s bench/server/signed-queries.lua "http://127.0.0.1:$PB" > "$WORK/b.txt") &
  wait $(jobs -p | tail -2) 2>/dev/null || true
  for f in a b; do echo "-- instance $f"; grep -E "Requests/sec|99%|accepted|used up|requests in" "$WORK/$f.txt"; done
}
python3 bench/server/make-queries.py update $N "$SALT" "$SECRET" > "$WORK/update3.txt"
both "two instances sharing Redis, each its own queries (throughput)" "$WORK/update2.txt" "$WORK/update3.txt"
redis-cli -p $RP flushall >/dev/null
python3 bench/server/make-queries.py update $N "$SALT" "$SECRET" > "$WORK/update4.txt"
both "two instances sharing Redis, the same queries sent to both at once (replays)" "$WORK/update4.txt" "$WORK/update4.txt"
ok() { awk '$1 == "accepted" { print $2 }' "$1"; }
ACCEPTED=$(( $(ok "$WORK/a.txt") + $(ok "$WORK/b.txt") ))
SPENT=$(redis-cli -p $RP --scan --pattern 'gs:n:*' | wc -l)
echo "accepted on A + B: $ACCEPTED; nonces spent in Redis: $SPENT; replays accepted: $((ACCEPTED - SPENT)) (in-flight answers at the end may make it slightly negative)"

echo "== /res/Version.txt idle"
taskset -c 8-11 wrk -t4 -c64 -d${SECONDS_EACH}s --latency "http://127.0.0.1:$PA/res/Version.txt" | grep -E "Requests/sec|99%"
python3 bench/server/make-queries.py report $N "$SALT" "$SECRET" > "$WORK/report.txt"
BODY='{"eventName":"GameProgress","params":[{"paramName":"CheckVersion","paramValue":"Begin"}]}'
echo "== /res/Version.txt during a report flood on the same instance"
(QUERIES="$WORK/report.txt" SLICES=3 BODY=$BODY taskset -c 12-14 wrk -t3 -c48 -d${SECONDS_EACH}s -s bench/server/signed-queries.lua "http://127.0.0.1:$PA" > "$WORK/flood.txt") &
FLOOD=$!
taskset -c 8-11 wrk -t4 -c64 -d${SECONDS_EACH}s --latency "http://127.0.0.1:$PA/res/Version.txt" | grep -E "Requests/sec|99%"
wait $FLOOD
echo "-- the flood:"; grep -E "Requests/sec|accepted|used up" "$WORK/flood.txt"
