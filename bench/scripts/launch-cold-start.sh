#!/usr/bin/env bash
# Cold start of the whole App, headless, consent remembered, to the entry object (the game's first
# log line), each run a new process with a new data directory, against a bare .NET process that
# starts and exits (runs interleaved, so both see the same load); then as a returning player starts
# it: new processes on one data directory kept from run to run (its own startup profile, the
# server's event file, the remembered consent, nothing to download). The controller's scheduled 0.2 s
# before the entry is taken off the App's time. Two servers: the packed version (nothing to
# download) and the packed version plus 1,000 new files of 4 KiB (a 1,000-file update).
# Measures the normal build, a ReadyToRun publish (`dotnet publish src/App -c Release -r RID
# --self-contained false`, sample content and trained startup profile included) and a
# self-contained composite ReadyToRun publish (the framework precompiled together with the App:
# `--self-contained -p:PublishReadyToRunComposite=true`, about 150 MB), then a few runs with the startup trace on, whose per-stage medians show where the time goes. Prints
# medians, the net time and the ratio.
# Usage: bench/scripts/launch-cold-start.sh [runs] [update-runs] [trace-runs]   (defaults 20, 3, 5)
# BUILDS="build publish composite" picks the builds (default all three); RID=linux-x64 the publishes' runtime;
# APP=path/to/Launcher.App.dll measures that program alone (with its packed, content and keys folders).
set -euo pipefail
cd "$(dirname "$0")/../.."
RUNS="${1:-20}"
UPDATE_RUNS="${2:-3}"
TRACE_RUNS="${3:-5}"
RID="${RID:-linux-x64}"
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT

# The two publishes share the App's intermediate folder, whose precompiled images one kind of
# publish would otherwise take from the other (a composite's parts do not run on their own).
fresh_r2r() { rm -rf src/App/obj/Release/net10.0/"$RID"/R2R; }

declare -A APPS
if [ -n "${APP:-}" ]; then
  BUILDS="app"
  APPS[app]="$APP"
else
  BUILDS="${BUILDS:-build publish composite}"
  for b in $BUILDS; do
    case "$b" in
      build)
        dotnet build src/App -c Release -v q -nologo >/dev/null
        APPS[build]="src/App/bin/Release/net10.0/Launcher.App.dll" ;;
      publish)
        rm -rf "$WORK/publish"; fresh_r2r
        dotnet publish src/App -c Release -r "$RID" --self-contained false -o "$WORK/publish" -v q -nologo >/dev/null
        APPS[publish]="$WORK/publish/Launcher.App.dll" ;;
      composite)
        rm -rf "$WORK/composite"; fresh_r2r
        dotnet publish src/App -c Release -r "$RID" --self-contained true -p:PublishReadyToRunComposite=true -o "$WORK/composite" -v q -nologo >/dev/null
        APPS[composite]="$WORK/composite/Launcher.App.dll" ;;
      *) echo "unknown build '$b' (build, publish, composite)" >&2; exit 2 ;;
    esac
  done
fi
CONTENT="artifacts/sample-content"

# The bare process: an empty Main, built the same way.
mkdir -p "$WORK/bare"
cat > "$WORK/bare/bare.csproj" <<'XML'
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup><OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework></PropertyGroup>
</Project>
XML
echo 'return 0;' > "$WORK/bare/Program.cs"
dotnet build "$WORK/bare" -c Release -o "$WORK/bare/out" -v q -nologo >/dev/null
BARE="$WORK/bare/out/bare.dll"

# The 1,000-file update: the packed version's server folder with 1,000 more listed files.
cp -r "$CONTENT/build/server" "$WORK/update1000"
sed -i '1s/.*/version,1.0.1/' "$WORK/update1000/Version.txt"
mkdir -p "$WORK/update1000/appres/bench"
for i in $(seq 0 999); do
  f="$WORK/update1000/appres/bench/f$i.bin"
  head -c 4096 /dev/urandom > "$f"
  printf 'appres/bench/f%d.bin,%s\n' "$i" "$(md5sum "$f" | cut -d' ' -f1)" >> "$WORK/update1000/Version.txt"
