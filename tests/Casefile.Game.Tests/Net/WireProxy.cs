using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Casefile.Game.Tests.Net;

/// <summary>One request as it crossed the wire.</summary>
public sealed record WireRequest(string Method, string Path, string Body, string? ContentType);

/// <summary>
/// A loopback HTTP proxy in front of the game server: it records every request, can answer a path
/// with scripted bodies instead of the server, and can drop connections as if the server were gone.
/// </summary>
public sealed class WireProxy : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly HttpClient _upstream = new();
    private readonly ConcurrentQueue<WireRequest> _log = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<string>> _scripts = new();
    private int _holding;

    private WireProxy(WebApplication app, string upstream)
    {
        _app = app;
        Upstream = upstream;
    }

    public string Upstream { get; set; }

    public string BaseUrl { get; private set; } = "";

    /// <summary>Milliseconds to hold answers to a path before sending them.</summary>
    public ConcurrentDictionary<string, int> Delays { get; } = new();

    /// <summary>Answers to a path wait until its gate is released (requests are still recorded at once).</summary>
    public ConcurrentDictionary<string, TaskCompletionSource> Gates { get; } = new();

    /// <summary>Drop every connection without an answer.</summary>
    public volatile bool Down;

    /// <summary>Requests waiting at a gate now.</summary>
    public int Holding => Volatile.Read(ref _holding);

    /// <summary>Raised when a request is recorded or starts waiting at a gate (on the proxy's thread).</summary>
    public event Action? Changed;

    public IReadOnlyList<WireRequest> Requests => _log.ToArray();

    public IReadOnlyList<string> Paths => _log.Select(r => r.Path).ToArray();

    public static async Task<WireProxy> StartAsync(string upstream)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var proxy = new WireProxy(app, upstream);
        app.Run(proxy.HandleAsync);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        proxy.BaseUrl = address.TrimEnd('/');
        return proxy;
    }

    /// <summary>The next requests to <paramref name="path"/> get these bodies (status 200), one each.</summary>
    public void Script(string path, params string[] bodies)
    {
        var queue = _scripts.GetOrAdd(path, _ => new ConcurrentQueue<string>());
        foreach (var body in bodies)
        {
            queue.Enqueue(body);
        }
    }

    public void ClearLog() => _log.Clear();

    public async ValueTask DisposeAsync()
    {
        _upstream.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private async Task HandleAsync(HttpContext http)
    {
        var request = http.Request;
        using var reader = new StreamReader(request.Body, Encoding.UTF8);
        var body = await reader.ReadToEndAsync();
        var path = request.Path.Value ?? "/";
        _log.Enqueue(new WireRequest(request.Method, path, body, request.ContentType));
        Changed?.Invoke();
        if (Delays.TryGetValue(path, out var delay))
        {
            await Task.Delay(delay);
        }

        if (Gates.TryGetValue(path, out var gate))
        {
            Interlocked.Increment(ref _holding);
            Changed?.Invoke();
            try
            {
                await gate.Task.WaitAsync(TimeSpan.FromSeconds(30));
            }
            finally
            {
                Interlocked.Decrement(ref _holding);
            }
        }

        if (Down)
        {
            http.Abort();
            return;
        }

        if (_scripts.TryGetValue(path, out var queue) && queue.TryDequeue(out var scripted))
        {
            http.Response.StatusCode = 200;
            await http.Response.WriteAsync(scripted);
            return;
        }

        using var forward = new HttpRequestMessage(new HttpMethod(request.Method), Upstream + path + request.QueryString);
        if (body.Length > 0 || request.ContentType != null)
        {
            forward.Content = new StringContent(body, new UTF8Encoding(false), "application/json");
        }

        using var answer = await _upstream.SendAsync(forward);
        http.Response.StatusCode = (int)answer.StatusCode;
        await http.Response.WriteAsync(await answer.Content.ReadAsStringAsync());
    }
}
