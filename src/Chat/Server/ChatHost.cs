using System.Diagnostics;
using System.Net;
using Floodrun.Net;
using Floodrun.Net.Transport;

namespace Floodrun.Chat.Server;

/// <summary>Runs a <see cref="ChatServer"/> on its own UDP port with one pump thread. Chat is a few messages a
/// second, so the pump sleeps a few milliseconds after a pass that heard something, and on its socket after one
/// that did not.</summary>
public sealed class ChatHost : IDisposable
{
    /// <summary>Milliseconds between pump passes while messages come.</summary>
    public const int PassMs = 5;

    /// <summary>The longest the pump sleeps on a quiet socket, milliseconds, so the library's timers (pings,
    /// resends, timeouts) still run; four times longer with nobody connected.</summary>
    public const int QuietMs = 20;

    private readonly UdpServerTransport _transport;
    private readonly ChatServer _server;
    private readonly INetLog _log;
    private readonly Thread _pump;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private volatile bool _stopping;

    private ChatHost(IPAddress bindAddress, int port, ChatIdentityLookup identify, ChatServerSettings settings, INetLog log)
    {
        _log = log;
        _transport = new UdpServerTransport(bindAddress, port, maxPeers: settings.MaxPeers, manualMode: true);
        _server = new ChatServer(_transport, identify, settings, log);
        BindAddress = bindAddress;
        _pump = new Thread(Pump) { Name = "chat server", IsBackground = true };
    }

    public IPAddress BindAddress { get; }

    /// <summary>The UDP port it listens on (the actual one when 0 was asked for).</summary>
    public int Port => _transport.Port;

    /// <summary>"HOST:PORT" for clients on this machine.</summary>
    public string LocalAddress => $"{(BindAddress.Equals(IPAddress.Any) ? IPAddress.Loopback : BindAddress)}:{Port}";

    /// <summary>Binds and starts the pump; throws <see cref="System.Net.Sockets.SocketException"/> when the port
    /// cannot be bound.</summary>
    /// <param name="bindAddress"></param>
    /// <param name="port"></param>
    /// <param name="identify">the room service's answer to who holds a user id and token (thread-safe)</param>
    /// <param name="log"></param>
    /// <param name="settings"></param>
    public static ChatHost Start(IPAddress bindAddress, int port, ChatIdentityLookup identify, INetLog log,
        ChatServerSettings? settings = null)
    {
        var host = new ChatHost(bindAddress, port, identify, settings ?? new ChatServerSettings(), log);
        host._pump.Start();
        log.Info($"chat server listening on {bindAddress}:{host.Port}");
        return host;
    }

    public void Dispose()
    {
        if (_stopping)
        {
            return;
        }

        _stopping = true;
        _transport.WakeWaiters();
        _pump.Join();
        _server.Dispose();
        _transport.Update(0);
        _transport.Dispose();
        _log.Info("chat server stopped");
    }

    private void Pump()
    {
        while (!_stopping)
        {
            var heard = false;
            try
            {
                heard = _transport.Receive(0);
                _server.Tick(_clock.Elapsed);
                _transport.Update(0);
            }
            catch (Exception e)
            {
                // the pump is the only reader of its socket: it must outlive a fault
                _log.Error($"chat server pump failed: {e}");
            }

            if (heard)
            {
                Thread.Sleep(PassMs);
            }
            else
            {
                var quiet = _transport.ConnectedCount == 0 ? 4 * QuietMs : QuietMs;
                _ = _transport.WaitForDatagrams([0], Stopwatch.GetTimestamp() + quiet * Stopwatch.Frequency / 1000);
            }
        }
    }
}
