namespace Floodrun.Engine;

/// <summary>
/// A scene or template that cannot be loaded. <see cref="Problems"/> holds one line per fault, each naming the
/// file, the object path and the field; the message is those lines joined by newlines.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string message)
        : this([message])
    {
    }

    public ContentException(IReadOnlyList<string> problems)
        : base(string.Join("\n", problems))
    {
        Problems = problems;
    }

    public IReadOnlyList<string> Problems { get; }
}
