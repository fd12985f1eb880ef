namespace Floodrun.Net.Protocol;

/// <summary>
/// Everything a joining player learns about its room: string name, bool open, bool visible, u8 max players,
/// property table, i32 local actor, i32 master actor, string current level ("" for none), u16 player count and
/// the players in ascending actor number.
/// </summary>
public sealed record RoomSnapshot(
    string Name,
    bool IsOpen,
    bool IsVisible,
    byte MaxPlayers,
    NetPropertyTable Properties,
    int LocalActor,
    int MasterActor,
    string Level,
    IReadOnlyList<PlayerInfo> Players)
{
    /// <summary>Writes the snapshot.</summary>
    public void Write(PacketWriter writer)
    {
        writer.WriteString(Name);
        writer.WriteBool(IsOpen);
        writer.WriteBool(IsVisible);
        writer.WriteByte(MaxPlayers);
        writer.WriteTable(Properties);
        writer.WriteInt32(LocalActor);
        writer.WriteInt32(MasterActor);
        writer.WriteString(Level);
        writer.WriteUInt16((ushort)Players.Count);
        foreach (var player in Players)
        {
            player.Write(writer);
        }
    }

    /// <summary>Reads a snapshot written by <see cref="Write"/>.</summary>
    public static RoomSnapshot Read(ref PacketReader reader)
    {
        var name = reader.ReadString();
        var open = reader.ReadBool();
        var visible = reader.ReadBool();
        var max = reader.ReadByte();
        var properties = reader.ReadTable();
        var local = reader.ReadInt32();
        var master = reader.ReadInt32();
        var level = reader.ReadString();
        int count = reader.ReadUInt16();
        if (count > ProtocolConstants.MaxArrayLength)
        {
            throw new ProtocolException($"{count} players is over the limit");
        }

        var players = new List<PlayerInfo>(count);
        for (var i = 0; i < count; i++)
        {
            players.Add(PlayerInfo.Read(ref reader));
        }

        return new RoomSnapshot(name, open, visible, max, properties, local, master, level, players);
    }
}
