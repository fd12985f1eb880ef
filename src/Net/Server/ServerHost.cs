using System.Diagnostics;
using System.Net;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Server;

/// <summary>
/// Runs a <see cref="RoomServer"/> on UDP over one or more socket shards (see <see cref="ServerPlan"/>): pump
/// threads read the sockets, handle what arrived and send, one pump per 500 connected players and at most one
/// per shard (see <see cref="ServerLoopMode"/> for how they wait). Each pump handles the messages of its own
/// sockets' peers: relays within a room with the server's lock shared, so pumps relay side by side, taking turns
/// on a room so its messages reach each of its players in one order whichever shards their sockets are on;
/// connects, joins and the rest with the lock to itself. Used by the standalone server command, the load driver
/// and the game's embedded server.
/// </summary>
public sealed class ServerHost : IDisposable
{
    /// <summary>How often a pump passes in <see cref="ServerLoopMode.Ticked"/> mode, milliseconds: half of it is
    /// what a relay waits on average; each pass also costs a thread wake (some 10 µs on a virtual machine) and a
    /// walk over the shard's peers. At 100 rooms of 4, 1 ms instead of 0.5 cut the server's CPU by about a tenth
    /// for 0.3 ms more relay latency.</summary>
    public const double TickMs = 1;

    /// <summary>Ticked mode: after passes that read and sent nothing, the sleep doubles from <see cref="TickMs"/>
    /// up to this, milliseconds. An idle server then costs a fraction of what 1,000 wakes a second would, and
    /// the first packet after a quiet spell waits at most this long. A pump that serves every shard sleeps on
    /// the sockets instead (see <see cref="QuietWaitMs"/>).</summary>
    public const double IdleTickMs = 2;

    /// <summary>Ticked mode, one pump serving every socket: after passes that read and sent nothing it sleeps
    /// until a datagram arrives, or at most this long (milliseconds) with players connected, so the library's
    /// timers (pings, resends, timeouts) still run; nothing else can queue a send meanwhile.</summary>
    public const double QuietWaitMs = 20;

    /// <summary>The same with nobody connected, milliseconds: a server in the game's main menu wakes a few times
    /// a second.</summary>
    public const double EmptyWaitMs = 250;

    /// <summary>A pump that is not needed yet waits until pump 0 sees more players come, or this long at most,
    /// milliseconds: eleven parked pumps looking every 20 ms added some 500 thread switches a second to a server
    /// at 100 rooms of 4.</summary>
    public const int ParkedMs = 1000;

    /// <summary>How often the host's thread ticks for timeouts in threaded mode, milliseconds.</summary>
    public const int IdleWakeMs = 10;

    /// <summary>The port the standalone server listens on when none is given.</summary>
    public const int DefaultPort = Client.ClientSettings.DefaultPort;

    private readonly UdpServerTransport _transport;
    private readonly RoomServer _server;
    private readonly INetLog _log;
    private readonly ServerLoopMode _mode;
    private readonly Thread[] _pumps;
    private readonly ReaderWriterLockSlim _gate = new(LockRecursionPolicy.NoRecursion);
    private readonly object[] _shardGates;
    private readonly int _playersPerPump;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly ManualResetEventSlim _deferred = new(false);
    private readonly object _parking = new();
    private int _pumpsSeen = 1;
    private volatile bool _stopping;

