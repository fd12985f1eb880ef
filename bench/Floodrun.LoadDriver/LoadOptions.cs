namespace Floodrun.LoadDriver;

/// <summary>What one run measures. Parsed from "--name value" pairs; bounded so a typo cannot swamp the
/// machine.</summary>
internal sealed record LoadOptions
{
    public const int MaxClients = 8000;
    public const int MaxProcesses = 12;

    public int Rooms { get; init; } = 100;
    public int Players { get; init; } = 4;
    public int Processes { get; init; }
    public double WarmupSeconds { get; init; } = 3;
    public double WindowSeconds { get; init; } = 20;
    public double RateHz { get; init; } = 20;
    public int Seed { get; init; } = 1;
    public string? Server { get; init; }
    public int ServerPid { get; init; }
    /// <summary>The server's loop mode as asked: ticked, threaded or spinning; empty for the default.</summary>
    public string ServerModeAsked { get; init; } = "";

    /// <summary>The server's loop mode: as asked, else ticked on one shard and threaded on several (each shard
    /// then keeps a thread that only reads, which rides out a machine short of cores).</summary>
    public string ServerMode => ServerModeAsked.Length > 0 ? ServerModeAsked : ShardCount > 1 ? "threaded" : "ticked";
    public int ServerShards { get; init; }
    public string Pace { get; init; } = "";

    /// <summary>Workers spin (exact receive times) when each holds at most 120 clients, else they pass at most once
    /// per ms: spinning thousands of sockets would starve the server of cores.</summary>
    public bool Spin => Pace.Length > 0 ? Pace == "spin" : Clients / WorkerCount <= 120;

    /// <summary>Server sockets: as asked, else one per 1,000 clients, 1 … 4.</summary>
    public int ShardCount => ServerShards > 0 ? ServerShards : Math.Clamp(Clients / 1000, 1, 4);

    public int Clients => Rooms * Players;

    /// <summary>Worker processes: as asked, else about 100 clients each, 2 … 10.</summary>
    public int WorkerCount => Processes > 0 ? Processes : Math.Clamp((Clients + 99) / 100, 2, 10);

    public static LoadOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LoadOptions();
        for (var i = 0; i + 1 < args.Count; i += 2)
        {
            var value = args[i + 1];
            options = args[i] switch
            {
                "--rooms" => options with { Rooms = int.Parse(value) },
                "--players" => options with { Players = int.Parse(value) },
                "--processes" => options with { Processes = int.Parse(value) },
                "--warmup" => options with { WarmupSeconds = double.Parse(value) },
                "--window" => options with { WindowSeconds = double.Parse(value) },
                "--rate" => options with { RateHz = double.Parse(value) },
                "--seed" => options with { Seed = int.Parse(value) },
                "--server" => options with { Server = value },
                "--server-pid" => options with { ServerPid = int.Parse(value) },
                "--server-mode" => options with { ServerModeAsked = value },
                "--server-shards" => options with { ServerShards = int.Parse(value) },
                "--pace" => options with { Pace = value },
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }

        if (options.ServerMode is not ("ticked" or "threaded" or "spinning"))
        {
            throw new ArgumentException("--server-mode is ticked, threaded or spinning");
        }

        if (options.Rooms < 1 || options.Players < 2 || options.Clients > MaxClients)
        {
            throw new ArgumentException($"rooms ≥ 1, players ≥ 2 and at most {MaxClients} clients");
        }

        if (options.WorkerCount > MaxProcesses || options.WindowSeconds is <= 0 or > 60 || options.WarmupSeconds is < 0 or > 30)
        {
            throw new ArgumentException($"at most {MaxProcesses} processes, a window of 0 … 60 s and a warm-up of 0 … 30 s");
        }

        return options;
    }
}
