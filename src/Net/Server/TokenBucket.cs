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
    public bool TryTake(TimeSpan now) => TryTake(now, 1);

    /// <summary>Takes <paramref name="amount"/> tokens if there are that many (a byte budget takes a packet's
    /// length).</summary>
    public bool TryTake(TimeSpan now, double amount)
    {
        Refill(now);
        if (_tokens < amount)
        {
            return false;
        }

        _tokens -= amount;
        return true;
    }

    /// <summary>True when the bucket is full again: nothing was taken for a while.</summary>
    public bool IsFull(TimeSpan now)
    {
        Refill(now);
        return _tokens >= _capacity;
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
