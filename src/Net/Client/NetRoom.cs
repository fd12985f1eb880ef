using Floodrun.Net.Protocol;

namespace Floodrun.Net.Client;

/// <summary>The room this client is in, as last announced by the server.</summary>
public sealed class NetRoom
{
    private readonly SortedDictionary<int, NetPlayer> _players = new();

    internal NetRoom(RoomSnapshot snapshot)
    {
        Name = snapshot.Name;
        IsOpen = snapshot.IsOpen;
        IsVisible = snapshot.IsVisible;
        MaxPlayers = snapshot.MaxPlayers;
        Properties = new NetPropertyTable(snapshot.Properties);
        MasterClientActor = snapshot.MasterActor;
        Level = snapshot.Level;
        foreach (var info in snapshot.Players)
        {
            if (!info.IsInactive)
            {
                Add(info, info.ActorNumber == snapshot.LocalActor);
            }
        }
    }

    /// <summary>The room's name.</summary>
    public string Name { get; }

    /// <summary>Whether others may join.</summary>
    public bool IsOpen { get; internal set; }

    /// <summary>Whether join random may pick it.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Most players it takes.</summary>
    public byte MaxPlayers { get; }

    /// <summary>Active players now.</summary>
    public int PlayerCount => _players.Count;

    /// <summary>The room's properties. Change them with <see cref="NetClient.SetRoomProperties"/>.</summary>
    public NetPropertyTable Properties { get; }

    /// <summary>Actor number of the master client.</summary>
    public int MasterClientActor { get; internal set; }

    /// <summary>The level the master client loaded last ("" for none).</summary>
    public string Level { get; internal set; }

    /// <summary>Active players by actor number.</summary>
    public IReadOnlyDictionary<int, NetPlayer> Players => _players;

    /// <summary>Active players in ascending actor number.</summary>
    public IReadOnlyList<NetPlayer> PlayerList => _players.Values.ToList();

    /// <summary>The master client, if it is known.</summary>
    public NetPlayer? MasterClient => _players.GetValueOrDefault(MasterClientActor);

    /// <summary>The player with that actor number, or null.</summary>
    public NetPlayer? GetPlayer(int actorNumber) => _players.GetValueOrDefault(actorNumber);

    internal NetPlayer Add(PlayerInfo info, bool isLocal)
    {
        var player = new NetPlayer(this, info, isLocal);
        _players[info.ActorNumber] = player;
        return player;
    }

    internal NetPlayer? Remove(int actorNumber) => _players.Remove(actorNumber, out var player) ? player : null;
}
