using Floodrun.Chat.Client;
using Floodrun.Chat.Server;
using Floodrun.Net.Client;
using Floodrun.Net.Server;
using Floodrun.Net.Transport;

namespace Floodrun.Chat.Tests;

/// <summary>A room service and a chat service on one in-memory hub, and players who use both. Nothing moves until
/// <see cref="Step"/>.</summary>
public sealed class ChatWorld : IDisposable
{
    private readonly List<ChatPlayer> _players = [];

    public ChatWorld(ChatServerSettings? settings = null)
    {
        Rooms = new RoomServer(Hub.CreateServer("rooms"));
        Chat = new ChatServer(Hub.CreateServer("chat"), Identify, settings);
    }

    public InMemoryHub Hub { get; } = new();

    public RoomServer Rooms { get; }

    public ChatServer Chat { get; }

    /// <summary>The lookup the hosts give the chat service: the room service's sessions.</summary>
    public ChatIdentity? Identify(string userId, string token) =>
        Rooms.FindSession(userId, token) is { } s ? new ChatIdentity(s.Nickname, s.RoomName) : null;

    /// <summary>A player connected to the room service, in <paramref name="room"/> (created when missing), and with
    /// a chat client not yet connected.</summary>
    public ChatPlayer Player(string nickname, string? room)
    {
        var net = new NetClient(Hub.CreateClient(), clock: () => Hub.Now) { Nickname = nickname };
        var probe = new ChatProbe();
        var player = new ChatPlayer(net, new ChatClient(probe, Hub.CreateClient(), () => Hub.Now), probe);
        _players.Add(player);
        net.Connect("rooms", ClientSettings.DefaultAppId, ClientSettings.DefaultAppVersion);
        Until(() => net.State == ClientState.ConnectedToMaster);
        if (room is not null)
        {
            EnterRoom(player, room);
        }

        return player;
    }

    public void EnterRoom(ChatPlayer player, string room)
    {
        if (Rooms.GetRooms().Any(r => r.Name == room))
        {
            player.Net.JoinRoom(room);
        }
        else
        {
            player.Net.CreateRoom(room);
        }

        Until(() => player.Net.CurrentRoom?.Name == room);
    }

    /// <summary>Connects the player's chat with its own user id and token, and waits for the answer.</summary>
    public void ConnectChat(ChatPlayer player, ChatAuthValues? auth = null)
    {
        player.Chat.Connect("chat", "floodrun", "1", auth ?? new ChatAuthValues(player.Net.UserId, player.Net.Token));
        Until(() => player.Chat.State is ChatState.Connected or ChatState.Disconnected);
    }

    /// <summary>Connects each player's chat, subscribes it to <paramref name="channel"/> and waits until all are in.</summary>
    public void InChannel(string channel, params ChatPlayer[] players)
    {
        foreach (var player in players)
        {
            ConnectChat(player);
            player.Chat.Subscribe(channel);
        }

        Until(() => players.All(p => p.Probe.Saw("subscribed " + channel)));
    }

    public void Step(int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            Hub.Advance(TimeSpan.FromMilliseconds(10));
            foreach (var player in _players)
            {
                player.Net.Service();
                player.Chat.Service();
            }

            Rooms.Tick(Hub.Now);
            Chat.Tick(Hub.Now);
        }
    }

    public void Until(Func<bool> done, int maxSteps = 500)
    {
        for (var i = 0; i < maxSteps && !done(); i++)
        {
            Step();
        }

        Assert.True(done(), "the world did not get there in time");
    }

    public void Dispose()
    {
        foreach (var player in _players)
        {
            player.Chat.Dispose();
            player.Net.Dispose();
        }

        Chat.Dispose();
        Rooms.Dispose();
    }
}
