/*
 * Holds the proxy's answer to one path behind a gate, so that a request is certainly in flight
 * when a content or server transport is disposed, and then runs frames until its promise settles.
 */
using Casefile.Game.Net;
using Casefile.Platform.Promises;
using Xunit;

namespace Casefile.Game.Tests.Net;

/// <summary>Closing a transport while an answer is still awaited settles the waiting promise; closing twice is harmless.</summary>
public sealed class TransportClosingTests : IAsyncLifetime
{
    private const string HeldPath = "/held";
    private readonly TaskCompletionSource _gate = new();
    private NetServer _server = null!;
    private NetFixture _game = null!;

    public async Task InitializeAsync()
    {
        _server = await NetServer.StartAsync();
        // The gate must be in place before the request is sent, or the answer could arrive before
        // the transport closes.
        _server.Proxy.Gates[HeldPath] = _gate;
        _game = new NetFixture(_server.Proxy, Path.Combine(_server.DataDir, "device"));
    }

    public async Task DisposeAsync()
    {
        // Opened first, so that the held request does not block the server's shutdown.
        _gate.TrySetResult();
        _game.Dispose();
        await _server.DisposeAsync();
    }

    [Theory]
    [InlineData("content")]
    [InlineData("server")]
    public void ARequestInFlightWhenTheTransportClosesIsRejected(string kind)
    {
        var url = _server.Proxy.BaseUrl + HeldPath;
        var runtime = _game.Runtime;
        IDisposable transport;
        IPromise pending;
        if (kind == "content")
        {
            var content = new HttpContentTransport(runtime.Dispatcher, runtime.Routines);
            pending = content.Get(new ContentRequest(url, 0, 3, 0), (_, _) => { }, null);
            transport = content;
        }
        else
        {
            var http = new HttpTransport(runtime.Dispatcher, runtime.Routines);
            pending = http.Send(new NetRequest(url, "GET", null, 0, 3, 0), (_, _) => { });
            transport = http;
        }

        // Once the proxy has logged the path, the request has really left the transport.
        _game.RunUntil(() => _server.Proxy.Paths.Contains(HeldPath));
        transport.Dispose();
        // The promise settles through further frames, so the state is not checked straight after
        // Dispose.
        _game.RunUntil(() => pending.State != PromiseState.Pending);

        Assert.Equal(PromiseState.Rejected, pending.State);
        // Closing must not cause a retry.
        Assert.Single(_server.Proxy.Paths, p => p == HeldPath);

        // A second close, from another shutdown path, is harmless.
        Assert.Null(Record.Exception(transport.Dispose));
    }
}
