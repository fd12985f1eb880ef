using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Floodrun.Net.Transport;

/// <summary>
/// Looks at every datagram before the library parses it, on the socket's receive thread, and drops what a server
/// has no use for as cheaply as it can: from an address with no connection, anything but a connect request or a
/// service query, and those only at a bounded rate per source address; from a peer, a fragment of a message
/// that announces more fragments than the largest message needs, at its first fragment, before anything is
/// reassembled. Peers that sent such a fragment wait in <see cref="TryTakeOversize"/>.
/// </summary>
internal sealed class UdpGuardLayer : PacketLayerBase
{
    // The library's header: byte 0 holds the packet kind in its low 5 bits and the fragmented flag in bit 7. A
    // channeled packet goes on with u16 sequence and a channel byte; a fragment then has u16 fragment id, u16 part
    // and u16 parts in all. A merged packet holds packets, each after its u16 length.
    private const int KindMask = 0x1F;
    private const int FragmentedFlag = 0x80;
    private const int Channeled = 1;
    private const int ConnectRequest = 6;
    private const int UnconnectedMessage = 9;
    private const int Broadcast = 12;
    private const int Merged = 13;
    private const int FragmentsTotalOffset = 8;
    private const int FragmentHeaderEnd = 10;
    private const int MaxStrangers = 65536;

    private readonly ConcurrentDictionary<IPEndPoint, NetPeer?> _known = new();
    private readonly ConcurrentQueue<NetPeer> _oversize = new();
    private readonly Dictionary<IPAddress, Allowance> _strangers = new();
    private readonly int _maxFragments;
    private readonly double _strangerPacketsPerSecond;
    private readonly double _strangerBurst;
    private long _dropped;

    /// <param name="maxMessageBytes">The largest message a peer may send.</param>
    /// <param name="strangerPacketsPerSecond">Connect requests and service queries one source address may send
    /// per second, steady.</param>
    /// <param name="strangerBurst">How many of those it may send at once.</param>
    public UdpGuardLayer(int maxMessageBytes, double strangerPacketsPerSecond = 10, int strangerBurst = 40)
        : base(0)
    {
        // fragments of honest clients carry close to a datagram each; small ones are allowed for small MTUs
        _maxFragments = (maxMessageBytes / 256) + 1;
        _strangerPacketsPerSecond = strangerPacketsPerSecond;
        _strangerBurst = strangerBurst;
    }

    /// <summary>Datagrams dropped here so far.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Lets traffic from <paramref name="endPoint"/> through: it is connecting.</summary>
    public void Admit(IPEndPoint endPoint, NetPeer? peer) => _known[Copy(endPoint)] = peer;

    /// <summary>Back to a stranger: the connection was refused or has gone.</summary>
    public void Forget(IPEndPoint endPoint) => _known.TryRemove(Copy(endPoint), out _);

    /// <summary>A peer that announced an oversized message since the last call.</summary>
    public bool TryTakeOversize(out NetPeer peer) => _oversize.TryDequeue(out peer!);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length == 0)
        {
            return;
        }

        if (!_known.TryGetValue(endPoint, out var peer))
        {
            var kind = data[0] & KindMask;
            if (kind is not (ConnectRequest or UnconnectedMessage or Broadcast) || !StrangerMayPass(endPoint.Address))
            {
                Drop(ref length);
            }

            return;
        }

        if (AnnouncesOversize(data.AsSpan(0, length)))
        {
            Drop(ref length);
            if (peer is not null)
            {
                _oversize.Enqueue(peer);
            }
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }

    private static IPEndPoint Copy(IPEndPoint endPoint) => new(endPoint.Address, endPoint.Port);

    private bool AnnouncesOversize(ReadOnlySpan<byte> packet)
    {
        var kind = packet[0] & KindMask;
        if (kind == Merged)
        {
            for (var rest = packet[1..]; rest.Length >= 2;)
            {
                int size = BinaryPrimitives.ReadUInt16LittleEndian(rest);
                if (size == 0 || size > rest.Length - 2)
                {
                    return false;
                }

                if (AnnouncesOversize(rest.Slice(2, size)))
                {
                    return true;
                }

                rest = rest[(2 + size)..];
            }

            return false;
        }

        return kind == Channeled && (packet[0] & FragmentedFlag) != 0 && packet.Length >= FragmentHeaderEnd
            && BinaryPrimitives.ReadUInt16LittleEndian(packet[FragmentsTotalOffset..]) > _maxFragments;
    }

    private bool StrangerMayPass(IPAddress address)
    {
        var now = Stopwatch.GetTimestamp();
        lock (_strangers)
        {
            if (!_strangers.TryGetValue(address, out var allowance))
            {
                if (_strangers.Count >= MaxStrangers)
                {
                    // a flood from many forged addresses: start over rather than grow
                    _strangers.Clear();
                }

                allowance = new Allowance(_strangerBurst, now);
            }

            var refilled = Math.Min(_strangerBurst,
                allowance.Tokens + (Stopwatch.GetElapsedTime(allowance.At, now).TotalSeconds * _strangerPacketsPerSecond));
            var pass = refilled >= 1;
            _strangers[address] = new Allowance(pass ? refilled - 1 : refilled, now);
            return pass;
        }
    }

    private void Drop(ref int length)
    {
        length = 0;
        Interlocked.Increment(ref _dropped);
    }

    private readonly record struct Allowance(double Tokens, long At);
}
