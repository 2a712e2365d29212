using System.Net;
using System.Net.Sockets;
using Casefile.Game.Net;
using Casefile.Platform.Promises;
using Xunit;

namespace Casefile.Game.Tests.Net;

/// <summary>Each request's own redirect limit decides how far the transport follows redirects.</summary>
public sealed class RedirectLimitTests : IAsyncLifetime
{
    private readonly HttpListener _listener = new();
    private NetServer _server = null!;
    private NetFixture _game = null!;
    private string _base = "";

    public async Task InitializeAsync()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        _ = Task.Run(ServeAsync);
        _server = await NetServer.StartAsync();
        _game = new NetFixture(_server.Proxy, Path.Combine(_server.DataDir, "device"));
    }

    public async Task DisposeAsync()
    {
        _listener.Close();
        _game.Dispose();
        await _server.DisposeAsync();
    }

    // "/hop/N" redirects to "/hop/N-1"; "/hop/0" answers "arrived".
    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }

            var hops = int.Parse(context.Request.Url!.Segments[^1], System.Globalization.CultureInfo.InvariantCulture);
            if (hops > 0)
            {
                context.Response.StatusCode = 302;
                context.Response.RedirectLocation = "/hop/" + (hops - 1);
                context.Response.Close();
            }
            else
            {
                var body = "arrived"u8.ToArray();
                context.Response.StatusCode = 200;
                context.Response.Close(body, false);
            }
        }
    }

    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(4, 3, false)]
    [InlineData(40, 40, true)]
    [InlineData(1, 0, false)]
    public void RedirectsAreFollowedUpToTheRequestsLimit(int hops, int limit, bool arrives)
    {
        using var http = new HttpTransport(_game.Runtime.Dispatcher, _game.Runtime.Routines);
        var sent = http.Send(new NetRequest(_base + "hop/" + hops, "GET", null, 10, 0, 0, limit), (_, _) => { });
        string? body = null;
        sent.Then(b => body = b);

        _game.RunUntil(() => sent.State != PromiseState.Pending);

        Assert.Equal(arrives ? PromiseState.Resolved : PromiseState.Rejected, sent.State);
        Assert.Equal(arrives ? "arrived" : null, body);
    }
}
