using Floodrun.Net.Transport;

namespace Floodrun.Net.Server;

/// <summary>
/// Hands one pump's share of the events to the <see cref="RoomServer"/> with the host's lock held as each
/// needs: relays within a room shared, so pumps relay at once, anything else (connects, joins, properties)
/// exclusively. One per pump thread; the lock is held from the first event to <see cref="End"/>.
/// </summary>
internal sealed class PumpDispatcher(RoomServer server, ReaderWriterLockSlim gate) : IServerTransportListener
{
    private readonly IServerTransportListener _whole = server;
    private TimeSpan _now;
    private bool _shared;
    private bool _exclusive;

    /// <summary>Events from now on are handled at <paramref name="now"/> on the server's clock.</summary>
    public void Begin(TimeSpan now) => _now = now;

    /// <summary>Lets go of the lock.</summary>
    public void End()
    {
        if (_shared)
        {
            gate.ExitReadLock();
            _shared = false;
        }

        if (_exclusive)
        {
            gate.ExitWriteLock();
            _exclusive = false;
        }
    }

    public void OnPeerConnected(int peerId)
    {
        Exclusive();
        _whole.OnPeerConnected(peerId);
    }

    public void OnPeerDisconnected(int peerId, TransportCloseReason reason)
    {
        Exclusive();
        _whole.OnPeerDisconnected(peerId, reason);
    }

    public void OnMessageRefused(int peerId)
    {
        Exclusive();
        _whole.OnMessageRefused(peerId);
    }

    public void OnReceive(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (RoomServer.IsRoomRelay(data))
        {
            Shared();
            if (server.TryRelay(peerId, data, delivery, _now))
            {
                return;
            }
        }

        Exclusive();
        _whole.OnReceive(peerId, data, delivery);
    }

    private void Shared()
    {
        if (!_shared)
        {
            End();
            gate.EnterReadLock();
            _shared = true;
        }
    }

    private void Exclusive()
    {
        if (!_exclusive)
        {
            End();
            gate.EnterWriteLock();
            _exclusive = true;
            server.Advance(_now);
        }
    }
}
