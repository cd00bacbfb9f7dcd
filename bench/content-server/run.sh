#!/usr/bin/env bash
# Content server under load: our server (Release) against nginx serving the same folder of 64 KiB files.
# Both servers get the same CPU cores; wrk runs on other cores. Only 127.0.0.1 is ever contacted.
# Usage: bench/content-server/run.sh [seconds-per-run] [connections]
# Environment: ROUNDS (alternating rounds, default 3), FILE_BYTES (default 65536), SERVER_CORES, CLIENT_CORES.
# Besides requests per second and p99 latency it reports the servers' CPU time per request (from
# /proc), which stays meaningful when other work shares the machine.
set -euo pipefail
cd "$(dirname "$0")/../.."
DURATION="${1:-10}"
CONNECTIONS="${2:-64}"
SERVER_CORES="${SERVER_CORES:-0-3}"
CLIENT_CORES="${CLIENT_CORES:-4-7}"
FILES=64
FILE_BYTES="${FILE_BYTES:-65536}"
OURS_PORT=18081
NGINX_PORT=18082

if ! command -v wrk >/dev/null || ! command -v nginx >/dev/null; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -q >/dev/null
  apt-get install -y -q wrk nginx >/dev/null
fi

WORK="$(mktemp -d)"
PIDS=()
cleanup() {
  for pid in "${PIDS[@]}"; do kill "$pid" 2>/dev/null || true; done
  rm -rf "$WORK"
}
trap cleanup EXIT

mkdir -p "$WORK/content/appres" "$WORK/nginx"
for i in $(seq 0 $((FILES - 1))); do
  head -c "$FILE_BYTES" /dev/urandom > "$WORK/content/appres/file$i.bytes"
done
printf 'version,1.0.0\n' > "$WORK/content/Version.txt"
# nginx workers run as an unprivileged user.
chmod -R a+rX "$WORK"

dotnet build -c Release src/Server -v q -nologo >/dev/null
OUT="src/Server/bin/Release/net10.0"

(cd "$OUT" && exec taskset -c "$SERVER_CORES" dotnet Server.dll --content "$WORK/content" \
  --urls "http://127.0.0.1:$OURS_PORT" --events "$WORK/events.db" --Logging:LogLevel:Default=Warning) >"$WORK/ours.log" 2>&1 &
PIDS+=($!)

WORKERS=$(taskset -c "$SERVER_CORES" nproc)
cat > "$WORK/nginx/nginx.conf" <<CONF
worker_processes $WORKERS;
pid $WORK/nginx/nginx.pid;
error_log $WORK/nginx/error.log warn;
events { worker_connections 4096; }
http {
  access_log off;
  sendfile on;
  tcp_nopush on;
  keepalive_requests 1000000;
  default_type application/octet-stream;
  client_body_temp_path $WORK/nginx;
  proxy_temp_path $WORK/nginx;
  fastcgi_temp_path $WORK/nginx;
  uwsgi_temp_path $WORK/nginx;
  scgi_temp_path $WORK/nginx;
  server {
    listen 127.0.0.1:$NGINX_PORT;
    location /res/ { alias $WORK/content/; }
  }
}
CONF
taskset -c "$SERVER_CORES" nginx -c "$WORK/nginx/nginx.conf" -g 'daemon off;' &
PIDS+=($!)

cat > "$WORK/files.lua" <<LUA
local i = 0
request = function()
  i = (i + 1) % $FILES
  return wrk.format("GET", "/res/appres/file" .. i .. ".bytes")
end
LUA

wait_up() {
  for _ in $(seq 1 100); do
    curl -sf -o /dev/null "http://127.0.0.1:$1/res/Version.txt" && return 0
    sleep 0.1
  done
  echo "server on port $1 did not start" >&2
  cat "$WORK/ours.log" "$WORK/nginx/error.log" >&2 2>/dev/null || true
  exit 1
}
wait_up $OURS_PORT
wait_up $NGINX_PORT
cmp <(curl -s "http://127.0.0.1:$OURS_PORT/res/appres/file7.bytes") "$WORK/content/appres/file7.bytes"
cmp <(curl -s "http://127.0.0.1:$NGINX_PORT/res/appres/file7.bytes") "$WORK/content/appres/file7.bytes"

