using System.Diagnostics;
using System.Net;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Server;

/// <summary>
/// Runs a <see cref="RoomServer"/> on UDP with one pump thread per socket shard (see <see cref="ServerLoopMode"/>
/// for how they wait). Used by the standalone server command and by the game's embedded server.
/// </summary>
public sealed class ServerHost : IDisposable
{
    /// <summary>How often a pump passes in <see cref="ServerLoopMode.Ticked"/> mode, milliseconds: half of it is
    /// what a relay waits on average; each pass also costs a thread wake and a walk over the shard's peers.</summary>
    public const double TickMs = 0.5;

    /// <summary>Ticked mode: after passes that read and sent nothing, the sleep doubles from <see cref="TickMs"/>
    /// up to this, milliseconds. An idle server then costs a fraction of what 2,000 wakes a second would, and
    /// the first packet after a quiet spell waits at most this long.</summary>
    public const double IdleTickMs = 2;

    /// <summary>How often the host's thread ticks for timeouts in threaded mode, milliseconds.</summary>
    public const int IdleWakeMs = 10;

    /// <summary>The port the standalone server listens on when none is given.</summary>
    public const int DefaultPort = 7350;

    private readonly UdpServerTransport _transport;
    private readonly RoomServer _server;
    private readonly INetLog _log;
    private readonly ServerLoopMode _mode;
    private readonly Thread[] _pumps;
    private readonly object _gate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly ManualResetEventSlim _deferred = new(false);
    private volatile bool _stopping;

    private ServerHost(IPAddress bindAddress, int port, RoomServerSettings settings, INetLog log, ServerLoopMode mode, int shards)
    {
        _log = log;
        _mode = mode;
        _transport = new UdpServerTransport(bindAddress, port, manualMode: mode != ServerLoopMode.Threaded, shards: shards);
        _server = new RoomServer(_transport, settings, log);
        BindAddress = bindAddress;
        _pumps = new Thread[mode == ServerLoopMode.Threaded ? 1 : shards];
        for (var i = 0; i < _pumps.Length; i++)
        {
            var shard = i;
            _pumps[i] = new Thread(() => Pump(shard)) { Name = _pumps.Length == 1 ? "room server" : $"room server {i}", IsBackground = true };
        }
    }

    /// <summary>The address the server is bound to.</summary>
    public IPAddress BindAddress { get; }

    /// <summary>The UDP port it listens on (the actual one when 0 was asked for).</summary>
    public int Port => _transport.Port;

    /// <summary>"HOST:PORT" for clients on this machine.</summary>
    public string LocalAddress =>
        $"{(BindAddress.Equals(IPAddress.Any) ? IPAddress.Loopback : BindAddress)}:{Port}";

    /// <summary>
    /// Binds <paramref name="bindAddress"/>:<paramref name="port"/> (0 = any free port) and starts the loop.
    /// Throws <see cref="System.Net.Sockets.SocketException"/> when the port cannot be bound.
    /// </summary>
    /// <param name="bindAddress">Address to bind: 127.0.0.1 for this machine only, 0.0.0.0 for every interface.</param>
    /// <param name="port">UDP port; 0 picks a free one (read <see cref="Port"/>).</param>
    /// <param name="log">Gets a line per connect, room and leave, and every warning.</param>
    /// <param name="settings">App id, version and limits; defaults if null.</param>
    /// <param name="mode">How the host's threads wait for packets (see <see cref="ServerLoopMode"/>); with several
    /// shards on a machine short of cores, <see cref="ServerLoopMode.Threaded"/> keeps the tail shorter.</param>
    /// <param name="shards">Sockets sharing the port, each with its own pump thread: 1 serves a few hundred
    /// players; a dedicated server for thousands wants about one per 1,000 players.</param>
    public static ServerHost Start(
        IPAddress bindAddress,
        int port,
        INetLog log,
        RoomServerSettings? settings = null,
        ServerLoopMode mode = ServerLoopMode.Ticked,
        int shards = 1)
    {
        var host = new ServerHost(bindAddress, port, settings ?? new RoomServerSettings(), log, mode, shards);
        if (mode == ServerLoopMode.Threaded)
        {
            host._transport.PacketArrived = host.Tick;
        }

        foreach (var pump in host._pumps)
        {
            pump.Start();
        }

        log.Info($"room server listening on {bindAddress}:{host.Port} ({mode})");
        return host;
    }

    /// <summary>Checks a user id and token the server issued; safe from any thread (see
    /// <see cref="RoomServer.IsValidToken"/>).</summary>
    public bool IsValidToken(string userId, string token) => _server.IsValidToken(userId, token);

    /// <summary>Stops the loop, closes every connection with a shutdown reason, and releases the port.</summary>
    public void Dispose()
    {
        if (_stopping)
        {
            return;
        }

        _stopping = true;
        foreach (var pump in _pumps)
        {
            pump.Join();
        }

        _transport.PacketArrived = null;
        lock (_gate)
        {
            _server.Dispose();
        }

        _transport.Dispose();
        _deferred.Dispose();
        _log.Info("room server stopped");
    }

    /// <summary>
    /// A shard's thread in ticked and spinning mode: read its socket, run the server's tick, send for its peers,
    /// wait. In threaded mode the host's one thread only ticks timeouts and flushes deferred sends.
    /// </summary>
    private void Pump(int shard)
    {
        if (_mode == ServerLoopMode.Threaded)
        {
            TickTimeouts();
            return;
        }

        PumpTiming.PreferPromptWakes();
        var tick = (long)(TickMs * Stopwatch.Frequency / 1000);
        var idleTick = (long)(IdleTickMs * Stopwatch.Frequency / 1000);
        var wait = tick;
        while (!_stopping)
        {
            var passStart = Stopwatch.GetTimestamp();
            try
            {
                var active = _transport.Receive(shard);
                Tick();
                active |= _transport.Update(shard);
                wait = active ? tick : Math.Min(wait * 2, idleTick);
            }
            catch (Exception e)
            {
                // The pump is the only reader of its socket: it must outlive a fault.
                _log.Error($"room server pump {shard} failed: {e}");
            }

            if (_mode == ServerLoopMode.Spinning)
            {
                Thread.Yield();
            }
            else
            {
                PumpTiming.SleepUntil(passStart + wait);
            }
        }
    }

    private void TickTimeouts()
    {
        while (!_stopping)
        {
            Tick();
            if (_deferred.Wait(IdleWakeMs))
            {
                // Sends were held back to spare the send thread a wake; let the hold pass, then flush them.
                _deferred.Reset();
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>
    /// One server tick under the lock; the pumps call it, and in threaded mode the library's receive threads
    /// too. A thread that finds the lock taken goes on: what it queued is handled by the holder if still in time,
    /// else by the next tick (in threaded mode the holder looks again after letting go, so nothing queued in
    /// between is left waiting). Sends to another shard's peers go out with that shard's next pass.
    /// </summary>
    private void Tick()
    {
        do
        {
            if (!Monitor.TryEnter(_gate))
            {
                return;
            }

            try
            {
                _server.Tick(_clock.Elapsed);
                if (_mode == ServerLoopMode.Threaded && _transport.HasDeferredSends)
                {
                    _deferred.Set();
                }
            }
            catch (Exception e)
            {
                // A fault in one message must not take every room down with it.
                _log.Error($"room server tick failed: {e}");
            }
            finally
            {
                Monitor.Exit(_gate);
            }
        }
        while (_mode == ServerLoopMode.Threaded && _transport.HasQueuedEvents);
    }
}
