#!/usr/bin/env bash
# Time from starting the process to its first frame on the screen, in a real window (one Xvfb for
# all runs when no DISPLAY is set): the App (a first start: a new data directory, the native
# splash showing) against a bare Raylib-cs program that opens a window of the same size and clears
# one frame, both started the same way (`dotnet X.dll` from a Release build, pinned to CORES). The
# clock runs from just before the process is started to the moment its "first frame drawn" trace
# line arrives. Runs interleaved; medians of ROUNDS. APP=path/to/Launcher.App.dll measures that one
# (a publish, say).
# Usage: bench/scripts/first-frame.sh   (environment: ROUNDS, CORES, APP)
set -euo pipefail
cd "$(dirname "$0")/../.."
ROUNDS="${ROUNDS:-11}"
CORES="${CORES:-4-7}"
WORK="$(mktemp -d)"
XVFB_PID=""
cleanup() { [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true; rm -rf "$WORK"; }
trap cleanup EXIT

if [ -z "${APP:-}" ]; then
  dotnet build src/App -c Release -v q -nologo >/dev/null
  APP="src/App/bin/Release/net10.0/Launcher.App.dll"
fi
dotnet build bench/Bench -c Release -v q -nologo >/dev/null
BENCH="bench/Bench/bin/Release/net10.0/Bench.dll"
if [ -z "${DISPLAY:-}" ]; then
  exec 3< <(Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp 2>/dev/null & echo "pid $!"; wait)
  read -r _ XVFB_PID <&3
  read -r DISPLAY_NUMBER <&3
  export DISPLAY=":$DISPLAY_NUMBER"
fi

echo "load average at start: $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores"
LAUNCHER_STARTUP_TRACE=1 python3 - "$ROUNDS" "$CORES" "$APP" "$BENCH" "$WORK" <<'PY'
import os, shutil, statistics, subprocess, sys, tempfile, time
rounds, cores, app, bench, work = int(sys.argv[1]), sys.argv[2], sys.argv[3], sys.argv[4], sys.argv[5]

def first_frame(cmd):
    start = time.monotonic()
    p = subprocess.Popen(["taskset", "-c", cores] + cmd, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE)
    seen = None
    buffered = b""
    while seen is None:
        chunk = os.read(p.stderr.fileno(), 65536)
        if not chunk:
            break
        buffered += chunk
        if b"first frame drawn" in buffered:
            seen = time.monotonic() - start
    p.kill()
    p.wait()
    if seen is None:
        sys.exit("no first frame from: " + " ".join(cmd) + "\n" + buffered.decode(errors="replace")[-2000:])
    return seen

bare, ours = [], []
for i in range(rounds + 1):
    data = tempfile.mkdtemp(dir=work)
    b = first_frame(["dotnet", bench, "bare-window"])
    a = first_frame(["dotnet", app, "--data-dir", data, "--frames", "100000"])
    shutil.rmtree(data, ignore_errors=True)
    if i > 0:  # the first round warms the page cache
        bare.append(b)
        ours.append(a)
mb, ma = statistics.median(bare), statistics.median(ours)
print("first frame, median of %d interleaved runs: bare Raylib-cs %.1f ms, App (splash) %.1f ms: %.2fx" % (rounds, mb * 1000, ma * 1000, ma / mb))
print("runs (ms): bare " + " ".join("%.0f" % (x * 1000) for x in bare) + " | App " + " ".join("%.0f" % (x * 1000) for x in ours))
PY
echo "load average at end: $(cut -d' ' -f1-3 /proc/loadavg)"
