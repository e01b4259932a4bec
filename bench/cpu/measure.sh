#!/usr/bin/env bash
# CPU use of the game left alone in one scene under a virtual display, averaged over a time window.
# Usage: bench/cpu/measure.sh [SCENE] [SECONDS]   (default: the menu, 20 s). Needs xvfb-run.
# Prints the share of one core the game's process used (100 % = one core busy all the time).
set -euo pipefail
scene=${1:-}
seconds=${2:-20}
root=$(cd "$(dirname "$0")/../.." && pwd)
dotnet build "$root/src/Pondrel.Desktop" -c Release -v q -nologo >/dev/null
dll="$root/src/Pondrel.Desktop/bin/Release/net10.0/Pondrel.dll"
data=$(mktemp -d)
args=(--data-dir "$data" --server 127.0.0.1:9)
[ -n "$scene" ] && args+=(--scene "$scene")
xvfb-run -a -s '-screen 0 1280x1024x24' dotnet "$dll" "${args[@]}" >/dev/null 2>&1 &
runner=$!
pid=""
for _ in $(seq 1 100); do
  pid=$(pgrep -f "^dotnet .*Pondrel.dll --data-dir $data" | head -1 || true)
  [ -n "$pid" ] && break; sleep 0.2
done
[ -z "$pid" ] && { echo "the game did not start"; exit 1; }
sleep 8   # start-up work (art, fonts, the first scene) is not what is measured
ticks() { awk '{print $14 + $15}' "/proc/$pid/stat"; }
hz=$(getconf CLK_TCK)
t0=$(ticks); s0=$(date +%s.%N)
sleep "$seconds"
t1=$(ticks); s1=$(date +%s.%N)
kill -TERM "$pid"; wait "$runner" 2>/dev/null || true
rm -rf "$data"
awk -v t="$((t1 - t0))" -v hz="$hz" -v a="$s0" -v b="$s1" -v s="${scene:-menu}" \
  'BEGIN { printf "%s: %.1f %% of one core over %.0f s\n", s, 100 * t / hz / (b - a), b - a }'
