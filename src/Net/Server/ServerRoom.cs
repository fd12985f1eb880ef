using Floodrun.Net.Protocol;

namespace Floodrun.Net.Server;

/// <summary>A room as the server keeps it. Changed only while one thread has the server to itself; relays
/// take <see cref="Turn"/>.</summary>
internal sealed class ServerRoom(string name, RoomOptions options)
{
    public string Name { get; } = name;

    /// <summary>Relays into the room take turns on this, so every player hears them in one order.</summary>
    public Lock Turn { get; } = new();

    public bool IsOpen { get; set; } = options.IsOpen;

    public bool IsVisible { get; set; } = options.IsVisible;

    public byte MaxPlayers { get; } = options.MaxPlayers;

    public NetPropertyTable Properties { get; } = new(options.CustomProperties);

    /// <summary>Every player slot, active or inactive, in ascending actor number.</summary>
    public List<RoomMember> Members { get; } = new();

    /// <summary>Connected players in ascending actor number: who relays reach.</summary>
    public List<ServerPeer> Active { get; } = new();

    public int MasterActor { get; set; }

    public int NextActor { get; set; } = 1;

    /// <summary>The level the master client loaded last; "" before any.</summary>
    public string Level { get; set; } = "";

    /// <summary>Spawns, buffered calls and scene destroys in the order they were relayed; change it through
    /// <see cref="Keep"/> and <see cref="Drop"/>, which count its bytes.</summary>
    public List<BufferedEntry> Buffer { get; } = new();

    /// <summary>Bytes of the packets in <see cref="Buffer"/>.</summary>
    public long BufferedBytes { get; private set; }

    /// <summary>Networked objects spawned by players: view id to owner actor.</summary>
    public Dictionary<int, int> Objects { get; } = new();

    /// <summary>Inactive players hold their slots too, so leaving and coming back cannot grow a room.</summary>
    public bool IsFull => Members.Count >= MaxPlayers;

    public void Keep(BufferedEntry entry)
    {
        Buffer.Add(entry);
        BufferedBytes += entry.Packet.Length;
    }

    public void Drop(Predicate<BufferedEntry> match)
    {
        foreach (var entry in Buffer)
        {
            if (match(entry))
            {
                BufferedBytes -= entry.Packet.Length;
            }
        }

        Buffer.RemoveAll(match);
    }

    public RoomSnapshot Snapshot(int localActor) => new(
        Name, IsOpen, IsVisible, MaxPlayers, Properties, localActor, MasterActor, Level,
        Members.Select(m => m.ToInfo()).ToList());
}
