namespace Floodrun.Net.Transport;

/// <summary>How a packet travels.</summary>
public enum Delivery : byte
{
    /// <summary>Arrives once, in the order sent, with every other reliable packet on the connection.</summary>
    Reliable = 0,

    /// <summary>May be lost; never resent. For state that the next packet replaces.</summary>
    Unreliable = 1,
}
