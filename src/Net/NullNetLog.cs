namespace Floodrun.Net;

/// <summary>A log that drops every line.</summary>
public sealed class NullNetLog : INetLog
{
    /// <summary>The shared instance.</summary>
    public static readonly NullNetLog Instance = new();

    /// <inheritdoc/>
    public void Info(string message)
    {
    }

    /// <inheritdoc/>
    public void Warning(string message)
    {
    }

    /// <inheritdoc/>
    public void Error(string message)
    {
    }
}
