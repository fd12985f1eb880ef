namespace Floodrun.Net.Protocol;

/// <summary>A packet that does not decode: truncated, out of bounds or of an unknown kind.
/// Receive paths catch it and drop the packet.</summary>
public sealed class ProtocolException : Exception
{
    /// <summary>Creates the exception with what was wrong.</summary>
    public ProtocolException(string message)
        : base(message)
    {
    }
}
