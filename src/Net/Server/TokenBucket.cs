namespace Floodrun.Net.Server;

/// <summary>A rate limit: holds up to <c>capacity</c> tokens, refilled at <c>perSecond</c>.</summary>
internal struct TokenBucket
{
    private readonly double _capacity;
    private readonly double _perSecond;
    private double _tokens;
    private TimeSpan _last;

    public TokenBucket(double capacity, double perSecond, TimeSpan now)
    {
        _capacity = capacity;
        _perSecond = perSecond;
        _tokens = capacity;
        _last = now;
    }

    /// <summary>True when a token is there (without taking it).</summary>
    public bool HasToken(TimeSpan now)
    {
        Refill(now);
        return _tokens >= 1;
    }

    /// <summary>Takes a token if there is one.</summary>
    public bool TryTake(TimeSpan now)
    {
        Refill(now);
        if (_tokens < 1)
        {
            return false;
        }

        _tokens -= 1;
        return true;
    }

    private void Refill(TimeSpan now)
    {
        if (now > _last)
        {
            _tokens = Math.Min(_capacity, _tokens + (now - _last).TotalSeconds * _perSecond);
            _last = now;
        }
    }
}
