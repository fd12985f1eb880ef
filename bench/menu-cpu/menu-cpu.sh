#!/usr/bin/env bash
# CPU of the windowed client on an idle main menu: for each frame cap, starts the Release build on its own Xvfb
# screen, waits for the main menu, then reads the main thread's and the whole process's CPU time from /proc over
# a window of seconds, and prints them as % of one core with the frame rate reached and the machine's load.
#   bench/menu-cpu/menu-cpu.sh [seconds=10] [caps="60 30"]
set -euo pipefail
seconds=${1:-10}
caps=${2:-"60 30"}
root=$(cd "$(dirname "$0")/../.." && pwd)
exe="$root/src/Desktop/bin/Release/net10.0/floodrun"
dotnet build "$root/src/Desktop/Floodrun.Desktop.csproj" -c Release -v q -nologo >/dev/null
home=$(mktemp -d)
trap 'rm -rf "$home"; [[ -n ${xvfb:-} ]] && kill "$xvfb" 2>/dev/null' EXIT
mkdir -p "$home/prefs"
# a port of its own, so a running game on this machine is not disturbed
echo "{ \"port\": $((20000 + RANDOM % 20000)), \"searchNetwork\": false }" > "$home/prefs/client.json"
display=:$((90 + RANDOM % 100))
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
sleep 1
ticks=$(getconf CLK_TCK)
cpu() { awk '{ print $14 + $15 }' "$1"; }
for cap in $caps; do
  log="$home/run-$cap.log"
  DISPLAY=$display HOME=$home FLOODRUN_PREFS=$home/prefs XDG_DATA_HOME=$home/data \
    "$exe" --fps "$cap" --exit-after $((seconds + 30)) >"$log" 2>&1 &
  pid=$!
  for _ in $(seq 1 200); do grep -q "Screen Main" "$log" && break; sleep 0.1; done
  # the menu fades in; sample the screen at rest
  sleep 2
  main0=$(cpu /proc/$pid/task/$pid/stat); all0=$(cpu /proc/$pid/stat); t0=$(date +%s.%N)
  sleep "$seconds"
  main1=$(cpu /proc/$pid/task/$pid/stat); all1=$(cpu /proc/$pid/stat); t1=$(date +%s.%N)
  load=$(cut -d' ' -f1-3 /proc/loadavg)
  kill -TERM "$pid"; wait "$pid" || true
  frames=$(grep -o "recent frame p50 [0-9.]* ms" "$log" | grep -o "[0-9.]* ms" || echo "?")
  awk -v cap="$cap" -v m=$((main1 - main0)) -v a=$((all1 - all0)) -v t="$t0" -v u="$t1" -v k="$ticks" \
    -v load="$load" -v frames="$frames" 'BEGIN {
      s = u - t
      printf "--fps %s: main thread %.1f %% of a core, whole process %.1f %% (%.1f s; frame p50 %s; load %s)\n",
        cap, 100 * m / k / s, 100 * a / k / s, s, frames, load }'
done
