#!/usr/bin/env bash
# The figures bench/README.md quotes: each run starts the shipped `floodrun server` afresh (load.sh)
# with its own choice of shards and loop, on loopback, and is bounded in time by the driver.
set -uo pipefail
here=$(cd "$(dirname "$0")" && pwd)
echo "== $(date -u '+%Y-%m-%d %H:%M UTC'), $(nproc) cores, $(free -g | awk '/Mem:/{print $2}') GiB"
for run in "--rooms 100 --players 4" "--rooms 1000 --players 4" "--rooms 2000 --players 4" \
    "--rooms 25 --players 16" "--join-burst 400 --players 4"; do
    echo "== bench/load.sh $run ${*}"
    # shellcheck disable=SC2086 # each run is a list of options
    timeout 240 "$here/load.sh" $run "$@"
done
# the same server across a veth pair between two namespaces, where the clients' receive work is not the
# server's (needs root and ethtool): with one receive thread a side, and with four
if [ "$(id -u)" = 0 ] && command -v ethtool >/dev/null; then
    for queues in 1 4; do
        echo "== QUEUES=$queues bench/netns.sh --rooms 100 --players 4 ${*}"
        QUEUES=$queues timeout 240 "$here/netns.sh" --rooms 100 --players 4 "$@"
    done
fi
