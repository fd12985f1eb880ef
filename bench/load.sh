#!/usr/bin/env bash
# Measures the shipped standalone server: builds `floodrun` and the load driver in Release, starts
# `floodrun server` on 127.0.0.1 (a free port; SERVER_ARGS adds its options, e.g. "--shards 2"),
# runs the load driver against it with the arguments given here, then stops the server.
# netns.sh sets BIND (the server's address) and SERVER_IN / DRIVER_IN (a command each runs within).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build -c Release "$root/src/Desktop" -v q -nologo >/dev/null
dotnet build -c Release "$root/bench/Floodrun.LoadDriver" -v q -nologo >/dev/null
bind=${BIND:-127.0.0.1}
log=$(mktemp)
# shellcheck disable=SC2086 # SERVER_IN and SERVER_ARGS are lists of words
${SERVER_IN:-} "$root/src/Desktop/bin/Release/net10.0/floodrun" server --bind "$bind" --port 0 ${SERVER_ARGS:-} >"$log" 2>&1 &
pid=$!
trap 'kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null || true; rm -f "$log"' EXIT
for _ in $(seq 100); do
    grep -q "room server listening" "$log" && break
    sleep 0.1
done
line=$(grep -m1 "room server listening" "$log")
echo "server: ${line#*] }"
port=$(sed -E 's/.* listening on [^ ]*:([0-9]+): .*/\1/' <<<"$line")
# shellcheck disable=SC2086 # DRIVER_IN is a list of words
${DRIVER_IN:-} "$root/bench/Floodrun.LoadDriver/bin/Release/net10.0/Floodrun.LoadDriver" \
    --server "$bind:$port" --server-pid "$pid" "$@"
