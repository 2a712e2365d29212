using Casefile.Server.Content;
using Casefile.Server.Store;

namespace Casefile.Server.Hosting;

/// <summary>The long-lived parts of one running server, shared by every request.</summary>
public sealed class ServerServices(ServerOptions options, Database database, ContentCatalog content)
{
    public ServerOptions Options { get; } = options;
    public Database Database { get; } = database;
    public ContentCatalog Content { get; } = content;
    public SessionRegistry Sessions { get; } = new();
    public UserLocks Locks { get; } = new();
    public ShopCatalog Shop { get; } = new(content.ContentDir);
    public LogRateLimiter LogLimiter { get; } = new(options.Clock, options.LogRateLimit, options.LogRateWindow);

    /// <summary>A game path: "/" + application id + rest ("/qd/book/list").</summary>
    public string Game(string rest) => "/" + Options.AppId + rest;
}

/// <summary>A fixed-window counter per sender for the unauthenticated error-log endpoint.</summary>
public sealed class LogRateLimiter(TimeProvider clock, int limit, TimeSpan window)
{
    private readonly Dictionary<string, (DateTimeOffset Start, int Count)> _windows = new(StringComparer.Ordinal);

    public bool TryAcquire(string sender)
    {
        var now = clock.GetUtcNow();
        lock (_windows)
        {
            if (_windows.Count > 10_000)
                foreach (var stale in _windows.Where(w => now - w.Value.Start >= window).Select(w => w.Key).ToList())
                    _windows.Remove(stale);
            var (start, count) = _windows.TryGetValue(sender, out var w) && now - w.Start < window ? w : (now, 0);
            if (count >= limit) return false;
            _windows[sender] = (start, count + 1);
            return true;
        }
    }
}
