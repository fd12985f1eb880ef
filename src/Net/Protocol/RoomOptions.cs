namespace Floodrun.Net.Protocol;

/// <summary>How a new room is made. Sent as u8 max players, bool open, bool visible, property table.</summary>
public sealed record RoomOptions
{
    /// <summary>Most active players the room takes, 1 … <see cref="ProtocolConstants.MaxPlayersPerRoom"/>.</summary>
    public byte MaxPlayers { get; init; } = 4;

    /// <summary>Whether others may join it.</summary>
    public bool IsOpen { get; init; } = true;

    /// <summary>Whether join random may pick it.</summary>
    public bool IsVisible { get; init; } = true;

    /// <summary>The room's first properties.</summary>
    public NetPropertyTable CustomProperties { get; init; } = new();

    /// <summary>Writes the options.</summary>
    public void Write(PacketWriter writer)
    {
        writer.WriteByte(MaxPlayers);
        writer.WriteBool(IsOpen);
        writer.WriteBool(IsVisible);
        writer.WriteTable(CustomProperties);
    }

    /// <summary>Reads options written by <see cref="Write"/>.</summary>
    public static RoomOptions Read(ref PacketReader reader) => new()
    {
        MaxPlayers = reader.ReadByte(),
        IsOpen = reader.ReadBool(),
        IsVisible = reader.ReadBool(),
        CustomProperties = reader.ReadTable(),
    };
}
