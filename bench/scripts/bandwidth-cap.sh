#!/usr/bin/env bash
# The download step under "download.maxBytesPerSecond": the rate it keeps against the cap, at one
# request in flight and at four (download.concurrency=4), from nginx on 127.0.0.1. Each run
# downloads twelve seconds' worth of the cap (24 files of half a second each), paced at 60 frames
# per second as the App runs; the rate is the bytes of the timed step over its wall time (the
# bench's warm-up file, fetched under the same cap, is not counted). The target: within 10 % of
# the cap over at least 10 s.
# Usage: bench/scripts/bandwidth-cap.sh   (environment: CAPS, default "2097152 8388608"; NGINX_PORT)
set -euo pipefail
cd "$(dirname "$0")/../.."
CAPS="${CAPS:-2097152 8388608}"
NGINX_PORT="${NGINX_PORT:-18093}"
WORK="$(mktemp -d)"
NGINX_PID=""
cleanup() {
  if [ -n "$NGINX_PID" ]; then kill "$NGINX_PID" 2>/dev/null || true; fi
  rm -rf "$WORK"
}
trap cleanup EXIT

echo "load average at start: $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores"
dotnet build -c Release bench/Bench -v q -nologo >/dev/null
BENCH="bench/Bench/bin/Release/net10.0/Bench.dll"

mkdir -p "$WORK/nginx" "$WORK/content"
cat > "$WORK/nginx/nginx.conf" <<CONF
daemon off;
master_process off;
worker_processes 1;
pid $WORK/nginx/nginx.pid;
error_log $WORK/nginx/error.log warn;
events { worker_connections 256; }
http {
  access_log off;
  sendfile on;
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
chmod -R a+rX "$WORK"
nginx -p "$WORK/nginx" -c "$WORK/nginx/nginx.conf" -e "$WORK/nginx/error.log" &
NGINX_PID=$!
for _ in $(seq 50); do curl -s -o /dev/null "http://127.0.0.1:$NGINX_PORT/" && break; sleep 0.1; done

printf '%-12s %-11s %-12s %-9s %-13s %s\n' cap concurrency bytes seconds rate "off the cap"
for cap in $CAPS; do
  size=$((cap / 2))
  rm -rf "$WORK/content/$cap"; mkdir -p "$WORK/content/$cap"
  : > "$WORK/$cap.list"
  for i in $(seq 0 23); do
    head -c "$size" /dev/urandom > "$WORK/content/$cap/f$i.bin"
    printf '%s/f%d.bin,%s,%d\n' "$cap" "$i" "$(md5sum "$WORK/content/$cap/f$i.bin" | cut -d' ' -f1)" "$size" >> "$WORK/$cap.list"
  done
  chmod -R a+rX "$WORK/content"
  for concurrency in 1 4; do
    rm -rf "$WORK/out"
    line=$(dotnet "$BENCH" update-download "http://127.0.0.1:$NGINX_PORT/res/" "$WORK/$cap.list" "$WORK/out" --paced \
      --concurrency "$concurrency" --max-bytes-per-second "$cap")
    bytes=$(echo "$line" | sed -E 's/.* bytes ([0-9]+) .*/\1/')
    seconds=$(echo "$line" | sed -E 's/.* seconds ([0-9.]+) .*/\1/')
    awk -v c="$cap" -v n="$concurrency" -v b="$bytes" -v s="$seconds" \
      'BEGIN { r = b / s; printf "%-12d %-11d %-12d %-9.3f %-13.0f %+.1f %%\n", c, n, b, s, r, (r - c) * 100 / c }'
  done
done
echo "load average at end: $(cut -d' ' -f1-3 /proc/loadavg)"
