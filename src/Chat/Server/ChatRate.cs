namespace Floodrun.Chat.Server;

/// <summary>A rate limit: holds up to a capacity of tokens, refilled at a steady rate per second.</summary>
internal sealed class ChatRate(double capacity, double perSecond, TimeSpan now)
{
    private double _tokens = capacity;
    private TimeSpan _last = now;

    /// <summary>Takes a token if there is one.</summary>
    public bool TryTake(TimeSpan now)
    {
        if (now > _last)
        {
            _tokens = Math.Min(Capacity, _tokens + (now - _last).TotalSeconds * perSecond);
            _last = now;
        }

        if (_tokens < 1)
        {
            return false;
        }

        _tokens -= 1;
        return true;
    }

    private double Capacity { get; } = capacity;
}
