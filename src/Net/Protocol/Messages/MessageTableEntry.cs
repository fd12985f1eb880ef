namespace Floodrun.Net.Protocol.Messages;

/// <summary>One row of the message table.</summary>
/// <param name="Type">The type byte.</param>
/// <param name="Layout">The body's fields in wire order.</param>
public sealed record MessageTableEntry(MessageType Type, IReadOnlyList<MessageField> Layout)
{
    /// <summary>The row as docs/protocol.md lists it.</summary>
    public string ToMarkdown()
    {
        var body = Layout.Count == 0 ? "—" : string.Join(", ", Layout.Select(f => f.Describe()));
        return $"| {(byte)Type} | {Type} | {body} |";
    }
}
