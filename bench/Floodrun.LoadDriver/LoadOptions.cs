using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Floodrun.LoadDriver;

/// <summary>What one run measures. Parsed from "--name value" pairs (and the lone flag --own-server); bounded so
/// a typo cannot swamp the machine.</summary>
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

    /// <summary>The server to measure, "HOST:PORT"; null only with <see cref="OwnServer"/>.</summary>
    public string? Server { get; init; }

    /// <summary>The measured server's process id, for its CPU, memory and socket drops; 0 when unknown.</summary>
    public int ServerPid { get; init; }

    /// <summary>Start a server of our own, chosen the way the standalone server chooses.</summary>
    public bool OwnServer { get; init; }

    /// <summary>Own server only: overrides of its choice, passed on as --shards and --loop.</summary>
    public int? ServerShards { get; init; }
    public string? ServerLoop { get; init; }

    /// <summary>The longest a worker sleeps between passes when no datagram arrives and no send is due,
    /// milliseconds.</summary>
    public double PassMs { get; init; } = 1;

    /// <summary>Clients that connect at once and join random rooms of <see cref="Players"/>; 0 runs the relay
    /// load instead.</summary>
    public int JoinBurst { get; init; }

    /// <summary>The address the first group of clients sends from; each further group (a room's players) takes the
    /// next. 127.1.0.0 on loopback; across a link of its own, a range routed to the clients' side.</summary>
    public IPAddress ClientsFrom { get; init; } = IPAddress.Parse("127.1.0.0");

    public int Clients => JoinBurst > 0 ? JoinBurst : Rooms * Players;

    /// <summary>Worker processes: as asked, else about 100 clients each, 2 … 10.</summary>
    public int WorkerCount => Processes > 0 ? Processes : Math.Clamp((Clients + 99) / 100, 2, 10);

    public static LoadOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LoadOptions();
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--own-server")
            {
                options = options with { OwnServer = true };
                continue;
            }

            if (i + 1 >= args.Count)
            {
                throw new ArgumentException($"{args[i]} needs a value");
            }

            var value = args[++i];
            options = args[i - 1] switch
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
                "--shards" => options with { ServerShards = int.Parse(value) },
                "--loop" => options with { ServerLoop = value },
                "--pass-ms" => options with { PassMs = double.Parse(value) },
                "--join-burst" => options with { JoinBurst = int.Parse(value) },
                "--clients-from" => options with { ClientsFrom = ParseIPv4(value) },
                _ => throw new ArgumentException($"unknown option {args[i - 1]}"),
            };
        }

        if (options.Rooms < 1 || options.Players < 2 || options.Clients > MaxClients || options.JoinBurst < 0)
        {
            throw new ArgumentException($"rooms ≥ 1, players ≥ 2 and at most {MaxClients} clients");
        }

        if (options.WorkerCount > MaxProcesses || options.WindowSeconds is <= 0 or > 60 || options.WarmupSeconds is < 0 or > 30)
        {
            throw new ArgumentException($"at most {MaxProcesses} processes, a window of 0 … 60 s and a warm-up of 0 … 30 s");
        }

        if (options.PassMs is < 0.1 or > 10)
        {
            throw new ArgumentException("--pass-ms is 0.1 … 10");
        }

        return options;
    }

    /// <summary>The options a worker needs, as arguments.</summary>
    public List<string> WorkerArguments(int seed) =>
    [
        "--rooms", Rooms.ToString(), "--players", Players.ToString(),
        "--warmup", WarmupSeconds.ToString("R"), "--window", WindowSeconds.ToString("R"),
        "--rate", RateHz.ToString("R"), "--seed", seed.ToString(), "--pass-ms", PassMs.ToString("R"),
        "--join-burst", JoinBurst.ToString(), "--clients-from", ClientsFrom.ToString(),
    ];

    /// <summary>The address client group <paramref name="index"/> sends from: <see cref="ClientsFrom"/> plus
    /// the index.</summary>
    public IPAddress ClientAddress(int index)
    {
        var first = BinaryPrimitives.ReadUInt32BigEndian(ClientsFrom.GetAddressBytes());
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, first + (uint)index);
        return new IPAddress(bytes);
    }

    private static IPAddress ParseIPv4(string value) =>
        IPAddress.TryParse(value, out var address) && address.AddressFamily == AddressFamily.InterNetwork
            ? address
            : throw new ArgumentException($"--clients-from wants an IPv4 address, not {value}");
}
