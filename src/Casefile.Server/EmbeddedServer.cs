using Casefile.Server.Hosting;
using Casefile.Server.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Casefile.Server;

/// <summary>Runs the game server inside the calling process (the app and the tests use it).</summary>
public static class EmbeddedServer
{
    public static async Task<EmbeddedServerHandle> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        var app = ServerApp.Build(options, out var recovery);
        await app.StartAsync(ct).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                      ?? throw new InvalidOperationException("the server reported no address");
        // Kestrel reports wildcard hosts as "[::]" or "0.0.0.0"; callers always talk to loopback.
        var uri = new UriBuilder(address);
        var everyInterface = uri.Host is "[::]" or "0.0.0.0" or "+" or "*";
        if (everyInterface)
        {
            uri.Host = "127.0.0.1";
        }

        return new EmbeddedServerHandle(app, new Uri(uri.Uri.GetLeftPart(UriPartial.Authority)), everyInterface) { Recovery = recovery };
    }
}

/// <summary>A running embedded server: its base address and how to stop it.</summary>
public sealed class EmbeddedServerHandle : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    internal EmbeddedServerHandle(WebApplication app, Uri baseUri, bool listensOnEveryInterface)
    {
        _app = app;
        BaseUri = baseUri;
        ListensOnEveryInterface = listensOnEveryInterface;
    }

    /// <summary>What the start did with a damaged or lost database; null when it was sound.</summary>
    public DatabaseRecovery? Recovery { get; init; }

    /// <summary>The server was bound to a wildcard host: other machines reach it too, not only this one.</summary>
    public bool ListensOnEveryInterface { get; }

    /// <summary>Base address without a trailing slash in its text form, e.g. http://127.0.0.1:40123.</summary>
    public Uri BaseUri { get; }

    public string BaseUrl => BaseUri.GetLeftPart(UriPartial.Authority);

    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        await _app.StopAsync(ct).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Completes when the host is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
