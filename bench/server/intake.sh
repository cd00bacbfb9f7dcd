#!/usr/bin/env bash
# Report intake into SQLite and into PostgreSQL: wrk floods /sdk/report with pre-signed reports for
# a while, then the rows in the store are counted until the queue has drained. Stored rows per second
# = rows / (flood start .. last row stored); when the writer keeps up this is the intake's own rate.
# Usage: bench/server/intake.sh [seconds]   (needs wrk, PostgreSQL, python3; root: PostgreSQL runs as "postgres")
set -euo pipefail
cd "$(dirname "$0")/../.."
SECONDS_EACH=${1:-10}
WORK=$(mktemp -d /tmp/intake-bench.XXXX); chmod 755 "$WORK"
PG_PID=""
cleanup() { kill $(jobs -p) 2>/dev/null || true; [ -n "$PG_PID" ] && kill "$PG_PID" 2>/dev/null; sleep 1; rm -rf "$WORK"; }
trap cleanup EXIT
SALT=" benchy"; SECRET="bench-route-secret"
dotnet build -c Release src/Server >/dev/null
DLL=src/Server/bin/Release/net10.0/Server.dll
mkdir -p "$WORK/content"; printf 'version,1.0.0\n' > "$WORK/content/Version.txt"
free_port() { python3 -c 'import socket;s=socket.socket();s.bind(("127.0.0.1",0));print(s.getsockname()[1])'; }
N=$((SECONDS_EACH * 80000))
python3 bench/server/make-queries.py report $N "$SALT" "$SECRET" > "$WORK/report.txt"
BODY='{"eventName":"GameProgress","params":[{"paramName":"CheckVersion","paramValue":"Begin"}]}'
echo "machine: $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg)"

run() { # label events-setting count-command
  local port; port=$(free_port)
  env GameServer__SignatureSalt="$SALT" GameServer__RouteSigningSecret="$SECRET" GameServer__PayloadKey=bench-key \
    GameServer__RateLimits__ReportPerAddress=0 GameServer__RateLimits__ReportPerDevice=0 GameServer__NonceQuotaPerClient=100000000 \
    GameServer__NonceCapacity=50000000 GameServer__ReportQueueCapacity=2000000 GameServer__Events="$2" GameServer__DataDirectory="$WORK/data" \
    Logging__LogLevel__Default=Warning taskset -c 0-3 dotnet "$DLL" --content "$WORK/content" --urls "http://127.0.0.1:$port" >"$WORK/server.log" 2>&1 &
  local server=$!
  for _ in $(seq 1 200); do curl -sf "http://127.0.0.1:$port/res/Version.txt" >/dev/null && break; sleep 0.1; done
  echo "== $1"
  local start; start=$(date +%s.%N)
  QUERIES="$WORK/report.txt" SLICES=4 BODY=$BODY taskset -c 8-11 wrk -t4 -c64 -d${SECONDS_EACH}s -s bench/server/signed-queries.lua "http://127.0.0.1:$port" | grep -E "Requests/sec|requests in|accepted|used up"
  local rows=-1 last=-2 stamp
  while [ "$rows" != "$last" ]; do last=$rows; sleep 1; rows=$($3); stamp=$(date +%s.%N); done
  python3 -c "import sys; rows=int(sys.argv[1]); t=float(sys.argv[3])-1-float(sys.argv[2]); print(f'stored {rows} rows in {t:.1f} s: {rows/t:,.0f} rows/s')" "$rows" "$start" "$stamp"
  kill $server; wait $server 2>/dev/null || true
}

count_sqlite() { python3 -c "import sqlite3; print(sqlite3.connect('$WORK/data/events.db').execute('select count(*) from events').fetchone()[0])"; }
run "SQLite" "$WORK/data/events.db" count_sqlite
dotnet build -c Release bench/Bench >/dev/null
BENCH="dotnet bench/Bench/bin/Release/net10.0/Bench.dll store-rows"
echo "== the SQLite store alone"; taskset -c 0-3 $BENCH sqlite "$WORK/direct.db" 500000

PGBIN=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)
PGPORT=$(free_port)
AS=""; [ "$(id -u)" = 0 ] && { chown postgres "$WORK"; AS="runuser -u postgres --"; }
$AS "$PGBIN/initdb" -D "$WORK/pg" -A trust -U postgres -E UTF8 --no-sync >/dev/null
$AS "$PGBIN/postgres" -D "$WORK/pg" -p $PGPORT -k "$WORK" -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off >"$WORK/pg.log" 2>&1 &
PG_PID=$!
for _ in $(seq 1 100); do grep -q "ready to accept connections" "$WORK/pg.log" && break; sleep 0.2; done
count_pg() { psql -h 127.0.0.1 -p $PGPORT -U postgres -tAc "select count(*) from events"; }
run "PostgreSQL (fsync off)" "postgres://postgres@127.0.0.1:$PGPORT/postgres" count_pg
psql -h 127.0.0.1 -p $PGPORT -U postgres -qc "create database direct" >/dev/null
echo "== the PostgreSQL store alone (binary COPY)"; taskset -c 0-3 $BENCH postgres "postgres://postgres@127.0.0.1:$PGPORT/direct" 1000000
