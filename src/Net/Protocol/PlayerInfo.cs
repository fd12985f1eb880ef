namespace Floodrun.Net.Protocol;

/// <summary>A player as the server describes it: i32 actor, string nickname, string user id, bool inactive,
/// property table.</summary>
/// <param name="ActorNumber">Number of the player in its room, 1 and up, never reused in that room.</param>
/// <param name="Nickname">Display name.</param>
/// <param name="UserId">The user id the player connected with (or the server gave it).</param>
/// <param name="IsInactive">Left with the become-inactive flag: still listed, no longer playing.</param>
/// <param name="Properties">The player's properties.</param>
public sealed record PlayerInfo(int ActorNumber, string Nickname, string UserId, bool IsInactive, NetPropertyTable Properties)
{
    /// <summary>Writes the player.</summary>
    public void Write(PacketWriter writer)
    {
        writer.WriteInt32(ActorNumber);
        writer.WriteString(Nickname);
        writer.WriteString(UserId);
        writer.WriteBool(IsInactive);
        writer.WriteTable(Properties);
    }

    /// <summary>Reads a player written by <see cref="Write"/>.</summary>
    public static PlayerInfo Read(ref PacketReader reader) =>
        new(reader.ReadInt32(), reader.ReadString(), reader.ReadString(), reader.ReadBool(), reader.ReadTable());
}
