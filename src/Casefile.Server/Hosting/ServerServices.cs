using Casefile.Server.Content;
using Casefile.Server.Store;

namespace Casefile.Server.Hosting;

/// <summary>The long-lived parts of one running server, shared by every request.</summary>
public sealed class ServerServices(ServerOptions options, IServerStore store, ContentCatalog content, IRequestState state)
{
    public ServerOptions Options { get; } = options;
    public IServerStore Store { get; } = store;
    public ContentCatalog Content { get; } = content;
    /// <summary>Sessions, resend records, limits and the per-account lock.</summary>
    public IRequestState State { get; } = state;
    public ProgressCache ProgressCache { get; } = new();
    public ShopCatalog Shop { get; } = new(content.ContentDir);
    public ChapterScripts Scripts { get; } = new(content.ContentDir);

    /// <summary>A game path: "/" + application id + rest ("/qd/book/list").</summary>
    public string Game(string rest) => "/" + Options.AppId + rest;
}
