#!/usr/bin/env bash
# Time to first byte of a 64 KiB file on a kept-alive connection: our content server standalone
# (Server.dll), the same server hosted in a process as the App embeds it, and nginx (one worker per
# server core), all serving one folder on 127.0.0.1. One curl process per run asks for REQUESTS
# files one after another; each answer's time to first byte is curl's time_starttransfer less its
# time_pretransfer (the request sent on the open connection), and a run's figure is the median of
# its answers (the first, which connects, left out). Runs are interleaved (standalone, embedded,
# nginx, ...) and each figure is the median of ROUNDS runs; servers on SERVER_CORES, curl on
# CLIENT_CORES (taskset).
# Usage: bench/scripts/content-ttfb.sh   (environment: ROUNDS, REQUESTS, SERVER_CORES, CLIENT_CORES)
set -euo pipefail
cd "$(dirname "$0")/../.."
ROUNDS="${ROUNDS:-5}"
REQUESTS="${REQUESTS:-2000}"
SERVER_CORES="${SERVER_CORES:-0-3}"
CLIENT_CORES="${CLIENT_CORES:-4-7}"
WORK="$(mktemp -d)"
PIDS=()
cleanup() {
  for pid in "${PIDS[@]}"; do kill "$pid" 2>/dev/null || true; done
  rm -rf "$WORK"
}
trap cleanup EXIT
free_port() { python3 -c 'import socket;s=socket.socket();s.bind(("127.0.0.1",0));print(s.getsockname()[1])'; }

echo "load average at start: $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores"
dotnet build -c Release src/Server -v q -nologo >/dev/null
dotnet build -c Release bench/Bench -v q -nologo >/dev/null

mkdir -p "$WORK/content/appres" "$WORK/nginx"
for i in $(seq 0 99); do head -c 65536 /dev/urandom > "$WORK/content/appres/f$i.bin"; done
printf 'version,1.0.0\n' > "$WORK/content/Version.txt"
chmod -R a+rX "$WORK"

STANDALONE=$(free_port); EMBEDDED=$(free_port); NGINX=$(free_port)
(cd src/Server/bin/Release/net10.0 && exec taskset -c "$SERVER_CORES" dotnet Server.dll --content "$WORK/content" \
  --urls "http://127.0.0.1:$STANDALONE" --events "$WORK/events.db" --environment Development --Logging:LogLevel:Default=Warning) >"$WORK/standalone.log" 2>&1 &
PIDS+=($!)
taskset -c "$SERVER_CORES" dotnet bench/Bench/bin/Release/net10.0/Bench.dll embedded-server "$WORK/content" "$EMBEDDED" \
  </dev/null >"$WORK/embedded.log" 2>&1 &
PIDS+=($!)
WORKERS=$(taskset -c "$SERVER_CORES" nproc)
cat > "$WORK/nginx/nginx.conf" <<CONF
worker_processes $WORKERS;
pid $WORK/nginx/nginx.pid;
error_log $WORK/nginx/error.log warn;
events { worker_connections 1024; }
http {
  access_log off;
  sendfile on;
  keepalive_requests 1000000;
  default_type application/octet-stream;
  client_body_temp_path $WORK/nginx;
  proxy_temp_path $WORK/nginx;
  fastcgi_temp_path $WORK/nginx;
  uwsgi_temp_path $WORK/nginx;
  scgi_temp_path $WORK/nginx;
  server {
    listen 127.0.0.1:$NGINX;
    location /res/ { alias $WORK/content/; }
  }
}
CONF
taskset -c "$SERVER_CORES" nginx -c "$WORK/nginx/nginx.conf" -g 'daemon off;' &
PIDS+=($!)

for port in "$STANDALONE" "$EMBEDDED" "$NGINX"; do
  for _ in $(seq 1 300); do curl -sf "http://127.0.0.1:$port/res/Version.txt" >/dev/null 2>&1 && break; sleep 0.1; done
  curl -sf "http://127.0.0.1:$port/res/Version.txt" >/dev/null || { echo "no server on $port"; cat "$WORK"/*.log; exit 1; }
done

median() { sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
run() { # port -> median time to first byte of one run, in microseconds
  local cfg="$WORK/$1.curl"
  if [ ! -f "$cfg" ]; then
    printf 'write-out = "%%{time_pretransfer} %%{time_starttransfer}\\n"\n' > "$cfg"
    for i in $(seq 0 $((REQUESTS - 1))); do
      printf 'url = "http://127.0.0.1:%s/res/appres/f%d.bin"\noutput = "/dev/null"\n' "$1" $((i % 100)) >> "$cfg"
    done
  fi
  taskset -c "$CLIENT_CORES" curl -s -S --fail --config "$cfg" | tail -n +2 | awk '{ printf "%.1f\n", ($2 - $1) * 1e6 }' | median
}

for port in "$STANDALONE" "$EMBEDDED" "$NGINX"; do run "$port" >/dev/null; done   # warm-up
s=(); e=(); n=()
for _ in $(seq 1 "$ROUNDS"); do
  s+=("$(run "$STANDALONE")"); e+=("$(run "$EMBEDDED")"); n+=("$(run "$NGINX")")
done
ms=$(printf '%s\n' "${s[@]}" | median); me=$(printf '%s\n' "${e[@]}" | median); mn=$(printf '%s\n' "${n[@]}" | median)
printf 'time to first byte, 64 KiB, median of %d rounds of %d requests: standalone %.0f us (%.2fx nginx), embedded %.0f us (%.2fx nginx), nginx %.0f us\n' \
  "$ROUNDS" "$REQUESTS" "$ms" "$(echo "$ms / $mn" | bc -l)" "$me" "$(echo "$me / $mn" | bc -l)" "$mn"
echo "runs (us): standalone ${s[*]} | embedded ${e[*]} | nginx ${n[*]}"
echo "load average at end: $(cut -d' ' -f1-3 /proc/loadavg)"
