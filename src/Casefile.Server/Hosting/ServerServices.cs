using Casefile.Server.Content;
using Casefile.Server.Store;

namespace Casefile.Server.Hosting;

/// <summary>The long-lived parts of one running server, shared by every request.</summary>
public sealed class ServerServices(ServerOptions options, IServerStore store, ContentCatalog content)
{
    public ServerOptions Options { get; } = options;
    public IServerStore Store { get; } = store;
    public ContentCatalog Content { get; } = content;
    public SessionRegistry Sessions { get; } = new(options);
    public UserLocks Locks { get; } = new();
    public ProgressCache ProgressCache { get; } = new();
    public ShopCatalog Shop { get; } = new(content.ContentDir);
    public ChapterScripts Scripts { get; } = new(content.ContentDir);
    public RateLimiter LogAddressLimiter { get; } = new(options.Clock, options.LogAddressRateLimit, options.LogRateWindow);
    public RateLimiter LoginFailures { get; } = new(options.Clock, options.LoginFailureLimit, options.LoginFailureWindow);
    public RateLimiter IdCreationLimiter { get; } = new(options.Clock, options.IdCreationRateLimit, options.IdCreationRateWindow);

    /// <summary>A game path: "/" + application id + rest ("/qd/book/list").</summary>
    public string Game(string rest) => "/" + Options.AppId + rest;
}
