namespace Floodrun.Net.Server;

/// <summary>
/// The server's log, limited per kind of line: a peer that makes the server repeat itself (a flood of bad
/// packets, a room past its buffer) costs a few lines a second, and the lines held back are counted in one line
/// that follows. Errors are never held back. Safe from any thread.
/// </summary>
internal sealed class ServerLog(INetLog log, double linesPerSecond = 2, int burst = 20)
{
    private readonly Dictionary<string, Kind> _kinds = new(StringComparer.Ordinal);
    private TimeSpan _now;

    public void Info(string kind, string message)
    {
        if (Allow(kind))
        {
            log.Info(message);
        }
    }

    public void Warning(string kind, string message)
    {
        if (Allow(kind))
        {
            log.Warning(message);
        }
    }

    public void Error(string message) => log.Error(message);

    /// <summary>Moves the clock on and reports what was held back once a kind may log again.</summary>
    public void Tick(TimeSpan now)
    {
        lock (_kinds)
        {
            _now = now;
            foreach (var (name, kind) in _kinds)
            {
                if (kind.Suppressed > 0 && kind.Budget.TryTake(now))
                {
                    log.Info($"{kind.Suppressed} more \"{name}\" lines were held back");
                    kind.Suppressed = 0;
                }
            }
        }
    }

    private bool Allow(string name)
    {
        lock (_kinds)
        {
            return AllowLocked(name);
        }
    }

    private bool AllowLocked(string name)
    {
        if (!_kinds.TryGetValue(name, out var kind))
        {
            kind = new Kind { Budget = new TokenBucket(burst, linesPerSecond, _now) };
            _kinds.Add(name, kind);
        }

        if (kind.Budget.TryTake(_now))
        {
            return true;
        }

        kind.Suppressed++;
        return false;
    }

    private sealed class Kind
    {
        public TokenBucket Budget;

        public long Suppressed { get; set; }
    }
}
