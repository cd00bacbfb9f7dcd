#!/usr/bin/env bash
# The launcher's download step against curl fetching the same URLs into files, from our content
# server and from nginx serving the same folder on 127.0.0.1: 1,000 files of 64 KiB and 4 files of
# 64 MiB. Each side is compared at the same concurrency: the App with the default settings (one
# request in flight) against one curl process fetching sequentially on one keep-alive connection,
# and the App with download.concurrency=4 against `curl -Z --parallel-max 4`. Both sides are timed
# the same way: from a warm connection to the last file written, without the process's start
# (curl's wall time less that of a curl that fetches only Version.txt; the App fetches its first
# file before its timed step). The App runs paced at 60 frames per second, as players
# run it. nginx runs one worker per server core, as Kestrel uses every core it is given. Runs are
# interleaved (curl, App, curl x4, App x4, ...) and each figure is the median of ROUNDS runs;
# servers share SERVER_CORES, clients share CLIENT_CORES (taskset). Beside the 4 x 64 MiB figures
# stands the MD5 time of the same bytes (VersionHelper over the files, page cache warm).
# Then, from our server: peak resident memory over one 200 MB file against the App's resting
# memory; the frames of a 4 x 64 MiB download with the real loading screen drawn in a window (Xvfb
# when no DISPLAY): longest and 99th percentile; and, from nginx (its access log counts the bytes),
# a kill at 50 % of a 64 MiB file followed by a new start: the bytes fetched again.
# Usage: bench/scripts/update-download-vs-curl.sh   (environment: ROUNDS, SERVER_CORES, CLIENT_CORES, SETS)
set -euo pipefail
cd "$(dirname "$0")/../.."
ROUNDS="${ROUNDS:-5}"
SERVER_CORES="${SERVER_CORES:-0-3}"
CLIENT_CORES="${CLIENT_CORES:-4-7}"
OURS_PORT="${OURS_PORT:-18091}"
NGINX_PORT="${NGINX_PORT:-18092}"
WORK="$(mktemp -d)"
PIDS=()
cleanup() {
  for pid in "${PIDS[@]}"; do kill "$pid" 2>/dev/null || true; done
  rm -rf "$WORK"
}
trap cleanup EXIT

echo "load average at start: $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores"
dotnet build -c Release src/Server -v q -nologo >/dev/null
dotnet build -c Release bench/Bench -v q -nologo >/dev/null
BENCH="bench/Bench/bin/Release/net10.0/Bench.dll"

make_set() { # name count size: files under content/NAME and a list "name,md5,size" as the builder writes it
  mkdir -p "$WORK/content/$1"
  : > "$WORK/$1.list"
  for i in $(seq 0 $(($2 - 1))); do
    head -c "$3" /dev/urandom > "$WORK/content/$1/f$i.bin"
    printf '%s/f%d.bin,%s,%d\n' "$1" "$i" "$(md5sum "$WORK/content/$1/f$i.bin" | cut -d' ' -f1)" "$3" >> "$WORK/$1.list"
  done
}
make_set small 1000 65536
make_set large 4 67108864
make_set huge 1 200000000
head -1 "$WORK/large.list" > "$WORK/one.list"
printf 'version,1.0.1\n' > "$WORK/content/Version.txt"
chmod -R a+rX "$WORK"

(cd src/Server/bin/Release/net10.0 && exec taskset -c "$SERVER_CORES" dotnet Server.dll --content "$WORK/content" \
  --urls "http://127.0.0.1:$OURS_PORT" --events "$WORK/events.db" --environment Development --Logging:LogLevel:Default=Warning) >"$WORK/server.log" 2>&1 &
PIDS+=($!)

