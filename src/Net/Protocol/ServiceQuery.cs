namespace Floodrun.Net.Protocol;

/// <summary>
/// The unconnected messages a room service answers outside any connection: "is a room service of this app here?"
/// (asked by a client before it starts a server of its own on a port) and "who holds the open private room with
/// this code?" (broadcast on the local network when the client's own server has no such room). Both carry the app
/// id and version, so a server of another build keeps quiet.
/// <code>
/// query:  "FRQ1" u8 kind, string appId, string appVersion, [kind Find: string code]
/// answer: "FRA1" u8 kind, u16 service port
/// </code>
/// </summary>
public static class ServiceQuery
{
    /// <summary>Longest room code a find query may carry.</summary>
    public const int MaxCodeLength = ProtocolConstants.MaxRoomNameLength;

    private static ReadOnlySpan<byte> QueryMagic => "FRQ1"u8;
    private static ReadOnlySpan<byte> AnswerMagic => "FRA1"u8;

    /// <summary>A query; <paramref name="code"/> only for <see cref="ServiceQueryKind.Find"/>.</summary>
    public static byte[] WriteQuery(ServiceQueryKind kind, string appId, string appVersion, string code = "")
    {
        var writer = new PacketWriter(64 + code.Length * 4);
        writer.WriteRaw(QueryMagic);
        writer.WriteByte((byte)kind);
        writer.WriteString(appId, ProtocolConstants.MaxIdLength * 4);
        writer.WriteString(appVersion, ProtocolConstants.MaxIdLength * 4);
        if (kind == ServiceQueryKind.Find)
        {
            writer.WriteString(code, MaxCodeLength * 4);
        }

        return writer.ToArray();
    }

    /// <summary>Reads a query; false for anything else (a stray datagram, a damaged or foreign query).</summary>
    public static bool TryReadQuery(ReadOnlySpan<byte> data, out ServiceQueryKind kind, out string appId,
        out string appVersion, out string code)
    {
        kind = default;
        appId = appVersion = code = "";
        if (!data.StartsWith(QueryMagic))
        {
            return false;
        }

        try
        {
            var reader = new PacketReader(data[QueryMagic.Length..]);
            kind = (ServiceQueryKind)reader.ReadByte();
            appId = reader.ReadString(ProtocolConstants.MaxIdLength * 4);
            appVersion = reader.ReadString(ProtocolConstants.MaxIdLength * 4);
            if (kind == ServiceQueryKind.Find)
            {
                code = reader.ReadString(MaxCodeLength * 4);
            }
            else if (kind != ServiceQueryKind.Probe)
            {
                return false;
            }

            reader.EnsureEnd();
            return true;
        }
        catch (ProtocolException)
        {
            return false;
        }
    }

    /// <summary>The answer to a query of <paramref name="kind"/> from a service listening on <paramref name="port"/>.</summary>
    public static byte[] WriteAnswer(ServiceQueryKind kind, int port)
    {
        var writer = new PacketWriter(8);
        writer.WriteRaw(AnswerMagic);
        writer.WriteByte((byte)kind);
        writer.WriteUInt16((ushort)port);
        return writer.ToArray();
    }

    /// <summary>Reads an answer; false for anything else.</summary>
    public static bool TryReadAnswer(ReadOnlySpan<byte> data, out ServiceQueryKind kind, out int port)
    {
        kind = default;
        port = 0;
        if (!data.StartsWith(AnswerMagic))
        {
            return false;
        }

        try
        {
            var reader = new PacketReader(data[AnswerMagic.Length..]);
            kind = (ServiceQueryKind)reader.ReadByte();
            port = reader.ReadUInt16();
            reader.EnsureEnd();
            return kind is ServiceQueryKind.Probe or ServiceQueryKind.Find && port > 0;
        }
        catch (ProtocolException)
        {
            return false;
        }
    }
}
