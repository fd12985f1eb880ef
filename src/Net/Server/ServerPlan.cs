namespace Floodrun.Net.Server;

/// <summary>
/// How many socket shards a <see cref="ServerHost"/> opens and how their threads wait, with the reason in words
/// for the start-up line. A standalone server takes <see cref="ForMachine"/>; the game's embedded server takes
/// <see cref="Quiet"/>.
/// </summary>
/// <param name="Shards">Sockets sharing the port. In ticked and spinning mode one pump thread runs per
/// <paramref name="PlayersPerPump"/> connected players, up to one per shard; each takes its share of the sockets.</param>
/// <param name="Loop">How the threads wait for packets.</param>
/// <param name="Why">Where the choice came from, e.g. "15 cores".</param>
/// <param name="PlayersPerPump">Connected players that start another pump thread.</param>
public sealed record ServerPlan(int Shards, ServerLoopMode Loop, string Why, int PlayersPerPump = ServerPlan.DefaultPlayersPerPump)
{
    /// <summary>Connected players one pump thread serves with room to spare: each sends 20 states a second to
    /// three others, and a delivered message costs the pump about 10 µs, so 500 keep it about a third busy;
    /// a pump near full queues the relays behind each other.</summary>
    public const int DefaultPlayersPerPump = 500;

    /// <summary>Most shards the transport takes.</summary>
    public const int MaxShards = 16;

    /// <summary>One ticked shard: a server inside the game, for a few players, that must not cost the game's
    /// frame time.</summary>
    public static ServerPlan Quiet { get; } = new(1, ServerLoopMode.Ticked, "one quiet shard");

    /// <summary>
    /// The plan for a server of its own on a machine with <paramref name="cores"/> cores it may use: four shards per
    /// five cores, ticked. Pumps start per <see cref="PlayersPerPump"/> connected players, so the shards a quiet
    /// server does not need cost it nothing; a busy one gets a pump per shard and leaves a core in five to the
    /// kernel's sends. (On 15 cores, 7 shards dropped 1.6 % at 2,000 rooms of 4 with every pump four fifths busy;
    /// 12 delivered everything.) Asked for more shards than that, it runs threaded, where a thread that only reads
    /// rides out the waits for a core best. <paramref name="shards"/> and <paramref name="loop"/> override the choice.
    /// </summary>
    public static ServerPlan ForMachine(int cores, int? shards = null, ServerLoopMode? loop = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cores, 1);
        var byCores = Math.Clamp(cores * 4 / 5, 1, MaxShards);
        var chosen = shards ?? byCores;
        var mode = loop ?? (chosen <= byCores ? ServerLoopMode.Ticked : ServerLoopMode.Threaded);
        var why = $"{cores} cores" + (shards is null ? "" : ", shards as asked") + (loop is null ? "" : ", loop as asked");
        return new ServerPlan(chosen, mode, why);
    }
}
