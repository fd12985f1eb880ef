#!/usr/bin/env bash
# Cold-start timing of the windowed client: runs the Release build N times on one Xvfb screen and prints,
# per milestone, the median seconds from exec to the log line that marks it.
#   bench/startup/startup.sh [runs=7]
set -euo pipefail
runs=${1:-7}
root=$(cd "$(dirname "$0")/../.." && pwd)
exe="$root/src/Desktop/bin/Release/net10.0/floodrun"
dotnet build "$root/src/Desktop/Floodrun.Desktop.csproj" -c Release -v q -nologo >/dev/null
prefs=$(mktemp -d)
trap 'rm -rf "$prefs"; [[ -n ${xvfb:-} ]] && kill "$xvfb" 2>/dev/null' EXIT
display=:$((90 + RANDOM % 100))
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
sleep 1
echo "load before: $(uptime | sed 's/.*load average: //')"
DISPLAY=$display FLOODRUN_PREFS=$prefs python3 - "$exe" "$runs" <<'PY'
import statistics, subprocess, sys, time
exe, runs = sys.argv[1], int(sys.argv[2])
marks = [("session start", "Room service for this client"), ("startup scene", "Scene 'Startup' loaded"),
         ("first frame", "First frame shown"), ("menu scene", "Scene 'Menu' loaded")]
seen = {name: [] for name, _ in marks}
for _ in range(runs):
    start = time.monotonic()
    p = subprocess.Popen([exe, "--exit-after", "3.6"], stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    for line in p.stdout:
        for name, text in marks:
            if text in line and len(seen[name]) < _ + 1:
                seen[name].append(time.monotonic() - start)
    p.wait()
for name, _ in marks:
    v = seen[name]
    if v:
        print(f"{name:14} median {statistics.median(v):.3f} s  min {min(v):.3f}  max {max(v):.3f}  ({len(v)} runs)")
PY
echo "load after: $(uptime | sed 's/.*load average: //')"
