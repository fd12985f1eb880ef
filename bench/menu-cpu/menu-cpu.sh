#!/usr/bin/env bash
# CPU of the windowed client on an idle main menu: for each frame cap, starts the Release build on its own Xvfb
# screen, waits for the main menu, then reads the main thread's and the whole process's CPU time from /proc over
# a window of seconds, and prints them as % of one core with the frame rate reached and the machine's load, and
# the embedded room and chat servers' threads: their CPU and how often they woke.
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
# CPU ticks and voluntary context switches (wakes) of the process's threads whose name starts with $2
threads() {
  local ticks=0 wakes=0 task
  for task in /proc/"$1"/task/*; do
    [[ $(cat "$task/comm" 2>/dev/null) == "$2"* ]] || continue
    ticks=$((ticks + $(cpu "$task/stat")))
    wakes=$((wakes + $(awk '/^voluntary_ctxt_switches/ { print $2 }' "$task/status")))
  done
  echo "$ticks $wakes"
}
for cap in $caps; do
  log="$home/run-$cap.log"
  DISPLAY=$display HOME=$home FLOODRUN_PREFS=$home/prefs XDG_DATA_HOME=$home/data \
    "$exe" --fps "$cap" --exit-after $((seconds + 30)) >"$log" 2>&1 &
  pid=$!
  for _ in $(seq 1 200); do grep -q "Screen Main" "$log" && break; sleep 0.1; done
  # the menu fades in; sample the screen at rest
  sleep 2
  main0=$(cpu /proc/$pid/task/$pid/stat); all0=$(cpu /proc/$pid/stat); t0=$(date +%s.%N)
  read -r room0 roomWakes0 < <(threads "$pid" "room server"); read -r chat0 chatWakes0 < <(threads "$pid" "chat server")
  sleep "$seconds"
  main1=$(cpu /proc/$pid/task/$pid/stat); all1=$(cpu /proc/$pid/stat); t1=$(date +%s.%N)
  read -r room1 roomWakes1 < <(threads "$pid" "room server"); read -r chat1 chatWakes1 < <(threads "$pid" "chat server")
  load=$(cut -d' ' -f1-3 /proc/loadavg)
  kill -TERM "$pid"; wait "$pid" || true
  frames=$(grep -o "recent frame p50 [0-9.]* ms" "$log" | grep -o "[0-9.]* ms" || echo "?")
  awk -v cap="$cap" -v m=$((main1 - main0)) -v a=$((all1 - all0)) -v t="$t0" -v u="$t1" -v k="$ticks" \
    -v load="$load" -v frames="$frames" 'BEGIN {
      s = u - t
      printf "--fps %s: main thread %.1f %% of a core, whole process %.1f %% (%.1f s; frame p50 %s; load %s)\n",
        cap, 100 * m / k / s, 100 * a / k / s, s, frames, load }'
  awk -v r=$((room1 - room0)) -v rw=$((roomWakes1 - roomWakes0)) -v c=$((chat1 - chat0)) \
    -v cw=$((chatWakes1 - chatWakes0)) -v t="$t0" -v u="$t1" -v k="$ticks" 'BEGIN {
      s = u - t
      printf "  embedded room server %.2f %% of a core, %.0f wakes/s; chat server %.2f %%, %.0f wakes/s\n",
        100 * r / k / s, rw / s, 100 * c / k / s, cw / s }'
done