done
# The edited list needs a signature of its own, or the App refuses it and never reaches the game:
# signed with the sample's publisher key in the format of Version.txt.sig.
python3 - "$WORK/update1000/Version.txt" "$CONTENT/keys/publisher.key" <<'PY'
import base64, sys, time
from cryptography.hazmat.primitives import hashes, serialization
from cryptography.hazmat.primitives.asymmetric import ec
from cryptography.hazmat.primitives.asymmetric.utils import decode_dss_signature
listed = open(sys.argv[1], "rb").read()
text = open(sys.argv[2], "rb").read()
key = (serialization.load_pem_private_key(text, None) if b"-----BEGIN" in text
       else serialization.load_der_private_key(base64.b64decode(text), None))
sequence, expires = int(time.time()) + 1, int(time.time()) + 86400
head = f"sequence={sequence}\nexpires={expires}\n"
r, s = decode_dss_signature(key.sign(b"grovetally-list\n" + head.encode() + listed, ec.ECDSA(hashes.SHA256())))
signature = base64.b64encode(r.to_bytes(32, "big") + s.to_bytes(32, "big")).decode()
open(sys.argv[1] + ".sig", "w").write(head + f"signature={signature}\n")
PY

now() { date +%s%N; }

# One App run: microseconds from the start to the game's first line, then to the process end.
# KEEP=dir runs on that data directory and keeps it.
app_run() { # app content-dir
  local app="$1" data="${KEEP:-$WORK/data-$RANDOM$RANDOM}" start hit end
  shift
  mkdir -p "$data"
  [ -f "$data/native_consent.json" ] || echo '{"agreed":true}' > "$data/native_consent.json"
  start=$(now)
  hit=$(dotnet "$app" --headless --data-dir "$data" --set "server.contentDir=$(realpath "$1")" \
      --set nativeHost.showSplash=false --quit-on-log "Game entry started" |
    { while IFS= read -r line; do case "$line" in *"Game entry started"*) now; break;; esac; done; cat >/dev/null; })
  end=$(now)
  if [ -z "$hit" ]; then echo "the game did not start" >&2; exit 1; fi
  if [ -n "${CHECK_DOWNLOADS:-}" ]; then
    local n; n=$(find "$data/appres/bench" -type f | wc -l)
    [ "$n" = 1000 ] || { echo "only $n files downloaded" >&2; exit 1; }
  fi
  [ -n "${KEEP:-}" ] || rm -rf "$data"
  echo "$(( (hit - start) / 1000 )) $(( (end - start) / 1000 ))"
}

bare_run() {
  local start end
  start=$(now); dotnet "$BARE"; end=$(now)
  echo $(( (end - start) / 1000 ))
}

median() { sort -n | awk '{a[NR]=$1} END {printf "%d\n", (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
ms() { awk -v v="$1" 'BEGIN{printf "%.1f", v/1000}'; }

# One traced run: the trace's lines ("startup <ms> ms  <stage>  jit ...") on standard error.
trace_run() { # app content-dir
  local data="$WORK/data-$RANDOM$RANDOM"
  mkdir -p "$data"
  echo '{"agreed":true}' > "$data/native_consent.json"
  LAUNCHER_STARTUP_TRACE=1 dotnet "$1" --headless --data-dir "$data" --set "server.contentDir=$(realpath "$2")" \
      --set nativeHost.showSplash=false --quit-on-log "Game entry started" 2>&1 >/dev/null | grep '^startup ' || true
  rm -rf "$data"
}

# Per stage, in the order of the first run: the median time and the median JIT method count.
stage_medians() {
  awk '{ t = $2; sub(/^startup +[0-9.]+ ms  /, ""); split($0, p, "  +jit +"); name = p[1]; split(p[2], j, " ");
         if (!(name in seen)) { seen[name] = 1; order[++n] = name }
         times[name] = times[name] " " t; jits[name] = jits[name] " " j[1] }
       function med(list,   a, k, i, x, y) { k = split(list, a, " ");
         for (i = 2; i <= k; i++) { x = a[i] + 0; y = i - 1; while (y > 0 && a[y] + 0 > x) { a[y + 1] = a[y]; y-- } a[y + 1] = x }
         return k % 2 ? a[(k + 1) / 2] : (a[k / 2] + a[k / 2 + 1]) / 2 }
       END { for (i = 1; i <= n; i++) printf "    %-24s %8.1f ms  jit %5d methods\n", order[i], med(times[order[i]]), med(jits[order[i]]) }'
}

