using System.Diagnostics;

namespace Floodrun.EndToEnd.Tests;

/// <summary>
/// Two network namespaces joined by a veth pair and nothing else: a small local network of two machines, made
/// and removed by the test. Nothing sent inside it can leave it. Needs root and iproute2.
/// </summary>
internal sealed class NetworkPair : IDisposable
{
    private static int _made;

    private NetworkPair(string a, string b)
    {
        A = a;
        B = b;
    }

    /// <summary>The first namespace; its end of the link is <see cref="AddressA"/>.</summary>
    public string A { get; }

    /// <summary>The second namespace; its end of the link is <see cref="AddressB"/>.</summary>
    public string B { get; }

    public string AddressA => "192.168.1.20";

    public string AddressB => "192.168.1.21";

    /// <summary>Why no pair can be made on this machine, or null when one can.</summary>
    public static string? WhyNot { get; } = Probe();

    /// <summary>Makes the pair; each end is up, addressed, and the only route out of its namespace.</summary>
    public static NetworkPair Make()
    {
        var id = $"{Environment.ProcessId % 100000}{Interlocked.Increment(ref _made)}";
        var pair = new NetworkPair($"floodrun-{id}-a", $"floodrun-{id}-b");
        try
        {
            Ip("netns", "add", pair.A);
            Ip("netns", "add", pair.B);
            Ip("link", "add", $"fr{id}a", "netns", pair.A, "type", "veth", "peer", "name", $"fr{id}b", "netns", pair.B);
            foreach (var (ns, link, address) in new[] { (pair.A, $"fr{id}a", pair.AddressA), (pair.B, $"fr{id}b", pair.AddressB) })
            {
                Ip("-n", ns, "link", "set", "lo", "up");
                Ip("-n", ns, "addr", "add", $"{address}/24", "dev", link);
                Ip("-n", ns, "link", "set", link, "up");
                // a broadcast needs a route; the link is the only way out, into the other namespace
                Ip("-n", ns, "route", "add", "default", "dev", link);
            }

            return pair;
        }
        catch
        {
            pair.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        // the veth pair goes with its namespaces
        TryIp("netns", "delete", A);
        TryIp("netns", "delete", B);
    }

    private static string? Probe()
    {
        var name = $"floodrun-probe-{Environment.ProcessId}";
        try
        {
            var (code, error) = Run("netns", "add", name);
            if (code != 0)
            {
                return $"network namespaces cannot be made here (needs root and iproute2): {error.Trim()}";
            }

            TryIp("netns", "delete", name);
            return null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"network namespaces cannot be made here: 'ip' did not run ({e.Message})";
        }
    }

    private static void Ip(params string[] args)
    {
        var (code, error) = Run(args);
        if (code != 0)
        {
            throw new InvalidOperationException($"ip {string.Join(' ', args)} failed: {error.Trim()}");
        }
    }

    private static void TryIp(params string[] args) => Run(args);

    private static (int Code, string Error) Run(params string[] args)
    {
        var start = new ProcessStartInfo("ip") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, error);
    }
}
