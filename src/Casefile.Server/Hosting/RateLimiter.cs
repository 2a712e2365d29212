namespace Casefile.Server.Hosting;

/// <summary>A fixed-window counter per key for endpoints anyone may call.</summary>
public sealed class RateLimiter(TimeProvider clock, int limit, TimeSpan window) : IRateLimiter
{
    private readonly Dictionary<string, (DateTimeOffset Start, int Count)> _windows = new(StringComparer.Ordinal);

    /// <summary>Counts one use of the key; false (and not counted) when its window is used up.</summary>
    public bool TryAcquire(string key)
    {
        var now = clock.GetUtcNow();
        lock (_windows)
        {
            if (_windows.Count > 10_000)
            {
                foreach (var stale in _windows.Where(w => now - w.Value.Start >= window).Select(w => w.Key).ToList())
                {
                    _windows.Remove(stale);
                }
            }

            var (start, count) = Current(key, now);
            if (count >= limit)
            {
                return false;
            }

            _windows[key] = (start, count + 1);
            return true;
        }
    }

    /// <summary>Whether the key's window is used up, without counting a use.</summary>
    public bool IsExhausted(string key)
    {
        var now = clock.GetUtcNow();
        lock (_windows)
        {
            return Current(key, now).Count >= limit;
        }
    }

    private (DateTimeOffset Start, int Count) Current(string key, DateTimeOffset now) =>
        _windows.TryGetValue(key, out var w) && now - w.Start < window ? w : (now, 0);
}