mkdir -p "$WORK/nginx"
WORKERS=$(taskset -c "$SERVER_CORES" nproc)
cat > "$WORK/nginx/nginx.conf" <<CONF
worker_processes $WORKERS;
pid $WORK/nginx/nginx.pid;
error_log $WORK/nginx/error.log warn;
events { worker_connections 1024; }
http {
  log_format sent '\$request_uri \$status \$body_bytes_sent';
  access_log $WORK/nginx/access.log sent;
  sendfile on;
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

OURS="http://127.0.0.1:$OURS_PORT/res/"
NGINX="http://127.0.0.1:$NGINX_PORT/res/"
for base in "$OURS" "$NGINX"; do
  for _ in $(seq 1 600); do curl -sf "${base}Version.txt" >/dev/null 2>&1 && break; sleep 0.1; done
  curl -sf "${base}Version.txt" >/dev/null || { echo "no server at $base"; cat "$WORK/server.log"; exit 1; }
done

median() { sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
field() { awk -v k="$1" '{ for (i = 1; i < NF; i++) if ($i == k) print $(i + 1) }'; }

# Seconds of a curl process that fetches Version.txt (which opens the connection) and then the
# files, less those of one that fetches Version.txt alone: curl's time net of its process start and
# connect, as the App's step is timed from a warm connection. (curl 7 writes its per-transfer lines
# only at its end, so they cannot time it from inside.)
wall() { # command... -> seconds it ran
  local t0 t1
  t0=$(date +%s%N)
  "$@"
  t1=$(date +%s%N)
  echo "($t1 - $t0) / 1000000000" | bc -l
}
curl_run() { # config [curl options...] -> seconds
  local cfg=$1 full base
  shift
  rm -rf "$WORK/curl-out"
  base=$(wall taskset -c "$CLIENT_CORES" curl -s -S --no-progress-meter --fail --create-dirs "$@" --config "$cfg.base")
  full=$(wall taskset -c "$CLIENT_CORES" curl -s -S --no-progress-meter --fail --create-dirs "$@" --config "$cfg")
  printf "%.6f\n" "$(echo "$full - $base" | bc -l)"
}

app_run() { # base list [options...] -> the bench line; the step's own time, paced at 60 fps
  local base=$1 list=$2
  shift 2
  rm -rf "$WORK/app-out"
  taskset -c "$CLIENT_CORES" dotnet "$BENCH" update-download "$base" "$list" "$WORK/app-out" --paced "$@"
}

md5_time() { # list -> seconds to hash its files (VersionHelper, page cache warm), summed
  local total=0 name t
  while IFS=, read -r name _; do
    t=$(taskset -c "$CLIENT_CORES" dotnet "$BENCH" md5file "$WORK/content/$name" 1 | cut -d' ' -f2)
    total=$(echo "$total + $t" | bc -l)
  done < "$1"
  echo "$total"
}

ratio() { echo "$1 / $2" | bc -l; }
for server in ours nginx; do
  base=$OURS
  [ "$server" = nginx ] && base=$NGINX
  for set in ${SETS:-small large}; do
    cfg="$WORK/$set.$server.curl"
    printf 'url = "%sVersion.txt"\noutput = "/dev/null"\n' "$base" > "$cfg.base"
    cp "$cfg.base" "$cfg"
    while IFS=, read -r name _; do
      printf 'url = "%s%s"\noutput = "%s/curl-out/%s"\n' "$base" "$name" "$WORK" "$name" >> "$cfg"
    done < "$WORK/$set.list"
    # Warm the server and the page cache once for every side.
    curl_run "$cfg" >/dev/null
    c=(); a=(); c4=(); a4=(); m=()
    for _ in $(seq 1 "$ROUNDS"); do
      c+=("$(curl_run "$cfg")")
      a+=("$(app_run "$base" "$WORK/$set.list" | field seconds)")
      c4+=("$(curl_run "$cfg" -Z --parallel-max 4)")
      a4+=("$(app_run "$base" "$WORK/$set.list" --concurrency 4 | field seconds)")
      [ "$set" = large ] && m+=("$(md5_time "$WORK/$set.list")")
    done
    mc=$(printf '%s\n' "${c[@]}" | median)
    ma=$(printf '%s\n' "${a[@]}" | median)
    mc4=$(printf '%s\n' "${c4[@]}" | median)
    ma4=$(printf '%s\n' "${a4[@]}" | median)
    files=$(wc -l < "$WORK/$set.list")
    printf '%-5s %-5s one at a time: curl %.3f s, App %.3f s (%.2fx curl; per file %.0f us vs %.0f us) | four at a time: curl %.3f s, App %.3f s (%.2fx curl)\n' \
      "$server" "$set" "$mc" "$ma" "$(ratio "$ma" "$mc")" "$(echo "$ma * 1000000 / $files" | bc -l)" "$(echo "$mc * 1000000 / $files" | bc -l)" \
      "$mc4" "$ma4" "$(ratio "$ma4" "$mc4")"
    echo "      runs: curl ${c[*]} | App ${a[*]} | curl x4 ${c4[*]} | App x4 ${a4[*]}"
    if [ "$set" = large ]; then
      mm=$(printf '%s\n' "${m[@]}" | median)
      printf '      MD5 of the same bytes %.3f s: App %.2fx, App x4 %.2fx (runs: %s)\n' "$mm" "$(ratio "$ma" "$mm")" "$(ratio "$ma4" "$mm")" "${m[*]}"
    fi
  done
done

line=$(app_run "$OURS" "$WORK/huge.list")
echo "200 MB file: resting $(echo "$line" | field restingMiB) MiB, peak $(echo "$line" | field peakMiB) MiB ($line)"

window=(dotnet "$BENCH" update-download "$OURS" "$WORK/large.list" "$WORK/window-out" --paced --window)
if [ -z "${DISPLAY:-}" ]; then
  line=$(taskset -c "$CLIENT_CORES" xvfb-run -a -s "-screen 0 1280x1024x24" "${window[@]}")
else
  line=$(taskset -c "$CLIENT_CORES" "${window[@]}")
fi
echo "4 x 64 MiB under the loading screen in a window: longest frame $(echo "$line" | field longestFrameMs) ms, p99 $(echo "$line" | field p99FrameMs) ms ($line)"

rm -rf "$WORK/kill-out"
before=$(wc -l < "$WORK/nginx/access.log")
taskset -c "$CLIENT_CORES" dotnet "$BENCH" update-download "$NGINX" "$WORK/one.list" "$WORK/kill-out" --paced --no-warm-up --kill-at 33554432 || true
kept=$(stat -c %s "$WORK/kill-out/large/.f0.bin.tmp~" 2>/dev/null || echo 0)
middle=$(wc -l < "$WORK/nginx/access.log")
taskset -c "$CLIENT_CORES" dotnet "$BENCH" update-download "$NGINX" "$WORK/one.list" "$WORK/kill-out" --paced --no-warm-up >/dev/null
again=$(tail -n +"$((middle + 1))" "$WORK/nginx/access.log" | awk '$1 ~ /large\/f0.bin/ { s += $3 } END { print s + 0 }')
first=$(sed -n "$((before + 1)),${middle}p" "$WORK/nginx/access.log" | awk '$1 ~ /large\/f0.bin/ { s += $3 } END { print s + 0 }')
echo "kill at 50 % of 64 MiB: $kept bytes kept; the next start fetched $again bytes (the killed run was sent $first)"
echo "load average at end: $(cut -d' ' -f1-3 /proc/loadavg)"
