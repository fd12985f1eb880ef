namespace Floodrun.EndToEnd.Tests;

/// <summary>A test that needs a <see cref="NetworkPair"/>; skipped, saying why, where namespaces cannot be made.</summary>
public sealed class NamespaceFactAttribute : FactAttribute
{
    public NamespaceFactAttribute()
    {
        if (NetworkPair.WhyNot is { } reason)
        {
            Skip = reason;
        }
    }
}
