using Floodrun.Net.Client;
using Floodrun.Net.Protocol;
using Floodrun.Net.Server;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Tests.Support;

/// <summary>
/// A server and its clients on one in-memory hub, moved along in frames of 1 ms of hub time: no threads, no wall
/// clock. Disposing checks the log: a warning or error the test did not take fails it. <c>pumped</c> drives the
/// server the way a <see cref="ServerHost"/> pump does: relays within a room with the lock shared, the rest
/// exclusively, then what the relays left for the whole server.
/// </summary>
public sealed class ServerFixture : SteppedWorld, IDisposable
{
    private readonly List<Probe> _probes = new();
    private readonly List<RawPeer> _raw = new();
    private readonly InMemoryServerTransport _transport;
    private readonly ReaderWriterLockSlim? _gate;
    private readonly PumpDispatcher? _pump;

    public ServerFixture(RoomServerSettings? settings = null, InMemoryLinkOptions? link = null, bool pumped = false)
        : base(0.001)
    {
        Hub = new InMemoryHub(link);
        _transport = Hub.CreateServer();
        Server = new RoomServer(_transport, settings, Log);
        if (pumped)
        {
            _gate = new ReaderWriterLockSlim();
            _pump = new PumpDispatcher(Server, _gate);
        }
    }

    public InMemoryHub Hub { get; }

    public RoomServer Server { get; }

    public TestLog Log { get; } = new();

    public ClientSettings Settings { get; } = new() { ServerAddress = "server" };

    /// <summary>A client that has connected and is ready.</summary>
    public Probe Connect(
        string nickname, ClientSettings? settings = null, string? address = null, string secret = "") =>
        Step($"connect {nickname}", () =>
    {
        var transport = Hub.CreateClient();
        transport.Address = address ?? transport.Address;
        var client = new NetClient(transport, Log, () => Hub.Now) { Nickname = nickname, Secret = secret };
        var probe = new Probe(client, nickname);
        _probes.Add(probe);
        client.Connect(settings ?? Settings);
        Until(() => client.State is ClientState.ConnectedToMaster or ClientState.Disconnected);
        Frames(2);
        return probe;
    });

    public RawPeer Raw(bool hello = true, string? address = null)
    {
        var peer = new RawPeer(Hub, address: address);
        _raw.Add(peer);
        Settle();
        if (hello)
        {
            peer.Hello();
            Settle();
        }

        return peer;
    }

    /// <summary>A room named <paramref name="name"/>: the first of <paramref name="nicknames"/> creates it, the others join in order.</summary>
    public List<Probe> Room(string name, params string[] nicknames)
    {
        var players = new List<Probe>();
        foreach (var nickname in nicknames)
        {
            var probe = Connect(nickname);
            Step(players.Count == 0 ? $"{nickname} creates {name}" : $"{nickname} joins {name}", () =>
            {
                if (players.Count == 0)
                {
                    probe.Client.CreateRoom(name, new RoomOptions { MaxPlayers = 8 });
                }
                else
                {
                    probe.Client.JoinRoom(name);
                }

                Until(() => probe.Client.State != ClientState.Joining
                    && players.All(p => p.Client.CurrentRoom?.PlayerCount == players.Count + 1));
                Frames(2);
            });
            Assert.Equal(ClientState.InRoom, probe.Client.State);
            players.Add(probe);
        }

        foreach (var probe in players)
        {
            probe.Clear();
        }

        return players;
    }

    /// <summary>Lets every packet on its way arrive: eight frames.</summary>
    public void Settle() => Frames(8);

    /// <summary>Moves hub time by <paramref name="span"/> in one-second frames, then settles.</summary>
    public void Wait(TimeSpan span)
    {
        for (var waited = TimeSpan.Zero; waited < span; waited += TimeSpan.FromSeconds(1))
        {
            Frames(1, seconds: 1);
        }

        Settle();
    }

    public void Dispose()
    {
        _gate?.Dispose();
        Log.Dispose();
    }

    /// <summary>Hub time steps, the server ticks, every client services.</summary>
    protected override void Advance(double seconds)
    {
        Hub.Advance(TimeSpan.FromSeconds(seconds));
        if (_pump is null)
        {
            Server.Tick(Hub.Now);
        }
        else
        {
            Pump(_pump, _gate!);
        }
        foreach (var probe in _probes)
        {
            probe.Client.Service();
        }

        foreach (var peer in _raw)
        {
            peer.Poll();
        }
    }

    private void Pump(PumpDispatcher pump, ReaderWriterLockSlim gate)
    {
        pump.Begin(Hub.Now);
        try
        {
            _transport.Poll(pump);
        }
        finally
        {
            pump.End();
        }

        if (Server.NeedsAdvance(Hub.Now))
        {
            gate.EnterWriteLock();
            Server.Advance(Hub.Now);
            gate.ExitWriteLock();
        }

        _transport.Flush();
    }

    protected override string Describe() =>
        string.Join(", ", _probes.Select(p => $"{p.Name} {p.Client.State}"
            + (p.Client.CurrentRoom is { } room ? $" in {room.Name} ({room.PlayerCount})" : "")));
}
