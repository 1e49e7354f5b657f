using System.Collections.Concurrent;

namespace Overtake.Server;

/// <summary>Token buckets by name (a key's hash, an address): a minute's allowance at once, refilled evenly.</summary>
public sealed class RateLimiter
{
    private const int PruneAbove = 100_000;
    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;

    public RateLimiter(TimeProvider time) => _time = time;

    private sealed class Bucket
    {
        public double Tokens;
        public long Stamp;
    }

    /// <summary>Takes one request from <paramref name="name"/>'s bucket; when it is empty, how many seconds until one is back.</summary>
    public bool TryTake(string name, int perMinute, out int retryAfterSeconds)
    {
        long now = _time.GetTimestamp();
        if (_buckets.Count > PruneAbove)
        {
            Prune(now, perMinute);
        }

        var bucket = _buckets.GetOrAdd(name, _ => new Bucket { Tokens = perMinute, Stamp = now });
        lock (bucket)
        {
            double perSecond = perMinute / 60.0;
            bucket.Tokens = Math.Min(perMinute, bucket.Tokens + (_time.GetElapsedTime(bucket.Stamp, now).TotalSeconds * perSecond));
            bucket.Stamp = now;
            if (bucket.Tokens >= 1)
            {
                bucket.Tokens -= 1;
                retryAfterSeconds = 0;
                return true;
            }

            retryAfterSeconds = Math.Max(1, (int)Math.Ceiling((1 - bucket.Tokens) / perSecond));
            return false;
        }
    }

    // Buckets full again hold nothing worth keeping.
    private void Prune(long now, int perMinute)
    {
        foreach (var (name, bucket) in _buckets)
        {
            if (_time.GetElapsedTime(bucket.Stamp, now).TotalSeconds * perMinute / 60.0 >= perMinute)
            {
                _buckets.TryRemove(name, out _);
            }
        }
    }
}
