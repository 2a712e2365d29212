/*
 * Sends real HTTP requests through HttpTransport to an HttpListener on a loopback port, where the
 * path of the address tells the listener how to answer. ServeAsync takes requests one after
 * another and answers the "/hop/N" chains itself, and hands other paths to AnswerAsync on a
 * separate task. A test sends a request, then pumps the fixture with RunUntil until the promise
 * leaves Pending, and only then asserts. The NetServer is there for the proxy and data directory
 * that NetFixture takes; the requests under test go to the listener.
 */
using System.Net;
using System.Net.Sockets;
using Casefile.Game.Net;
using Casefile.Platform.Promises;
using Xunit;

namespace Casefile.Game.Tests.Net;

/// <summary>The HTTP transport against a plain loopback listener: redirects, error statuses, time-outs, parsing the answer.</summary>
public sealed class RedirectLimitTests : IAsyncLifetime
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Ends the wait of "/hold" answers, which have no time limit of their own.
    /// </summary>
    private readonly CancellationTokenSource _closed = new();
    private NetServer _server = null!;
    private NetFixture _game = null!;
    private string _base = "";

    public async Task InitializeAsync()
    {
        // The listener's prefix needs a definite port number. Binding to port 0 lets the system
        // choose a free one, which is read and released before the listener takes it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        // Not awaited, since the loop runs as long as the listener does and would keep the set-up
        // from finishing.
        _ = Task.Run(ServeAsync);
        _server = await NetServer.StartAsync();
        _game = new NetFixture(_server.Proxy, Path.Combine(_server.DataDir, "device"));
    }

    public async Task DisposeAsync()
    {
        // Cancelling lets held "/hold" handlers finish. The game goes before the server whose
        // proxy it was given.
        _closed.Cancel();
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
                // Closing the listener makes the pending GetContextAsync throw, so this is how the
                // loop ends.
                return;
            }

            // Segments keep their trailing slash: "/hop/3" splits into "/", "hop/" and "3", while
            // "/echo" gives "/" and "echo". The names compared here and in AnswerAsync carry the
            // slash for that reason.
            var segments = context.Request.Url!.Segments;
            if (segments[1] != "hop/")
            {
                // Run on its own task, because a "/hold" request awaited here would stop the loop
                // from accepting the next attempt.
                _ = Task.Run(() => AnswerAsync(context));
                continue;
            }

            var hops = int.Parse(segments[^1], System.Globalization.CultureInfo.InvariantCulture);
            if (hops > 0)
            {
                context.Response.StatusCode = 302;
                // "/hop/3" leads to 2, 1 and 0, so N is exactly the number of redirects before the
                // 200.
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

    // "/status/N" answers status N; "/to/N/path" redirects with status N to the relative "path";
    // "/echo" answers with the method and body it got; "/hold" answers only when the listener closes.
    private async Task AnswerAsync(HttpListenerContext context)
    {
        var segments = context.Request.Url!.Segments;
        var response = context.Response;
        switch (segments[1])
        {
            case "status/":
                response.StatusCode = int.Parse(segments[2], System.Globalization.CultureInfo.InvariantCulture);
                response.Close();
                break;
            case "to/":
                // "/to/307/echo" splits into "/", "to/", "307/" and "echo", so the status needs
                // its slash trimmed and the location becomes "/echo".
                response.StatusCode = int.Parse(segments[2].TrimEnd('/'), System.Globalization.CultureInfo.InvariantCulture);
                response.RedirectLocation = "/" + segments[3];
                response.Close();
                break;
            case "echo":
                using (var reader = new StreamReader(context.Request.InputStream))
                {
                    var body = await reader.ReadToEndAsync();
                    // The space is written even when the body is empty, which is why a GET is
                    // expected back as "GET " with a trailing space.
                    response.Close(System.Text.Encoding.UTF8.GetBytes(context.Request.HttpMethod + " " + body), false);
                }

                break;
            default:
                // The empty continuation absorbs the cancellation, so the await returns normally
                // and the response is still aborted.
                await Task.Delay(Timeout.Infinite, _closed.Token).ContinueWith(_ => { });
                response.Abort();
                break;
        }
    }

    /// <summary>
    /// Sends one request through a transport of its own and returns the outcome once it has
    /// settled. Body stays null on a rejection and Error stays null on success; Retries counts the
    /// calls of the retry callback, so the first attempt is not included.
    /// </summary>
    private (PromiseState State, string? Body, Exception? Error, int Retries) Send(NetRequest request)
    {
        using var http = new HttpTransport(_game.Runtime.Dispatcher, _game.Runtime.Routines);
        var retries = 0;
        var sent = http.Send(request, (_, _) => retries++);
        string? body = null;
        Exception? error = null;
        sent.Then(b => body = b).Catch(e => error = e);
        _game.RunUntil(() => sent.State != PromiseState.Pending);
        return (sent.State, body, error, retries);
    }

    // A POST moved with 301 or 302, or seen elsewhere with 303, goes on as a GET without its body;
    // 307 and 308 keep both. The location may be relative to the request's address.
    [Theory]
    [InlineData(301, "GET ")]
    [InlineData(302, "GET ")]
    [InlineData(303, "GET ")]
    [InlineData(307, "POST {\"a\":1}")]
    [InlineData(308, "POST {\"a\":1}")]
    public void ARedirectedPostBecomesAGetOnlyWhereTheStatusSaysSo(int status, string arrived)
    {
        // The listener answers the POST with the status and the location "/echo"; the echo then
        // reports the method and body of the follow-up request, which is what the test compares.
        var (state, body, _, _) = Send(new NetRequest(_base + "to/" + status + "/echo", "POST", "{\"a\":1}", 10, 0, 0));

        Assert.Equal(PromiseState.Resolved, state);
        Assert.Equal(arrived, body);
    }

    [Fact]
    public void AnErrorStatusFailsTheAttemptAndIsRepeated()
    {
        // Two repeats are allowed, so three attempts meet the 503, the callback runs twice, and
        // the promise then rejects with the status in its message.
        var (state, body, error, retries) = Send(new NetRequest(_base + "status/503", "GET", null, 10, 2, 0));

        Assert.Equal(PromiseState.Rejected, state);
        Assert.Null(body);
        Assert.Equal(2, retries);
        Assert.Contains("HTTP 503", Assert.IsType<HttpRequestException>(error).Message);
    }

    // A time-out of 0 means no bound, not an attempt cut at once.
    [Fact]
    public void AnAttemptWithoutABoundWaitsForItsAnswer()
    {
        var (state, body, _, _) = Send(new NetRequest(_base + "echo", "GET", null, 0, 0, 0));

        Assert.Equal(PromiseState.Resolved, state);
        Assert.Equal("GET ", body);
    }

    [Fact]
    public void AnAttemptWithoutAnAnswerEndsAtItsTimeout()
    {
        // The first attempt runs out of time and is repeated once; the second runs out as well,
        // and that time-out rejects the promise.
        var (state, _, error, retries) = Send(new NetRequest(_base + "hold", "GET", null, 1, 1, 0));

        Assert.Equal(PromiseState.Rejected, state);
        Assert.Equal(1, retries);
        Assert.IsType<TimeoutException>(error);
    }

    /// <summary>
    /// The limit is inclusive: 3 hops arrive with a limit of 3, but the fourth redirect of 4 hops
    /// is refused. A limit of 0 allows no redirect, and 40 of 40 shows that no smaller fixed cap
    /// applies.
    /// </summary>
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

    // The answer is parsed off the main thread, and settles on it; an unreadable answer is not asked for again.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAnswerIsParsedOffTheMainThreadAndAnUnreadableOneIsNotRepeated(bool unreadable)
    {
        using var http = new HttpTransport(_game.Runtime.Dispatcher, _game.Runtime.Routines);
        // RunUntil pumps the fixture on this thread, so it counts as the main thread here.
        var mainThread = Environment.CurrentManagedThreadId;
        var parsedOn = 0;
        var retries = 0;
        // Two repeats are allowed on purpose: the retry count of 0 below then shows that a parse
        // failure is not repeated, not merely that no repeats were left.
        var sent = http.Send(new NetRequest(_base + "echo", "POST", "{\"a\":1}", 10, 2, 0), (_, _) => retries++, body =>
        {
            parsedOn = Environment.CurrentManagedThreadId;
            return unreadable ? throw new FormatException("not a record") : body.Length;
        });
        var settledOn = 0;
        Exception? error = null;
        sent.Then(_ => settledOn = Environment.CurrentManagedThreadId).Catch(e =>
        {
            settledOn = Environment.CurrentManagedThreadId;
            error = e;
        });

        _game.RunUntil(() => sent.State != PromiseState.Pending);

        // Managed thread ids are never 0, so 0 would mean the parser did not run.
        Assert.NotEqual(0, parsedOn);
        Assert.NotEqual(mainThread, parsedOn);
        Assert.Equal(mainThread, settledOn);
        Assert.Equal(0, retries);
        if (unreadable)
        {
            Assert.Equal(PromiseState.Rejected, sent.State);
            Assert.Equal("not a record", Assert.IsType<FormatException>(error).Message);
        }
        else
        {
            Assert.Equal(PromiseState.Resolved, sent.State);
            // The promise carries the parser's result, here the length of the echoed text: 5
            // characters for "POST " and 7 for the body, 12 in all.
            Assert.Equal("POST {\"a\":1}".Length, sent.Value);
        }
    }
}
