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

    /// <summary>The port the standalone server listens on when none is given.</summary>
    public const int DefaultPort = 7350;

    private readonly UdpServerTransport _transport;
    private readonly RoomServer _server;
    private readonly INetLog _log;
    private readonly ServerLoopMode _mode;
    private readonly Thread[] _pumps;
    private readonly object _gate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private volatile bool _stopping;

    private ServerHost(IPAddress bindAddress, int port, RoomServerSettings settings, INetLog log, ServerLoopMode mode, int shards)
    {
        _log = log;
        _mode = mode;
        _transport = new UdpServerTransport(bindAddress, port, shards: shards);
        _server = new RoomServer(_transport, settings, log);
        BindAddress = bindAddress;
        _pumps = new Thread[shards];
        for (int i = 0; i < shards; i++)
        {
            int shard = i;
            _pumps[i] = new Thread(() => Pump(shard)) { Name = shards == 1 ? "room server" : $"room server {i}", IsBackground = true };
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
    /// <param name="mode">How packets reach the server (see <see cref="ServerLoopMode"/>).</param>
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
        foreach (Thread pump in host._pumps)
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
        foreach (Thread pump in _pumps)
        {
            pump.Join();
        }

        lock (_gate)
        {
            _server.Dispose();
        }

        _transport.Dispose();
        _log.Info("room server stopped");
    }

    /// <summary>A shard's thread: read its socket, run the server's tick, send for its peers, wait.</summary>
    private void Pump(int shard)
    {
        PumpTiming.PreferPromptWakes();
        long tick = (long)(TickMs * Stopwatch.Frequency / 1000);
        while (!_stopping)
        {
            long passStart = Stopwatch.GetTimestamp();
            _transport.Receive(shard);
            Tick();
            _transport.Update(shard);
            if (_mode == ServerLoopMode.Spinning)
            {
                Thread.Yield();
            }
            else
            {
                PumpTiming.SleepUntil(passStart + tick);
            }
        }
    }

    /// <summary>
    /// One server tick under the lock. A pump that finds the lock taken goes on: what it queued is handled by the
    /// holder if still in time, else by the next pass of any pump. Sends to another shard's peers go out with
    /// that shard's next pass.
    /// </summary>
    private void Tick()
    {
        if (!Monitor.TryEnter(_gate))
        {
            return;
        }

        try
        {
            _server.Tick(_clock.Elapsed);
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
}
