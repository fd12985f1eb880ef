using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Floodrun.Net.Protocol;
using LiteNetLib;

namespace Floodrun.Net.Transport;

/// <summary>
/// One socket of a <see cref="UdpServerTransport"/> with the library manager that serves it and the queue of what
/// arrived on it, in arrival order. In manual mode the manager has no threads: its pump thread reads and sends for
/// it. Otherwise the library's receive thread raises the events at once and its logic thread sends when woken.
/// </summary>
internal sealed class UdpServerShard : INetEventListener
{
    /// <summary>
    /// Threaded mode: wakes of the send thread are at least this far apart (milliseconds). Each pass walks every
    /// peer of the shard, so waking it for every relayed packet would keep it busy walking. Sends queued in
    /// between are deferred: they go out with the next update after the interval (see <see cref="HasSends"/>).
    /// </summary>
    public const double MinWakeIntervalMs = 0.5;

    /// <summary>Manual mode: the library's timers (pings, resends, timeouts) run for every peer of the shard this
    /// often, milliseconds; in between an update sends only for the peers that were sent to or heard from.</summary>
    public const double TimerIntervalMs = 10;

    /// <summary>The receive buffer each socket asks for. The library asks for 1 MB; a shard of a busy server
    /// takes some 25,000 datagrams a second, and this rides out a pump that waits about 100 ms for a core.</summary>
    public const int ReceiveBufferBytes = 4 << 20;

