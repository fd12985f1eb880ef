namespace Floodrun.Engine.Content;

/// <summary>Collects every problem of one scene or template so they are reported together, one line each.</summary>
internal sealed class ContentProblems
{
    private readonly List<string> _lines = [];
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    public bool Any => _lines.Count > 0;

    public void Add(ContentOrigin origin, string problem) => AddLine($"{origin.File}: {origin.ObjectPath}: {problem}");

    public void Add(ContentOrigin origin, string label, string problem) =>
        AddLine($"{origin.File}: {origin.ObjectPath}: {label}: {problem}");

    public void AddLine(string line)
    {
        // A template used several times reports its own faults once.
        if (_seen.Add(line))
        {
            _lines.Add(line);
        }
    }

    public void ThrowIfAny()
    {
        if (_lines.Count > 0)
        {
            throw new ContentException(_lines);
        }
    }
}
