#!/usr/bin/env bash
# Content server under load: our server (Release) against nginx serving the same folder of 64 KiB files.
# Both servers get the same CPU cores; wrk runs on other cores. Only 127.0.0.1 is ever contacted.
# Usage: bench/content-server/run.sh [seconds-per-run] [connections]
set -euo pipefail
cd "$(dirname "$0")/../.."
DURATION="${1:-10}"
CONNECTIONS="${2:-64}"
SERVER_CORES="${SERVER_CORES:-0-3}"
CLIENT_CORES="${CLIENT_CORES:-4-7}"
FILES=64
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
  head -c 65536 /dev/urandom > "$WORK/content/appres/file$i.bytes"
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

load() { # port -> "rps p99"
  taskset -c "$CLIENT_CORES" wrk -t4 -c"$CONNECTIONS" -d"$DURATION"s --latency -s "$WORK/files.lua" "http://127.0.0.1:$1" >"$WORK/wrk.out"
  if grep -q 'Non-2xx' "$WORK/wrk.out"; then echo "errors in the run:" >&2; cat "$WORK/wrk.out" >&2; exit 1; fi
  local rps p99
  rps=$(awk '/^Requests\/sec/ {print $2}' "$WORK/wrk.out")
  p99=$(awk '$1 == "99%" {print $2}' "$WORK/wrk.out")
  echo "$rps $p99"
}

# Warm both (JIT, page cache), then measure.
taskset -c "$CLIENT_CORES" wrk -t2 -c16 -d3s -s "$WORK/files.lua" "http://127.0.0.1:$OURS_PORT" >/dev/null
taskset -c "$CLIENT_CORES" wrk -t2 -c16 -d3s -s "$WORK/files.lua" "http://127.0.0.1:$NGINX_PORT" >/dev/null
read -r OURS_RPS OURS_P99 < <(load $OURS_PORT)
read -r NGINX_RPS NGINX_P99 < <(load $NGINX_PORT)

echo "64 KiB files, $CONNECTIONS connections, ${DURATION}s, server cores $SERVER_CORES, wrk cores $CLIENT_CORES"
printf '%-8s %12s %10s\n' server req/s p99
printf '%-8s %12s %10s\n' ours "$OURS_RPS" "$OURS_P99"
printf '%-8s %12s %10s\n' nginx "$NGINX_RPS" "$NGINX_P99"
awk -v a="$OURS_RPS" -v b="$NGINX_RPS" 'BEGIN { printf "ratio ours/nginx: %.2f (goal >= 0.80)\n", a / b }'