    // The library's update of one peer: it sends what waits for that peer and, given no time, runs no timer.
    // Internal to the library, whose own update walks every peer; a shard of 600 players spent a tenth of its
    // time in that walk. Without it (another version of the library) every update walks every peer again.
    private static readonly Action<LiteNetPeer, float>? SendPending = typeof(LiteNetPeer)
        .GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(float)])
        ?.CreateDelegate<Action<LiteNetPeer, float>>();

    private readonly HashSet<NetPeer> _touched = new(ReferenceEqualityComparer.Instance);
    private readonly UdpServerTransport _owner;
    private readonly UdpShardOutbox _outbox = new();
    private readonly bool _manualMode;
    private long _lastUpdate = Stopwatch.GetTimestamp();
    private long _lastTimers = Stopwatch.GetTimestamp();
    private volatile bool _hasSends;
    private bool _heard;
    private int _peerCount;

    public UdpServerShard(UdpServerTransport owner, IPAddress bindAddress, int port, int disconnectTimeoutMs, bool manualMode, bool shareThePort)
    {
        _owner = owner;
        _manualMode = manualMode;
        Guard = new UdpGuardLayer(ProtocolConstants.MaxMessageBytes);
        Manager = new UdpShardManager(this, Guard)
        {
            ChannelsCount = UdpChannels.Count,
            UnsyncedEvents = !manualMode,
            AutoRecycle = true,
            UseNativeSockets = true,
            DisconnectTimeout = disconnectTimeoutMs,
            ReuseAddress = shareThePort,
            // service queries (is a server here, who holds a room code) come outside any connection, some broadcast
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = true,
            IPv6Enabled = bindAddress.AddressFamily == AddressFamily.InterNetworkV6,
        };
        var v6 = bindAddress.AddressFamily == AddressFamily.InterNetworkV6 ? bindAddress : IPAddress.IPv6Any;
        var v4 = bindAddress.AddressFamily == AddressFamily.InterNetwork ? bindAddress : IPAddress.Any;
        if (!(manualMode ? Manager.StartInManualMode(v4, v6, port) : Manager.Start(v4, v6, port)))
        {
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }

        Manager.GrowReceiveBuffer(ReceiveBufferBytes);
        if (bindAddress.AddressFamily == AddressFamily.InterNetwork)
        {
            WaitableSocket = Manager.SocketV4;
        }
    }

    /// <summary>True when updates between the library's timers send for the peers with traffic only.</summary>
    public static bool SendsPerPeer => SendPending is not null;

    public UdpShardManager Manager { get; }

    /// <summary>What arrived on this socket and no poll has taken yet.</summary>
    public ConcurrentQueue<UdpServerEvent> Events { get; } = new();

    /// <summary>The IPv4 socket, for a pump that sleeps until it is readable; -1 when the shard also listens on
    /// IPv6, whose socket the library keeps to itself.</summary>
    public int WaitableSocket { get; private set; } = -1;

    /// <summary>Drops junk, floods of connect requests and oversized fragmented messages before the library
    /// parses them.</summary>
    public UdpGuardLayer Guard { get; }

    public int Port => Manager.LocalPort;

    /// <summary>Peers accepted on this socket and not gone yet; safe from any thread.</summary>
    public int PeerCount => Volatile.Read(ref _peerCount);

    /// <summary>Set (by whichever thread queued it) when something was queued to one of this shard's peers and
    /// not yet sent, or in threaded mode not yet handed to the send thread.</summary>
    public bool HasSends
    {
        get => _hasSends;
        set => _hasSends = value;
    }

    /// <summary>Queues a packet to one of this shard's peers from any thread; the shard's next update hands it to
    /// the library. The library's manager then only ever hears from the thread that updates it: its packet pool
    /// and queues take one lock per packet, which pumps sending to each other's peers would fight over.</summary>
    public void Send(NetPeer peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        _outbox.Add(peer, data, delivery);
        HasSends = true;
    }

    /// <summary>Manual mode: reads what the socket holds, raising the events here; true when anything arrived.
    /// Threaded mode: nothing to do.</summary>
    public bool Receive()
    {
        _heard = false;
        if (_manualMode)
        {
            Manager.PollEvents();
        }

        return _heard;
    }

    /// <summary>Manual mode: sends what was queued to this shard's peers, and what the library has for the peers
    /// heard from (acknowledgements), and runs the library's timers when due (<see cref="TimerIntervalMs"/>); true
    /// when the tick had queued something. Unless <paramref name="read"/>, nothing is queued and the timers are
    /// not due, it does nothing. Threaded mode: wakes the send thread if sends wait and it was not woken in the last
    /// <see cref="MinWakeIntervalMs"/>.</summary>
    public bool Update(bool read)
    {
        while (Guard.TryTakeOversize(out var offender))
        {
            if (offender.Tag is int id)
            {
                Enqueue(new UdpServerEvent(UdpServerEventKind.Refused, id, offender, this, null!, 0, default, default));
            }
        }

        var now = Stopwatch.GetTimestamp();
        if (_manualMode)
        {
            var timersDue = Stopwatch.GetElapsedTime(_lastTimers, now).TotalMilliseconds >= TimerIntervalMs;
            if (!read && !HasSends && !timersDue)
            {
                _touched.Clear();
                return false;
            }

            var sent = HasSends;
            HasSends = false;
            _outbox.HandOver(_touched);
            if (timersDue || SendPending is null)
            {
                Manager.ManualUpdate((float)Stopwatch.GetElapsedTime(_lastTimers, now).TotalMilliseconds);
                _lastTimers = now;
            }
            else
            {
                foreach (var peer in _touched)
                {
                    SendPending(peer, 0);
                }
            }

            _touched.Clear();
            return sent;
        }

        _outbox.HandOver();
        if (HasSends && Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds >= MinWakeIntervalMs)
        {
            Manager.TriggerUpdate();
            _lastUpdate = now;
            HasSends = false;
        }

        return false;
    }

    private void Enqueue(UdpServerEvent e)
    {
        Events.Enqueue(e);
        _owner.Arrived();
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        _heard = true;
        if (!_owner.TryAdmit())
        {
            request.Reject();
            return;
        }

        Guard.Admit(request.RemoteEndPoint, null);
        var peer = request.AcceptIfKey(UdpChannels.ConnectKey);
        if (peer is null)
        {
            Guard.Forget(request.RemoteEndPoint);
            _owner.PeerGone();
            return;
        }

        Guard.Admit(request.RemoteEndPoint, peer);

        var id = _owner.NextPeerId();
        peer.Tag = id;
        Interlocked.Increment(ref _peerCount);
        Enqueue(new UdpServerEvent(UdpServerEventKind.Connected, id, peer, this, null!, 0, default, default));
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        _heard = true;
        Guard.Forget(new IPEndPoint(peer.Address, peer.Port));
        if (peer.Tag is int id)
        {
            _owner.PeerGone();
            Interlocked.Decrement(ref _peerCount);
            var reason = disconnectInfo.Reason == DisconnectReason.Timeout
                ? TransportCloseReason.Timeout
                : TransportCloseReason.RemoteClose;
            Enqueue(new UdpServerEvent(UdpServerEventKind.Disconnected, id, peer, this, null!, 0, default, reason));
        }
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        _heard = true;
        if (peer.Tag is not int id)
        {
            return;
        }

        if (_manualMode)
        {
            _touched.Add(peer);
        }

        var data = reader.GetRemainingBytesSpan();
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Length));
        data.CopyTo(buffer);
        Enqueue(new UdpServerEvent(
            UdpServerEventKind.Received, id, peer, this, buffer, data.Length, UdpChannels.DeliveryOf(deliveryMethod), default));
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (_owner.UnconnectedQuery?.Invoke(remoteEndPoint, reader.GetRemainingBytesSpan()) is { } answer)
        {
            Manager.SendUnconnectedMessage(answer, remoteEndPoint);
        }
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }
}
