using System.Diagnostics;
using System.Net;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Server;

/// <summary>
/// Runs a <see cref="RoomServer"/> on UDP with its own loop thread (see <see cref="ServerLoopMode"/> for how
/// packets reach it). Used by the standalone server command and by the game's embedded server.
/// </summary>
public sealed class ServerHost : IDisposable
{
    /// <summary>How often the loop ticks for timeouts in threaded mode, milliseconds.</summary>
    public const int IdleWakeMs = 10;

    /// <summary>The port the standalone server listens on when none is given.</summary>
    public const int DefaultPort = 7350;

    private readonly UdpServerTransport _transport;
    private readonly RoomServer _server;
    private readonly INetLog _log;
    private readonly ServerLoopMode _mode;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly ManualResetEventSlim _deferred = new(false);
    private volatile bool _stopping;

    private ServerHost(IPAddress bindAddress, int port, RoomServerSettings settings, INetLog log, ServerLoopMode mode, int shards)
    {
        _log = log;
        _mode = mode;
        _transport = new UdpServerTransport(bindAddress, port, manualMode: mode == ServerLoopMode.Spinning, shards: shards);
        _server = new RoomServer(_transport, settings, log);
        BindAddress = bindAddress;
        _thread = new Thread(Loop) { Name = "room server", IsBackground = true };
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
    /// <param name="mode">How packets reach the server (see <see cref="ServerLoopMode"/>).</param>
    /// <param name="shards">Sockets sharing the port, each with its own threads: 1 serves a few hundred players;
    /// a dedicated server for thousands wants about a quarter of its cores.</param>
    public static ServerHost Start(
        IPAddress bindAddress,
        int port,
        INetLog log,
        RoomServerSettings? settings = null,
        ServerLoopMode mode = ServerLoopMode.Threaded,
        int shards = 1)
    {
        var host = new ServerHost(bindAddress, port, settings ?? new RoomServerSettings(), log, mode, shards);
        if (mode == ServerLoopMode.Threaded)
        {
            host._transport.PacketArrived = host.Tick;
        }

        host._thread.Start();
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
        _thread.Join();
        _transport.PacketArrived = null;
        lock (_gate)
        {
            _server.Dispose();
        }

        _transport.Dispose();
        _deferred.Dispose();
        _log.Info("room server stopped");
    }

    private void Loop()
    {
        while (!_stopping)
        {
            Tick();
            if (_mode == ServerLoopMode.Spinning)
            {
                Thread.Yield();
            }
            else if (_deferred.Wait(IdleWakeMs))
            {
                // Sends were held back to spare the send thread a wake; let the hold pass, then flush them.
                _deferred.Reset();
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>
    /// One server tick under the lock; the loop thread and, in threaded mode, the receive threads call it. A
    /// thread that finds the lock taken leaves: the holder handles what it queued. The holder looks again after
    /// letting go, so nothing queued in between is left waiting.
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
