namespace Floodrun.Net.Server;

/// <summary>
/// What every connection from one source address shares, so a fresh connection starts from where the last one
/// left off: connection counts, failed joins, creates and message and byte rates, and the cool-off after a
/// cut-off. Generous enough for a household or a party behind one NAT.
/// </summary>
internal sealed class AddressBudget
{
    public TokenBucket NewConnections;

    public TokenBucket JoinFailures;

    public TokenBucket Creates;

    public TokenBucket Messages;

    public TokenBucket Bytes;

    public AddressBudget(string address, TimeSpan now, RoomServerSettings settings)
    {
        Address = address;
        LastUsed = now;
        NewConnections = new TokenBucket(settings.AddressConnectBurst, settings.AddressConnectsPerSecond, now);
        JoinFailures = new TokenBucket(settings.AddressJoinFailureBurst, settings.AddressJoinFailuresForgivenPerSecond, now);
        Creates = new TokenBucket(settings.AddressCreateBurst, settings.AddressCreatesPerSecond, now);
        Messages = new TokenBucket(settings.AddressMessageBurst, settings.AddressMessagesPerSecond, now);
        Bytes = new TokenBucket(settings.AddressByteBurst, settings.AddressBytesPerSecond, now);
    }

    public string Address { get; }

    /// <summary>Held while a relay takes from the message and byte budgets: the address's connections may be
    /// relayed on several threads at once.</summary>
    public Lock Turn { get; } = new();

    public int Connections { get; set; }

    /// <summary>Until then, connections from the address are refused: it was cut off for flooding.</summary>
    public TimeSpan CoolOffUntil { get; set; }

    public TimeSpan LastUsed { get; set; }

    /// <summary>Messages of all its connections dropped for rate since <see cref="FloodWindowStart"/>: a flooder
    /// that opens a new connection before its old one is cut off is still counted.</summary>
    public int ThrottledMessages { get; set; }

    public TimeSpan FloodWindowStart { get; set; }
}