cpu_ticks() { # pid... -> user+system clock ticks of those processes and their threads
  local total=0 pid
  for pid in "$@"; do
    [ -r "/proc/$pid/stat" ] || continue
    total=$((total + $(awk '{ print $14 + $15 }' "/proc/$pid/stat")))
  done
  echo "$total"
}
server_pids() { # port -> the pids serving it (nginx: master and workers)
  if [ "$1" = "$OURS_PORT" ]; then pgrep -f "Server.dll --content $WORK/content"; else pgrep -f "nginx -c $WORK/nginx/nginx.conf"; pgrep -P "$(cat "$WORK/nginx/nginx.pid")"; fi
}

load() { # port -> "rps p99 cpu-us-per-request"
  local pids before after
  pids=$(server_pids "$1" | sort -u | tr '\n' ' ')
  before=$(cpu_ticks $pids)
  taskset -c "$CLIENT_CORES" wrk -t4 -c"$CONNECTIONS" -d"$DURATION"s --latency -s "$WORK/files.lua" "http://127.0.0.1:$1" >"$WORK/wrk.out"
  if grep -q 'Non-2xx' "$WORK/wrk.out"; then echo "errors in the run:" >&2; cat "$WORK/wrk.out" >&2; exit 1; fi
  after=$(cpu_ticks $pids)
  local rps p99 requests
  rps=$(awk '/^Requests\/sec/ {print $2}' "$WORK/wrk.out")
  p99=$(awk '$1 == "99%" {print $2}' "$WORK/wrk.out")
  requests=$(awk '/requests in/ {print $1}' "$WORK/wrk.out")
  echo "$rps $p99 $(awk -v t=$((after - before)) -v n="$requests" -v hz="$(getconf CLK_TCK)" 'BEGIN { printf "%.1f", t / hz * 1e6 / n }')"
}

# Warm both (JIT, page cache), then measure.
taskset -c "$CLIENT_CORES" wrk -t2 -c16 -d3s -s "$WORK/files.lua" "http://127.0.0.1:$OURS_PORT" >/dev/null
taskset -c "$CLIENT_CORES" wrk -t2 -c16 -d3s -s "$WORK/files.lua" "http://127.0.0.1:$NGINX_PORT" >/dev/null
# Alternate the two servers so a change in the machine's load hits both alike; report medians.
ROUNDS="${ROUNDS:-3}"
: >"$WORK/ours.txt"
: >"$WORK/nginx.txt"
for _ in $(seq 1 "$ROUNDS"); do
  load $OURS_PORT >>"$WORK/ours.txt"
  load $NGINX_PORT >>"$WORK/nginx.txt"
done
median() { sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
OURS_RPS=$(cut -d' ' -f1 "$WORK/ours.txt" | median)
NGINX_RPS=$(cut -d' ' -f1 "$WORK/nginx.txt" | median)
# p99 as wrk prints it (us/ms/s): normalise to milliseconds for the median.
to_ms() { awk '{ v = $1; if (v ~ /us$/) { sub(/us$/, "", v); v /= 1000 } else if (v ~ /ms$/) { sub(/ms$/, "", v) } else { sub(/s$/, "", v); v *= 1000 } printf "%.2f\n", v }'; }
OURS_P99=$(cut -d' ' -f2 "$WORK/ours.txt" | to_ms | median)
NGINX_P99=$(cut -d' ' -f2 "$WORK/nginx.txt" | to_ms | median)
OURS_CPU=$(cut -d' ' -f3 "$WORK/ours.txt" | median)
NGINX_CPU=$(cut -d' ' -f3 "$WORK/nginx.txt" | median)

echo "$FILE_BYTES-byte files, $CONNECTIONS connections, $ROUNDS alternating rounds of ${DURATION}s, server cores $SERVER_CORES, wrk cores $CLIENT_CORES, load $(cut -d' ' -f1 /proc/loadavg)"
echo "rounds (req/s p99 cpu-us/req): ours: $(tr '\n' ';' <"$WORK/ours.txt") nginx: $(tr '\n' ';' <"$WORK/nginx.txt")"
printf '%-8s %12s %12s %16s\n' server "req/s (med)" "p99 ms (med)" "CPU us/req (med)"
printf '%-8s %12s %12s %16s\n' ours "$OURS_RPS" "$OURS_P99" "$OURS_CPU"
printf '%-8s %12s %12s %16s\n' nginx "$NGINX_RPS" "$NGINX_P99" "$NGINX_CPU"
awk -v a="$OURS_RPS" -v b="$NGINX_RPS" 'BEGIN { printf "throughput ratio ours/nginx: %.2f (goal >= 0.80)\n", a / b }'
awk -v a="$OURS_CPU" -v b="$NGINX_CPU" 'BEGIN { printf "CPU per request, nginx/ours: %.2f (load-independent view of the same goal)\n", b / a }'
