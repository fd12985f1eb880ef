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
    private volatile bool _stopping;

    private ServerHost(IPAddress bindAddress, int port, RoomServerSettings settings, INetLog log, ServerLoopMode mode)
    {
        _log = log;
        _mode = mode;
        _transport = new UdpServerTransport(bindAddress, port, manualMode: mode == ServerLoopMode.Spinning);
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
    public static ServerHost Start(
        IPAddress bindAddress, int port, INetLog log, RoomServerSettings? settings = null, ServerLoopMode mode = ServerLoopMode.Threaded)
    {
        var host = new ServerHost(bindAddress, port, settings ?? new RoomServerSettings(), log, mode);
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
            else
            {
                Thread.Sleep(IdleWakeMs);
            }
        }
    }

    /// <summary>One server tick under the lock: the loop thread and, in threaded mode, the receive thread call it.</summary>
    private void Tick()
    {
        lock (_gate)
        {
            try
            {
                _server.Tick(_clock.Elapsed);
            }
            catch (Exception e)
            {
                // A fault in one message must not take every room down with it.
                _log.Error($"room server tick failed: {e}");
            }
        }
    }
}
