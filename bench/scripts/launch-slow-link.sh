#!/usr/bin/env bash
# A returning player's start over a slow link: the App (a self-contained composite publish of this
# tree, or APP=path/to/Launcher.App.dll) against the standalone game server, which also serves the
# content, through a loopback proxy that delays every chunk by half the round trip each way. Two
# rows: https (a certificate made for the run, trusted through SSL_CERT_FILE, HTTP/2 offered) and
# plain http. Headless, consent remembered, no update, to the game's first line; prints the median.
# Usage: bench/scripts/launch-slow-link.sh [runs]   (default 10); RTT_MS=50 the round trip.
set -euo pipefail
cd "$(dirname "$0")/../.."
RUNS="${1:-10}"
RTT_MS="${RTT_MS:-50}"
RID="${RID:-linux-x64}"
WORK="$(mktemp -d)"
PIDS=()
cleanup() { for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$WORK"; }
trap cleanup EXIT

CONTENT="artifacts/sample-content"
dotnet build src/Server -c Release -v q -nologo >/dev/null
if [ -n "${APP:-}" ]; then
  APP_DLL="$APP"
else
  rm -rf src/App/obj/Release/net10.0/"$RID"/R2R
  dotnet publish src/App -c Release -r "$RID" --self-contained true -p:PublishReadyToRunComposite=true -o "$WORK/app" -v q -nologo >/dev/null
  rm -rf src/App/obj/Release/net10.0/"$RID"/R2R
  APP_DLL="$WORK/app/Launcher.App.dll"
fi

openssl req -x509 -newkey ec -pkeyopt ec_paramgen_curve:P-256 -nodes -keyout "$WORK/key.pem" -out "$WORK/cert.pem" \
  -days 1 -subj "/CN=127.0.0.1" -addext "subjectAltName=IP:127.0.0.1" -addext "basicConstraints=critical,CA:TRUE" 2>/dev/null

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

cat > "$WORK/lag.py" <<'PY'
import asyncio, sys
DELAY = float(sys.argv[1]) / 2000; LISTEN = int(sys.argv[2]); TARGET = int(sys.argv[3])
async def pipe(r, w):
    q = asyncio.Queue()
    async def reader():
        while True:
            data = await r.read(65536)
            await q.put((asyncio.get_running_loop().time() + DELAY, data))
            if not data: return
    async def writer():
        while True:
            due, data = await q.get()
            wait = due - asyncio.get_running_loop().time()
            if wait > 0: await asyncio.sleep(wait)
            if not data:
                w.close(); return
            w.write(data); await w.drain()
    await asyncio.gather(reader(), writer(), return_exceptions=True)
async def handle(cr, cw):
    await asyncio.sleep(DELAY)          # the connection's handshake: one round trip
    sr, sw = await asyncio.open_connection('127.0.0.1', TARGET)
    await asyncio.sleep(DELAY)
    await asyncio.gather(pipe(cr, sw), pipe(sr, cw), return_exceptions=True)
async def main():
    server = await asyncio.start_server(handle, '127.0.0.1', LISTEN)
    print("ready", flush=True)
    async with server: await server.serve_forever()
asyncio.run(main())
PY

SALT=" bench-salt" ROUTE="bench-route-secret" KEY="bench-payload-key"
# Starts the server and its proxy for one scheme (in this shell, so that the exit stops them); the
# proxy's port goes to PROXY_PORT.
serve() { # scheme
  local scheme="$1" port proxy tls=()
  port=$(free_port); proxy=$(free_port)
  [ "$scheme" = https ] && tls=(--Kestrel:Certificates:Default:Path "$WORK/cert.pem" --Kestrel:Certificates:Default:KeyPath "$WORK/key.pem")
  GameServer__SignatureSalt="$SALT" GameServer__RouteSigningSecret="$ROUTE" GameServer__PayloadKey="$KEY" \
    dotnet src/Server/bin/Release/net10.0/Server.dll --content "$(realpath "$CONTENT/build/server")" \
      --urls "$scheme://127.0.0.1:$port" --data-dir "$WORK/server-$scheme" "${tls[@]}" \
      --GameServer:PublicResourceUrl "$scheme://127.0.0.1:$proxy/res/" >"$WORK/server-$scheme.log" 2>&1 &
  PIDS+=($!)
  python3 "$WORK/lag.py" "$RTT_MS" "$proxy" "$port" >"$WORK/lag-$scheme.log" 2>&1 &
  PIDS+=($!)
  for _ in $(seq 100); do
    if curl -sk -o /dev/null "$scheme://127.0.0.1:$port/res/Version.txt" && grep -q ready "$WORK/lag-$scheme.log"; then
      PROXY_PORT="$proxy"; return
    fi
    sleep 0.1
  done
  echo "the $scheme server did not start" >&2; cat "$WORK/server-$scheme.log" >&2; exit 1
}

now() { date +%s%N; }
run() { # scheme port
  local origin="$1://127.0.0.1:$2" data="$WORK/data-$RANDOM$RANDOM" start hit
  mkdir -p "$data"
  echo '{"agreed":true}' > "$data/native_consent.json"
  start=$(now)
  hit=$(SSL_CERT_FILE="$WORK/cert.pem" dotnet "$APP_DLL" --headless --data-dir "$data" --set server.embedded=false \
      --set server.releaseUrl="$origin" --set server.testUrl="$origin" --set nativeHost.serverUrl="$origin" \
      --set sign.salt="$SALT" --set nativeHost.routeSecret="$ROUTE" --set nativeHost.cipherKey="$KEY" \
      --set bundle.publicKeyFile="$(realpath "$CONTENT/keys/publisher.pub")" --set app.packedDir="$(realpath "$CONTENT/build/packed")" \
      --set nativeHost.showSplash=false --quit-on-log "Game entry started" |
    { while IFS= read -r line; do case "$line" in *"Game entry started"*) now; break;; esac; done; cat >/dev/null; })
  rm -rf "$data"
  if [ -z "$hit" ]; then echo "the game did not start" >&2; exit 1; fi
  echo $(( (hit - start) / 1000 ))
}
median() { sort -n | awk '{a[NR]=$1} END {printf "%.1f", (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2) / 1000}'; }

echo "round trip ${RTT_MS} ms, $RUNS runs each, App $APP_DLL"
for scheme in https http; do
  serve "$scheme"
  run "$scheme" "$PROXY_PORT" >/dev/null    # a first run warms the server and the disk cache
  for _ in $(seq "$RUNS"); do run "$scheme" "$PROXY_PORT"; done > "$WORK/$scheme.txt"
  printf '%-5s  to entry: median %s ms\n' "$scheme" "$(median < "$WORK/$scheme.txt")"
done
