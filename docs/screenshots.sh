#!/usr/bin/env bash
# Takes the README's pictures of the App in a real window: on $DISPLAY when one is set, else under
# Xvfb. Each run stops on the log line of the frame it pictures, never after a fixed delay.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/App -v q -nologo
app=src/App/bin/Debug/net10.0/Launcher.App.dll
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

run() {
    local args=(dotnet "$app" --set window.width=270 --set window.height=480 --set log.launcher=true "$@")
    if [[ -n "${DISPLAY:-}" ]]; then "${args[@]}" >/dev/null; else xvfb-run -a -s "-screen 0 1280x1024x24" "${args[@]}" >/dev/null; fi
}

# First start: a tap skips the splash, the picture is the consent card's first frame.
run --data-dir "$tmp/first" --clicks-after-log mAndroidJavaObject --click 135,100@2 \
    --quit-on-log "Consent dialog shown" --screenshot docs/consent.png
# The loading screen at 60 %, after the update's download.
run --data-dir "$tmp/play" --consent agree --set nativeHost.showSplash=false \
    --quit-on-log LoadComplate --screenshot docs/loading.png
# Through the login panel (agreement, login, the native dialog's confirm) into the game.
run --data-dir "$tmp/play" --set nativeHost.showSplash=false \
    --clicks-after-log ShowLogin --click 30,375@10 --click 135,337@25 --click 182,275@45 \
    --quit-on-log "ReportData:game_login step success" --screenshot docs/game.png
