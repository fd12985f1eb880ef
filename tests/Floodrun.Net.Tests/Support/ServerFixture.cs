using Floodrun.Net.Client;
using Floodrun.Net.Protocol;
using Floodrun.Net.Server;
using Floodrun.Net.Transport;

namespace Floodrun.Net.Tests.Support;

/// <summary>
/// A server and its clients on one in-memory hub, moved along by <see cref="Pump"/>: no threads, no wall clock.
/// </summary>
public sealed class ServerFixture
{
    private readonly List<Probe> _probes = new();
    private readonly List<RawPeer> _raw = new();

    public ServerFixture(RoomServerSettings? settings = null, InMemoryLinkOptions? link = null)
    {
        Hub = new InMemoryHub(link);
        Server = new RoomServer(Hub.CreateServer(), settings, Log);
    }

    public InMemoryHub Hub { get; }

    public RoomServer Server { get; }

    public TestLog Log { get; } = new();

    public ClientSettings Settings { get; } = new() { ServerAddress = "server" };

    /// <summary>A client that has connected and is ready.</summary>
    public Probe Connect(string nickname, ClientSettings? settings = null, string? address = null, string secret = "")
    {
        var transport = Hub.CreateClient();
        transport.Address = address ?? transport.Address;
        var client = new NetClient(transport, Log, () => Hub.Now) { Nickname = nickname, Secret = secret };
        var probe = new Probe(client, nickname);
        _probes.Add(probe);
        client.Connect(settings ?? Settings);
        PumpUntil(() => client.State is ClientState.ConnectedToMaster or ClientState.Disconnected);
        return probe;
    }

    public RawPeer Raw(bool hello = true, string? address = null)
    {
        var peer = new RawPeer(Hub, address: address);
        _raw.Add(peer);
        Pump();
        if (hello)
        {
            peer.Hello();
            Pump();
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
            if (players.Count == 0)
            {
                probe.Client.CreateRoom(name, new RoomOptions { MaxPlayers = 8 });
            }
            else
            {
                probe.Client.JoinRoom(name);
            }

            PumpUntil(() => probe.Client.State != ClientState.Joining
                && players.All(p => p.Client.CurrentRoom?.PlayerCount == players.Count + 1));
            Assert.Equal(ClientState.InRoom, probe.Client.State);
            players.Add(probe);
        }

        foreach (var probe in players)
        {
            probe.Clear();
        }

        return players;
    }

    /// <summary>Lets every packet travel: hub time steps, the server ticks, every client services.</summary>
    public void Pump(int rounds = 8, TimeSpan? step = null)
    {
        for (var i = 0; i < rounds; i++)
        {
            Hub.Advance(step ?? TimeSpan.FromMilliseconds(1));
            Server.Tick(Hub.Now);
            foreach (var probe in _probes)
            {
                probe.Client.Service();
            }

            foreach (var peer in _raw)
            {
                peer.Poll();
            }
        }
    }

    /// <summary>Pumps in 1 ms steps until <paramref name="done"/> holds; fails after <paramref
    /// name="maxRounds"/>.</summary>
    public void PumpUntil(Func<bool> done, int maxRounds = 10000)
    {
        for (var i = 0; i < maxRounds; i++)
        {
            if (done())
            {
                Pump(rounds: 2);
                return;
            }

            Pump(rounds: 1);
        }

        Assert.Fail("the network did not settle");
    }

    /// <summary>Moves hub time by <paramref name="span"/> in one-second steps, pumping as it goes.</summary>
    public void Wait(TimeSpan span)
    {
        for (var waited = TimeSpan.Zero; waited < span; waited += TimeSpan.FromSeconds(1))
        {
            Pump(rounds: 1, step: TimeSpan.FromSeconds(1));
        }

        Pump();
    }
}
