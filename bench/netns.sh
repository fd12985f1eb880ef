#!/usr/bin/env bash
# Measures the shipped standalone server across a link of its own instead of loopback. On loopback the kernel
# delivers each datagram to the receiving client, and wakes it, inside the sender's send call, so the server's
# CPU figure also holds the clients' receive work. Here the server and the clients sit in two network namespaces
# of this run, joined by a veth pair whose ends each receive on kernel threads of their own (threaded NAPI), as
# behind a NIC: the server's figure holds its own sends and reads, and the wakes of those threads. Same server,
# same options as load.sh; needs root, iproute2 and ethtool. Arguments go to the load driver, e.g.
# `bench/netns.sh --rooms 100 --players 4`.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
for tool in ip ethtool; do
    command -v "$tool" >/dev/null || { echo "netns.sh needs $tool (Debian: iproute2, ethtool)" >&2; exit 2; }
done
[ "$(id -u)" = 0 ] || { echo "netns.sh needs root to make network namespaces" >&2; exit 2; }

# names and addresses exist only inside the two namespaces below, which go when the run ends
tag=$$
server_ns=frload-s$tag
client_ns=frload-c$tag
server_addr=10.201.0.1
client_addr=10.201.0.2
clients_from=10.202.0.0
# receive queues on each side, each with its kernel thread: one keeps that thread busy, so senders seldom wake
# it, but it tops out near 100,000 datagrams a second; QUEUES=4 spreads flows as a multi-queue NIC does
queues=${QUEUES:-1}
cleanup() {
    ip netns del "$server_ns" 2>/dev/null || true
    ip netns del "$client_ns" 2>/dev/null || true
}
trap cleanup EXIT

ip netns add "$server_ns"
ip netns add "$client_ns"
ip link add s$tag numtxqueues "$queues" numrxqueues "$queues" netns "$server_ns" type veth \
    peer name c$tag numtxqueues "$queues" numrxqueues "$queues" netns "$client_ns"
for side in "$server_ns s$tag $server_addr" "$client_ns c$tag $client_addr"; do
    read -r ns dev addr <<<"$side"
    ip -n "$ns" link set lo up
    ip -n "$ns" addr add "$addr/30" dev "$dev"
    ip -n "$ns" link set "$dev" up
    # receive through NAPI (GRO, also for plain UDP) on a kernel thread of its own, not in the sender's call
    ip netns exec "$ns" ethtool -K "$dev" gro on rx-udp-gro-forwarding on >/dev/null
    ip netns exec "$ns" sh -c "echo 1 > /sys/class/net/$dev/threaded"
done
# the clients send from a /16 of their own: every address in it is local on their side, routed there on the server's
ip -n "$client_ns" route add local "$clients_from/16" dev lo
ip -n "$server_ns" route add "$clients_from/16" via "$client_addr"

echo "link: server and clients in network namespaces of their own, across a veth pair, $queues receive queue(s) a side"
BIND=$server_addr SERVER_IN="ip netns exec $server_ns" DRIVER_IN="ip netns exec $client_ns" \
    "$root/bench/load.sh" --clients-from "$clients_from" "$@"
