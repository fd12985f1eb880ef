namespace Floodrun.LoadDriver;

/// <summary>The machine's UDP drop counters from /proc/net/snmp: datagrams lost to full socket buffers, which
/// is where a lagging server or worker loses messages on loopback.</summary>
internal readonly record struct UdpCounters(long ReceiveBufferErrors, long SendBufferErrors)
{
    public static UdpCounters Read()
    {
        var lines = File.ReadAllLines("/proc/net/snmp").Where(l => l.StartsWith("Udp: ", StringComparison.Ordinal)).ToArray();
        if (lines.Length < 2)
        {
            return default;
        }

        var names = lines[0].Split(' ').ToList();
        var values = lines[1].Split(' ');
        long Field(string name) => names.IndexOf(name) is int i and > 0 ? long.Parse(values[i]) : 0;
        return new UdpCounters(Field("RcvbufErrors"), Field("SndbufErrors"));
    }

    public static UdpCounters operator -(UdpCounters a, UdpCounters b) =>
        new(a.ReceiveBufferErrors - b.ReceiveBufferErrors, a.SendBufferErrors - b.SendBufferErrors);

    public override string ToString() => $"{ReceiveBufferErrors} receive-buffer, {SendBufferErrors} send-buffer";
}