summary=()
load() { awk '{print $1", "$2", "$3}' /proc/loadavg; }
for b in $BUILDS; do
  app="${APPS[$b]}"
  load_before=$(load)
  # Warm-up: the first run of each pays for cold disk caches alone.
  bare_run >/dev/null
  app_run "$app" "$CONTENT/build/server" >/dev/null

  bare=() entry=() whole=()
  for _ in $(seq "$RUNS"); do
    bare+=("$(bare_run)")
    read -r e w < <(app_run "$app" "$CONTENT/build/server")
    entry+=("$e"); whole+=("$w")
  done
  mb=$(printf '%s\n' "${bare[@]}" | median)
  me=$(printf '%s\n' "${entry[@]}" | median)
  mw=$(printf '%s\n' "${whole[@]}" | median)
  net=$(( me - 200000 ))
  ratio=$(awk -v a="$net" -v b="$mb" 'BEGIN{printf "%.2f", a/b}')
  echo "== $b: $app"
  echo "load average before: $load_before; after: $(load)"
  echo "runs: $RUNS"
  echo "bare .NET process start+exit:             median $(ms "$mb") ms"
  echo "App to entry object, no update:           median $(ms "$me") ms (minus 0.2 s: $(ms "$net") ms; to process end $(ms "$mw") ms)"
  echo "ratio (to entry minus 0.2 s) / bare:      ${ratio}x (goal: at most 5x)"
  summary+=("$(printf '%-9s bare %7s ms  to entry %7s ms  net %7s ms  ratio %6sx' "$b" "$(ms "$mb")" "$(ms "$me")" "$(ms "$net")" "$ratio")")

  # A returning player: one data directory, made by a first start, kept from run to run.
  kept="$WORK/kept-$b"
  rm -rf "$kept"
  KEEP="$kept" app_run "$app" "$CONTENT/build/server" >/dev/null
  bare=() entry=()
  for _ in $(seq "$RUNS"); do
    bare+=("$(bare_run)")
    read -r e w < <(KEEP="$kept" app_run "$app" "$CONTENT/build/server")
    entry+=("$e")
  done
  kb=$(printf '%s\n' "${bare[@]}" | median)
  ke=$(printf '%s\n' "${entry[@]}" | median)
  knet=$(( ke - 200000 ))
  kratio=$(awk -v a="$knet" -v b="$kb" 'BEGIN{printf "%.2f", a/b}')
  echo "returning player (one kept data directory), runs: $RUNS"
  echo "bare .NET process start+exit:             median $(ms "$kb") ms"
  echo "App to entry object, no update:           median $(ms "$ke") ms (minus 0.2 s: $(ms "$knet") ms)"
  echo "ratio (to entry minus 0.2 s) / bare:      ${kratio}x"
  summary+=("$(printf '%-9s bare %7s ms  to entry %7s ms  net %7s ms  ratio %6sx  (kept data directory)' "$b" "$(ms "$kb")" "$(ms "$ke")" "$(ms "$knet")" "$kratio")")

  if [ "$UPDATE_RUNS" -gt 0 ]; then
    uentry=()
    for _ in $(seq "$UPDATE_RUNS"); do
      read -r e w < <(CHECK_DOWNLOADS=1 app_run "$app" "$WORK/update1000")
      uentry+=("$e")
    done
    ue=$(printf '%s\n' "${uentry[@]}" | median)
    unet=$(( ue - 200000 ))
    echo "update runs: $UPDATE_RUNS"
    echo "App to entry object, 1,000-file update:   median $(ms "$ue") ms (minus 0.2 s: $(ms "$unet") ms)"
    echo "ratio (to entry minus 0.2 s) / bare:      $(awk -v a="$unet" -v b="$mb" 'BEGIN{printf "%.2f", a/b}')x"
  fi

  if [ "$TRACE_RUNS" -gt 0 ]; then
    for _ in $(seq "$TRACE_RUNS"); do trace_run "$app" "$CONTENT/build/server"; done > "$WORK/trace-$b.txt"
    echo "stages, median of $TRACE_RUNS traced runs (time since the process started):"
    stage_medians < "$WORK/trace-$b.txt"
  fi
  echo
done

echo "summary (median of $RUNS, no update; a new data directory each run, then one kept):"
printf '  %s\n' "${summary[@]}"
