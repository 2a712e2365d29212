/*
 * Runs the real server inside the test process and talks to it over HTTP as a game client would.
 * TestServer.StartAsync builds the options, starts the server and keeps the clock and data folder,
 * so a test can move time or inspect files. NewPlayerAsync then hands out a GameClient on the
 * shared Http, which must obtain an id, register and log in, in that order, before its requests
 * carry a signature. GameClient funnels its calls through PostRawAsync, and DisposeAsync tears
 * everything down.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

    /// <summary>
    /// Time stands still between calls, so code reading this clock sees only the steps a test
    /// makes, however slowly the test runs.
    /// </summary>
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>An embedded server on a free loopback port with the fixture content and a fresh data folder.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly EmbeddedServerHandle _handle;
    private readonly string _dataDir;

    private TestServer(EmbeddedServerHandle handle, string dataDir, ManualClock clock)
    {
        _handle = handle;
        _dataDir = dataDir;
        Clock = clock;
        Http = new HttpClient { BaseAddress = handle.BaseUri };
    }

    public ManualClock Clock { get; }
    public string DataDir => _dataDir;
    public HttpClient Http { get; }
    public Uri BaseUri => _handle.BaseUri;

    /// <summary>A client whose connections come from another loopback address (another peer, as the server sees it).</summary>
    public HttpClient HttpFrom(string loopbackAddress) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
                System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                // Binding before connecting fixes the source address the server sees; port 0 lets
                // the system pick the local port.
                socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(loopbackAddress), 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // The stream owns the socket, so closing the connection closes it too. When bind
                // or connect fails there is no stream yet, and the catch must dispose the socket
                // itself.
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    }) { BaseAddress = BaseUri };

    public static string FixtureContent => Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");

    public static async Task<TestServer> StartAsync(Func<ServerOptions, ServerOptions>? configure = null)
    {
        // A new GUID for each start keeps servers in parallel tests out of each other's data.
        var dataDir = Path.Combine(Path.GetTempPath(), "casefile-server-tests", Guid.NewGuid().ToString("N"));
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var options = new ServerOptions { DataDir = dataDir, ContentDir = FixtureContent, Port = 0, Clock = clock };
        if (configure != null)
        {
            // The returned options replace the defaults, but the TestServer is still built from
            // the local dataDir and clock. A configure that swaps either one leaves DataDir or
            // Clock pointing at something the server does not use.
            options = configure(options);
        }

        var handle = await EmbeddedServer.StartAsync(options);
        return new TestServer(handle, dataDir, clock);
    }

    /// <summary>A new player: id created, registered and logged in.</summary>
    public async Task<GameClient> NewPlayerAsync(string password = "abcdefghijk")
    {
        var client = new GameClient(Http);
        await client.CreateRegisterLoginAsync(password);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // The server stops before its folder is deleted, since files it still holds open could
        // block the deletion. An IOException only leaves a temp folder behind and does not fail
        // the test.
        await _handle.DisposeAsync();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}

/// <summary>
/// Speaks the client's wire format: the envelope, its member order and the MD5 signature. Two clients
/// sharing one session need apart <paramref name="firstTime"/>s: the server binds each time to one request.
/// </summary>
public sealed class GameClient(HttpClient http, long firstTime = 1000)
{
    /// <summary>
    /// Raised by 17 before use, so the default start sends 1017, then 1034, and no generated time
    /// repeats within one client.
    /// </summary>
    private long _time = firstTime;

    public string UserId { get; set; } = "";
    public string Token { get; set; } = "";

    /// <summary>
    /// The three parts are joined without separators: id "u1", time 1017 and token "t" hash the
    /// text "u11017t" into 32 lowercase hex digits.
    /// </summary>
    public static string Sign(string userId, long time, string token) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(userId + time.ToString(CultureInfo.InvariantCulture) + token)));

    public string EnvelopeText(JToken? payload, long? time = null, string? signature = null)
    {
        // A time passed in is used as it is and leaves the counter alone, so a test can repeat or
        // pick a time.
        var t = time ?? (_time += 17);
        // A null argument means "work it out": null until both id and token are set, the real
        // signature afterwards. Pass a string to send a wrong one.
        var sig = signature ?? (UserId.Length == 0 || Token.Length == 0 ? null : Sign(UserId, t, Token));
        var envelope = new JObject
        {
            ["appId"] = "qd", ["userId"] = UserId, ["appVersion"] = "1.0.0",
            ["signature"] = sig, ["time"] = t, ["payload"] = payload ?? JValue.CreateNull(),
        };
        return envelope.ToString(Formatting.None);
    }

    public Task<JObject> PostAsync(string path, JToken? payload = null) => PostRawAsync(path, EnvelopeText(payload));

    public async Task<JObject> PostRawAsync(string path, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(path, content);
        // Refusals are expected to arrive as HTTP 200 too, with the outcome in the body's code, so
        // any other status fails the test here.
        Assert.Equal(200, (int)response.StatusCode);
        return JObject.Parse(await response.Content.ReadAsStringAsync());
    }

    /// <summary>Posts and asserts code 0; returns the payload.</summary>
    public async Task<JToken> OkAsync(string path, JToken? payload = null)
    {
        var answer = await PostAsync(path, payload);
        Assert.True((int)answer["code"]! == 0, $"{path} answered {answer}");
        return answer["payload"]!;
    }

    public async Task CreateRegisterLoginAsync(string password)
    {
        // The id must be stored before registering because the next envelope carries it. Both
        // requests go unsigned on a fresh client, as Token is still empty.
        UserId = (string)(await OkAsync("/uuid/create"))!;
        await OkAsync("/register", new JObject { ["pass"] = password, ["lang"] = "en", ["platform"] = "android", ["deviceInfo"] = "Linux|test" });
        await LoginAsync(password);
    }

    public async Task<JObject> LoginAsync(string password)
    {
        var answer = await PostAsync("/login", new JObject { ["pass"] = password, ["lang"] = "en", ["platform"] = "android" });
        // A failed login keeps the earlier token and still returns the answer, so a test can check
        // the refusal code.
        if ((int)answer["code"]! == 0)
        {
            Token = (string)answer["payload"]!["token"]!;
        }

        return answer;
    }

    public async Task<Dictionary<string, int>> ItemsAsync()
    {
        var profile = await OkAsync("/profile/get");
        return profile["items"]!.ToObject<Dictionary<string, int>>()!;
    }

    /// <summary>
    /// An item missing from the profile counts as 0.
    /// </summary>
    public async Task<int> CountAsync(string item) => (await ItemsAsync()).GetValueOrDefault(item);
}

public static class Codes
{
    public static int Of(JObject answer) => (int)answer["code"]!;
}