    private ServerHost(IPAddress bindAddress, int port, RoomServerSettings settings, INetLog log, ServerLoopMode mode, int shards,
        int playersPerPump)
    {
        _log = log;
        _mode = mode;
        _playersPerPump = Math.Max(1, playersPerPump);
        _transport = new UdpServerTransport(bindAddress, port, manualMode: mode != ServerLoopMode.Threaded, shards: shards);
        _server = new RoomServer(_transport, settings, log);
        var responder = new ServiceQueryResponder(settings, () => _transport.Port, HoldsOpenPrivateRoom);
        _transport.UnconnectedQuery = responder.Answer;
        BindAddress = bindAddress;
        _pumps = new Thread[mode == ServerLoopMode.Threaded ? 1 : shards];
        _shardGates = Enumerable.Range(0, shards).Select(_ => new object()).ToArray();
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

    /// <summary>Peers on each socket shard now (the kernel spreads clients over them by address); safe from any
    /// thread.</summary>
    public IReadOnlyList<int> PeersPerShard => _transport.PeersPerShard;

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
    /// <param name="mode">How the host's threads wait for packets (see <see cref="ServerLoopMode"/>).</param>
    /// <param name="shards">Sockets sharing the port.</param>
    public static ServerHost Start(
        IPAddress bindAddress,
        int port,
        INetLog log,
        RoomServerSettings? settings = null,
        ServerLoopMode mode = ServerLoopMode.Ticked,
        int shards = 1) =>
        Start(bindAddress, port, log, new ServerPlan(shards, mode, "as asked"), settings);

    /// <summary>
    /// Binds <paramref name="bindAddress"/>:<paramref name="port"/> (0 = any free port) and starts the loop the
    /// way <paramref name="plan"/> says; the log's first line says what it chose and why. Throws
    /// <see cref="System.Net.Sockets.SocketException"/> when the port cannot be bound.
    /// </summary>
    public static ServerHost Start(IPAddress bindAddress, int port, INetLog log, ServerPlan plan,
        RoomServerSettings? settings = null)
    {
        var host = new ServerHost(
            bindAddress, port, settings ?? new RoomServerSettings(), log, plan.Loop, plan.Shards, plan.PlayersPerPump);
        if (plan.Loop == ServerLoopMode.Threaded)
        {
            host._transport.PacketArrived = host.Tick;
        }

        foreach (var pump in host._pumps)
        {
            pump.Start();
        }

        var shardWord = plan.Shards == 1 ? "shard" : "shards";
        log.Info($"room server listening on {bindAddress}:{host.Port}: {plan.Shards} {shardWord}, "
            + $"{plan.Loop.ToString().ToLowerInvariant()} ({plan.Why})");
        return host;
    }

    /// <summary>
    /// A server of its own, the standalone command's and the load driver's alike: the plan
    /// <see cref="ServerPlan.ForMachine"/> makes for the cores this process may use, unless
    /// <paramref name="shards"/> or <paramref name="loop"/> say otherwise.
    /// </summary>
    public static ServerHost StartStandalone(IPAddress bindAddress, int port, INetLog log, int? shards = null,
        ServerLoopMode? loop = null) =>
        Start(bindAddress, port, log, ServerPlan.ForMachine(Environment.ProcessorCount, shards, loop));

    /// <summary>Checks a user id and token the server issued; safe from any thread (see
    /// <see cref="RoomServer.IsValidToken"/>).</summary>
    public bool IsValidToken(string userId, string token) => _server.IsValidToken(userId, token);

    /// <summary>Who holds a token the server issued, and where; safe from any thread (see
    /// <see cref="RoomServer.FindSession"/>).</summary>
    public RoomSession? FindSession(string userId, string token) => _server.FindSession(userId, token);

    private bool HoldsOpenPrivateRoom(string code)
    {
        _gate.EnterReadLock();
        try
        {
            return _server.HoldsOpenPrivateRoom(code);
        }
        finally
        {
            _gate.ExitReadLock();
        }
    }

    /// <summary>Stops the loop, closes every connection with a shutdown reason, and releases the port.</summary>
    public void Dispose()
    {
        if (_stopping)
        {
            return;
        }

        _stopping = true;
        _transport.WakeWaiters();
        lock (_parking)
        {
            Monitor.PulseAll(_parking);
        }

        foreach (var pump in _pumps)
        {
            pump.Join();
        }

        _transport.PacketArrived = null;
        _gate.EnterWriteLock();
        try
        {
            _server.Dispose();
        }
        finally
        {
            _gate.ExitWriteLock();
        }

        _transport.Dispose();
        _deferred.Dispose();
        _gate.Dispose();
        _log.Info("room server stopped");
    }

    /// <summary>
    /// A pump thread in ticked and spinning mode: read its shards' sockets, handle what arrived, send for their
    /// peers, wait. Only <see cref="ActivePumps"/> of the pumps run; each takes every such-numbered shard
    /// (pump 0 of 2 takes shards 0, 2, 4 …), so a lightly loaded server reads and sends all its sockets in one
    /// thread and one wake. The others sleep until more players come. In threaded mode the host's one thread
    /// only ticks timeouts and flushes deferred sends.
    /// </summary>
    private void Pump(int index)
    {
        if (_mode == ServerLoopMode.Threaded)
        {
            TickTimeouts();
            return;
        }

        PumpTiming.PreferPromptWakes();
        var tick = Ticks(TickMs);
        var dispatcher = new PumpDispatcher(_server, _gate);
        var wait = tick;
        var mine = Array.Empty<int>();
        var minePumps = 0;
        var readable = 0UL;
        var looked = false;
        while (!_stopping)
        {
            var passStart = Stopwatch.GetTimestamp();
            var pumps = ActivePumps();
            if (index >= pumps)
            {
                Park(index);
                continue;
            }

            if (index == 0 && pumps != _pumpsSeen)
            {
                WakeParked(pumps);
            }

            if (pumps != minePumps)
            {
                mine = Enumerable.Range(0, _transport.ShardCount).Where(s => s % pumps == index).ToArray();
                minePumps = pumps;
                looked = false;
            }

            var active = false;
            try
            {
                readable = looked ? readable : _transport.WaitForDatagrams(mine, 0);
                active = Pass(mine, readable, dispatcher);
            }
            catch (Exception e)
            {
                // The pump is the only reader of its sockets: it must outlive a fault.
                _log.Error($"room server pump {index} failed: {e}");
            }

            looked = false;
            wait = active ? tick : Math.Min(wait * 2, Ticks(IdleTickMs));
            if (_mode == ServerLoopMode.Spinning)
            {
                Thread.Yield();
            }
            else if (!active && pumps == 1 && _transport.CanWaitOnSockets)
            {
                var quiet = _transport.ConnectedCount == 0 ? EmptyWaitMs : QuietWaitMs;
                readable = _transport.WaitForDatagrams(mine, passStart + Ticks(quiet));
                looked = true;
            }
            else
            {
                PumpTiming.SleepUntil(passStart + wait);
            }
        }
    }

    /// <summary>One pass over a pump's shards: read the sockets that hold something, handle what arrived, run the
    /// sweeps when due, send. True when anything was read or sent.</summary>
    private bool Pass(int[] mine, ulong readable, PumpDispatcher dispatcher)
    {
        var active = false;
        for (var i = 0; i < mine.Length; i++)
        {
            if ((readable & (1UL << i)) != 0 && Monitor.TryEnter(_shardGates[mine[i]]))
            {
                try
                {
                    active |= _transport.Receive(mine[i]);
                }
                finally
                {
                    Monitor.Exit(_shardGates[mine[i]]);
                }
            }
        }

        var now = _clock.Elapsed;
        dispatcher.Begin(now);
        try
        {
            foreach (var shard in mine)
            {
                if (Monitor.TryEnter(_shardGates[shard]))
                {
                    try
                    {
                        _transport.Poll(shard, dispatcher);
                    }
                    finally
                    {
                        Monitor.Exit(_shardGates[shard]);
                    }
                }
            }
        }
        finally
        {
            dispatcher.End();
        }

        if (_server.NeedsAdvance(now))
        {
            _gate.EnterWriteLock();
            try
            {
                _server.Advance(now);
            }
            finally
            {
                _gate.ExitWriteLock();
            }
        }

        for (var i = 0; i < mine.Length; i++)
        {
            if (Monitor.TryEnter(_shardGates[mine[i]]))
            {
                try
                {
                    active |= _transport.Update(mine[i], read: (readable & (1UL << i)) != 0);
                }
                finally
                {
                    Monitor.Exit(_shardGates[mine[i]]);
                }
            }
        }

        return active;
    }

    /// <summary>Waits while pump <paramref name="index"/> is not needed, until <see cref="WakeParked"/> or
    /// <see cref="ParkedMs"/>.</summary>
    private void Park(int index)
    {
        lock (_parking)
        {
            if (!_stopping && index >= ActivePumps())
            {
                Monitor.Wait(_parking, ParkedMs);
            }
        }
    }

    /// <summary>Pump 0 saw the number of pumps needed change to <paramref name="pumps"/>: the parked ones look
    /// again.</summary>
    private void WakeParked(int pumps)
    {
        lock (_parking)
        {
            _pumpsSeen = pumps;
            Monitor.PulseAll(_parking);
        }
    }

    private static long Ticks(double milliseconds) => (long)(milliseconds * Stopwatch.Frequency / 1000);

    /// <summary>Pumps that run now: one per <see cref="ServerPlan.PlayersPerPump"/> connected players, at least
    /// one, at most one per shard.</summary>
    private int ActivePumps() =>
        Math.Clamp((_transport.ConnectedCount + _playersPerPump - 1) / _playersPerPump, 1, _pumps.Length);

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
    /// Threaded mode: one server tick with the lock to itself, on the host's thread and the library's receive
    /// threads. A thread that finds the lock taken goes on: what it queued is handled by the holder, which looks
    /// again after letting go, so nothing queued in between is left waiting.
    /// </summary>
    private void Tick()
    {
        do
        {
            if (!_gate.TryEnterWriteLock(0))
            {
                return;
            }

            try
            {
                _server.Tick(_clock.Elapsed);
                if (_transport.HasDeferredSends)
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
                _gate.ExitWriteLock();
            }
        }
        while (_transport.HasQueuedEvents);
    }
}
