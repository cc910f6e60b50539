#!/usr/bin/env bash
# Saves what the window shows in the views worth comparing across renderer changes: the game scene, the
# victory and defeat screens of level 1 (its own deal, keys sent with xdotool), the consent popup and the
# developer console's two pages (its log differs from run to run with the times and the order of the
# start-up's lines; its analytics page does not).
# Usage: DISPLAY=:99 scripts/window-screenshots.sh OUT_DIR [APP]   (APP: the built Ostrel.App, Release by default)
set -euo pipefail
out=${1:?usage: window-screenshots.sh OUT_DIR [APP]}
root=$(cd "$(dirname "$0")/.." && pwd)
app=${2:-$root/app/bin/Release/net10.0/Ostrel.App}
mkdir -p "$out"

# shot NAME FRAMES KEYS... : runs the app for FRAMES frames from a new data folder, sends each key 2.5 s apart (a cascade blocks input for a while).
shot() {
  local name=$1 frames=$2
  shift 2
  local data
  data=$(mktemp -d)
  "$app" --data-dir "$data" --frames "$frames" --screenshot "$out/$name.png" "${ARGS[@]}" >/dev/null &
  local pid=$!
  if [ $# -gt 0 ]; then
    local window=""
    for _ in $(seq 1 100); do
      window=$(xdotool search --onlyvisible --pid "$pid" 2>/dev/null | head -n 1) && [ -n "$window" ] && break
      sleep 0.1
    done
    # The scene must be open and its frames running before the first key.
    sleep 3
    for key in "$@"; do
      xdotool key --window "$window" "$key"
      sleep 2.5
    done
  fi
  wait "$pid"
  rm -rf "$data"
}

ARGS=(--level 1); shot game 60
# Level 1's best line with its own deal; then a defeat by throwing round the columns.
ARGS=(--level 1); shot victory 1500 1 4 3 2 4 1 4
ARGS=(--level 1); shot defeat 2200 1 2 3 4 5 1 2 3 4 5 1 2
ARGS=(--level 1 --ask-consent); shot consent 60
ARGS=(--level 1); shot console 240 F1
ARGS=(--level 1); shot console-analytics 480 F1 Tab
echo "saved to $out"
