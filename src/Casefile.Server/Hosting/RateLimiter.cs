namespace Casefile.Server.Hosting;

/// <summary>A fixed-window counter per key for endpoints anyone may call.</summary>
public sealed class RateLimiter(TimeProvider clock, int limit, TimeSpan window)
{
    private readonly Dictionary<string, (DateTimeOffset Start, int Count)> _windows = new(StringComparer.Ordinal);

    public bool TryAcquire(string key)
    {
        var now = clock.GetUtcNow();
        lock (_windows)
        {
            if (_windows.Count > 10_000)
                foreach (var stale in _windows.Where(w => now - w.Value.Start >= window).Select(w => w.Key).ToList())
                    _windows.Remove(stale);
            var (start, count) = _windows.TryGetValue(key, out var w) && now - w.Start < window ? w : (now, 0);
            if (count >= limit) return false;
            _windows[key] = (start, count + 1);
            return true;
        }
    }
}
