namespace Floodrun.Net.Server;

/// <summary>One connection as the server tracks it.</summary>
internal sealed class ServerPeer
{
    private readonly ulong[] _groups = new ulong[4];

    public ServerPeer(int id, AddressBudget address, TimeSpan now, RoomServerSettings settings)
    {
        Id = id;
        Address = address;
        Bytes = new TokenBucket(settings.ByteBurst, settings.BytesPerSecond, now);
        ConnectedAt = now;
        LastHeard = now;
        Rate = new TokenBucket(settings.MessageBurst, settings.MessagesPerSecond, now);
        JoinFailures = new TokenBucket(settings.JoinFailureBurst, settings.JoinFailuresForgivenPerSecond, now);
    }

    public int Id { get; }

    public TimeSpan ConnectedAt { get; }

    public PeerState State { get; set; }

    public string UserId { get; set; } = "";

    public string Nickname { get; set; } = "";

    public string Token { get; set; } = "";

    public TimeSpan LastHeard { get; set; }

    public ServerRoom? Room { get; set; }

    public RoomMember? Member { get; set; }

    public TokenBucket Rate;

    public TokenBucket Bytes;

    /// <summary>The budgets this peer shares with every connection from its address.</summary>
    public AddressBudget Address { get; }

    /// <summary>Since when the peer's unread queue is over its bound; null while it is not.</summary>
    public TimeSpan? SlowSince { get; set; }

    public TokenBucket JoinFailures;

    public int ThrottledMessages { get; set; }

    public TimeSpan FloodWindowStart { get; set; }

    public int BadPackets { get; set; }

    public int ThrottledJoins { get; set; }

    public int Actor => Member?.ActorNumber ?? 0;

    /// <summary>Who this is, for the log and the audit trail: peer, address, user id and nickname, the remote
    /// parts escaped.</summary>
    public string Describe() =>
        UserId.Length == 0
            ? $"peer {Id} from {Address.Address}"
            : $"peer {Id} from {Address.Address} user {UserId} ({LogText.Quote(Nickname)})";

    /// <summary>Whether the peer listens to interest group <paramref name="group"/>; group 0 reaches
    /// everyone.</summary>
    public bool InGroup(byte group) => group == 0 || (_groups[group >> 6] & (1UL << (group & 63))) != 0;

    public void SetGroup(byte group, bool member)
    {
        if (member)
        {
            _groups[group >> 6] |= 1UL << (group & 63);
        }
        else
        {
            _groups[group >> 6] &= ~(1UL << (group & 63));
        }
    }

    public void ClearGroups() => Array.Clear(_groups);
}
