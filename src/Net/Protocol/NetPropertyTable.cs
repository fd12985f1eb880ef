namespace Floodrun.Net.Protocol;

/// <summary>
/// A property table: case-sensitive string keys to typed values (see <see cref="NetValueKind"/>). In a
/// change request a null value removes the key.
/// </summary>
public sealed class NetPropertyTable : Dictionary<string, object?>
{
    /// <summary>An empty table.</summary>
    public NetPropertyTable()
        : base(StringComparer.Ordinal)
    {
    }

    /// <summary>A copy of <paramref name="source"/>.</summary>
    public NetPropertyTable(IDictionary<string, object?> source)
        : base(source, StringComparer.Ordinal)
    {
    }
}
