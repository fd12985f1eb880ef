using System.Numerics;

namespace Floodrun.Net.Protocol.Messages;

/// <summary>A networked spawn, for the server to relay and keep for late joiners.</summary>
/// <param name="Template">Template name, a plain content name.</param>
/// <param name="ViewId">The new object's view id, in the sender's range.</param>
/// <param name="Position">World position, metres.</param>
/// <param name="Rotation">World rotation.</param>
/// <param name="Group">Interest group of the object.</param>
/// <param name="Data">Spawn data, or null.</param>
public sealed record SpawnMessage(
    string Template, int ViewId, Vector3 Position, Quaternion Rotation, byte Group, object? Data)
    : INetMessage<SpawnMessage>
{
    private const int MaxTemplateBytes = ProtocolConstants.MaxContentNameLength * 4;

    /// <inheritdoc/>
    public static MessageType Type => MessageType.Spawn;

    /// <inheritdoc/>
    public static IReadOnlyList<MessageField> Layout { get; } =
    [
        new(FieldKind.String, "template"),
        new(FieldKind.Int32, "view id"),
        new(FieldKind.Vector3, "position"),
        new(FieldKind.Quaternion, "rotation"),
        new(FieldKind.UInt8, "group"),
        new(FieldKind.Value, "(spawn data)"),
    ];

    /// <inheritdoc/>
    public static SpawnMessage ReadBody(scoped ref PacketReader reader) => new(
        reader.ReadString(MaxTemplateBytes), reader.ReadInt32(), reader.ReadVector3(), reader.ReadQuaternion(),
        reader.ReadByte(), reader.ReadValue());

    /// <inheritdoc/>
    public void WriteBody(PacketWriter writer)
    {
        writer.WriteString(Template, MaxTemplateBytes);
        writer.WriteInt32(ViewId);
        writer.WriteVector3(Position);
        writer.WriteQuaternion(Rotation);
        writer.WriteByte(Group);
        writer.WriteValue(Data);
    }
}
