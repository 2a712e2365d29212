/*
 * Runs the client's start chain against a local server through a proxy that records requests and
 * can script answers or go down. A NetFixture is one run of the game on a device directory;
 * StartChain begins the chain, and RunUntil or RunFor then drives the frames in which it advances.
 * The tests then compare the proxy's log with the session, manager and events. They cover the
 * order and form of the requests, pings, retries, the maintenance and version locks, refused hosts
 * and the server clock.
 */
using Casefile.Game.Net;
using Casefile.Game.Net.Clients;
using Casefile.Platform.Promises;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Casefile.Game.Tests.Net;

public sealed class StartChainTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body, so tests can use both
    /// fields without null checks.
    /// </summary>
    private NetServer _server = null!;
    private string _device = null!;

    public async Task InitializeAsync()
    {
        _server = await NetServer.StartAsync();
        // Fixtures given this same path share saved preferences and credentials, which is how a
        // test plays a second start on one device.
        _device = Path.Combine(_server.DataDir, "device");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private WireProxy Proxy => _server.Proxy;

    [Fact]
    public void FreshInstallSendsTheChainInOrderWithSignedEnvelopes()
    {
        // The block disposes the first client before the second one opens the same device
        // directory.
        using (var game = new NetFixture(Proxy, _device))
        {
            game.StartChain();
            game.RunUntil(() => game.Manager.Started);

            // The chain does not wait for the one-time choice sync: it goes out beside the profile.
            var sent = Proxy.Requests.Select(r => r.Method + " " + r.Path).ToList();
            // The choice sync is filtered out because its place among the later requests is not
            // fixed; the two assertions after this pin its count and earliest position.
            Assert.Equal(
                ["GET /time", "GET /qd/settings", "POST /uuid/create", "POST /register", "POST /login", "GET /qd/config", "POST /qd/book/list",
                    "POST /storage/get", "POST /qd/daypass/get", "POST /profile/get", "POST /settings/get", "POST /vip/list"],
                sent.Where(r => r != "POST /qd/book/chapter/sync"));
            Assert.Single(sent, r => r == "POST /qd/book/chapter/sync");
            Assert.True(sent.IndexOf("POST /qd/book/chapter/sync") > sent.IndexOf("POST /storage/get"));

            var gets = Proxy.Requests.Where(r => r.Method == "GET").ToList();
            Assert.All(gets, r => Assert.Equal("", r.Body));
            Assert.All(gets, r => Assert.Null(r.ContentType));

            var posts = Proxy.Requests.Where(r => r.Method == "POST").ToList();
            Assert.All(posts, r => Assert.Equal("application/json", r.ContentType));
            foreach (var post in posts)
            {
                var envelope = JObject.Parse(post.Body);
                // The comparison is of sequences, so the order of the envelope's members is
                // checked as well as their names.
                Assert.Equal(["appId", "userId", "appVersion", "signature", "time", "payload"], envelope.Properties().Select(p => p.Name));
                Assert.Equal("qd", (string?)envelope["appId"]);
                Assert.Equal("1.0.0", (string?)envelope["appVersion"]);
            }

            // The POSTs are picked by position: 0 create, 1 register, 2 login, 3 book list. The
            // choice sync cannot shift these, as it comes after the storage request.
            var create = JObject.Parse(posts[0].Body);
            // No account exists yet, so the id is an empty string, while signature and payload are
            // present as explicit nulls.
            Assert.Equal("", (string?)create["userId"]);
            Assert.Equal(JTokenType.Null, create["signature"]!.Type);
            Assert.Equal(JTokenType.Null, create["payload"]!.Type);

            var userId = game.Session.UserId;
            Assert.False(string.IsNullOrEmpty(userId));
            // The register request already carries the new id but is still unsigned, because the
            // token needed for signing comes with the login.
            var register = JObject.Parse(posts[1].Body);
            Assert.Equal(userId, (string?)register["userId"]);
            Assert.Equal(JTokenType.Null, register["signature"]!.Type);
            Assert.Equal(["pass", "lang", "platform", "deviceInfo"], ((JObject)register["payload"]!).Properties().Select(p => p.Name));
            Assert.Equal("Linux 6.1|Desk", (string?)register["payload"]!["deviceInfo"]);
            Assert.Equal("android", (string?)register["payload"]!["platform"]);

            var login = JObject.Parse(posts[2].Body);
            Assert.Equal(JTokenType.Null, login["signature"]!.Type);
            // Device info belongs to the registration and is not repeated at login.
            Assert.Equal(["pass", "lang", "platform"], ((JObject)login["payload"]!).Properties().Select(p => p.Name));

            // Only requests after the login are signed, with the server's own formula.
            var bookList = JObject.Parse(posts[3].Body);
            // The time is taken from the envelope itself, since the signature covers exactly that
            // value.
            var time = (long)bookList["time"]!;
            Assert.Equal(Casefile.Server.Wire.Signature.Compute(userId, time, game.Session.Token), (string?)bookList["signature"]);
            Assert.Equal("en", (string?)bookList["payload"]!["lang"]);

            // The password is a secret: in the credential store, never in the preferences.
            Assert.Equal(game.Session.Pass, game.Credentials.Get("apppass"));
            Assert.False(game.Preferences.Has("apppass"));
            Assert.Equal(userId, game.Preferences.GetString("appuser"));

            Assert.NotNull(game.Config.AppSettingsData);
            Assert.NotNull(game.Config.MainConfigData);
            Assert.NotEmpty(game.Config.BookListConfigData!.Books!);
            // A lower bound in Unix seconds, in 2020, shows that the server's time was taken over
            // without depending on the current date.
            Assert.True(game.Client.ServiceServerTimeSeconds > 1_600_000_000);

            // The choice sync runs beside the chain and may end after it: a run closed before its
            // answer would rightly send it again at the next start.
            game.RunUntil(() => game.Preferences.GetInt(NetworkManager.ProgressSyncedKey, -1) == game.Manager.SyncedProgressVersion);
        }

        // Without clearing, the list checked below would still begin with the first run's
        // requests.
        Proxy.ClearLog();
        using var second = new NetFixture(Proxy, _device);
        second.StartChain();
        second.RunUntil(() => second.Manager.Started);
        // The saved account makes create and register unnecessary, and the recorded sync version
        // makes the choice sync unnecessary. Nothing is filtered here, so any of the three would
        // fail the test.
        Assert.Equal(["/time", "/qd/settings", "/login", "/qd/config", "/qd/book/list", "/storage/get", "/qd/daypass/get", "/profile/get", "/settings/get", "/vip/list"], Proxy.Paths);
    }

    [Fact]
    public void PingRepeatsEveryMinuteAfterTheChainAndOnResume()
    {
        using var game = new NetFixture(Proxy, _device);
        // The listeners are registered before the pause events are raised, so the empty log below
        // shows that a resume before the chain has started sends no ping.
        game.Manager.RegisterListeners();
        game.Events.RaiseApplicationPause(false);
        game.RunFor(1);
        Assert.Empty(Proxy.Paths);
        game.StartChain();
        game.RunUntil(() => game.Manager.Started);
        Assert.DoesNotContain("/ping", Proxy.Paths);

        // Half-second frames stop just short of the minute: no ping after 59 seconds, then the
        // first one soon after. Another 50 seconds add none, and the second comes when its own
        // minute is over.
        game.RunFor(59, 0.5f);
        Assert.DoesNotContain("/ping", Proxy.Paths);
        game.RunUntil(() => Proxy.Paths.Count(p => p == "/ping") == 1, 0.5f);
        game.RunFor(50, 0.5f);
        Assert.Single(Proxy.Paths, p => p == "/ping");
        game.RunUntil(() => Proxy.Paths.Count(p => p == "/ping") == 2, 0.5f);

        // Resuming sends the third ping.
        game.Events.RaiseApplicationPause(true);
        game.Events.RaiseApplicationPause(false);
        game.RunUntil(() => Proxy.Paths.Count(p => p == "/ping") == 3);
    }

    [Fact]
    public void ServerGoneShowsTheNetworkLineAndTheSameRequestsGoThroughWhenBack()
    {
        using var game = new NetFixture(Proxy, _device);
        // Set before the chain starts, so that its very first request fails.
        Proxy.Down = true;
        game.StartChain();
        // Three failed tries show that the same request is repeated, while the loading pop-up is
        // counted once and not once per failure.
        game.RunUntil(() => Proxy.Requests.Count >= 3);

        Assert.Equal(1, game.Events.LoadingCount);
        Assert.Equal("Network error, please check your internet connection", game.Events.LineInfo);
        Assert.All(Proxy.Paths, p => Assert.Equal("/time", p));

        Proxy.Down = false;
        game.RunUntil(() => game.Manager.Started);
        Assert.Equal(0, game.Events.LoadingCount);
        Assert.Null(game.Events.LineInfo);
        // The repeated time requests are skipped; what follows must be the whole chain with each
        // step once, so the outage made no later step run twice.
        Assert.Equal(
            ["/qd/settings", "/uuid/create", "/register", "/login", "/qd/config", "/qd/book/list", "/storage/get", "/qd/daypass/get", "/profile/get", "/settings/get", "/vip/list"],
            Proxy.Paths.SkipWhile(p => p == "/time").Where(p => p != "/qd/book/chapter/sync"));
    }

    [Fact]
    public void StepWhoseTransportGivesUpIsRejectedThenRetriedByTheChain()
    {
        using var game = new NetFixture(Proxy, _device);
        // The settings are replaced before the task is made. Two retries after the first try give
        // the three requests counted below.
        game.Client.TaskSettings = game.Client.TaskSettings with { Retries = 2 };
        Proxy.Down = true;

        // Creating the task is enough to start it; running frames carries it to its end.
        var task = new TimeClient.ServiceServerTimeTask(game.Client);
        game.RunUntil(() => task.State != PromiseState.Pending);
        Assert.Equal(PromiseState.Rejected, task.State);
        Assert.Equal(3, Proxy.Requests.Count);

        Proxy.ClearLog();
        game.StartChain();
        // At three requests per attempt, six mean that the step gave up once and the chain began
        // it again.
        game.RunUntil(() => Proxy.Requests.Count >= 6);
        Assert.Contains(game.Events.Errors, e => e.StartsWith("NetworkManager: start step failed", StringComparison.Ordinal));
        Proxy.Down = false;
        game.RunUntil(() => game.Manager.Started);
        Assert.Null(game.Events.LineInfo);
    }

    [Fact]
    public void AStepThatGaveUpIsReportedWithWhyAndRetryTriesItAtOnceInsteadOfAfterThePause()
    {
        using var game = new NetFixture(Proxy, _device);
        // One retry keeps the failure short, and the 30-second delay is long enough to tell an
        // immediate retry from a waited one.
        game.Client.TaskSettings = game.Client.TaskSettings with { Retries = 1, RetrySecondsDelay = 30 };
        var gaveUp = new List<string>();
        var recovered = 0;
        game.Manager.StartStepGaveUp += gaveUp.Add;
        game.Manager.StartStepRecovered += () => recovered++;
        Proxy.Down = true;

        game.StartChain();
        // At half a second per frame, a 30-second wait passes in about 60 frames.
        game.RunUntil(() => gaveUp.Count == 1, frameSeconds: 0.5f);
        Assert.False(string.IsNullOrEmpty(gaveUp[0]));
        Assert.Equal(0, recovered);

        Proxy.Down = false;
        // Counted before the retry is asked for, so a higher count can come just from the new
        // attempt.
        var sent = Proxy.Requests.Count;
        game.Manager.RetryStartStepNow();
        // Frames that take no time: the step is tried again although its 30 s pause can never end.
        game.RunUntil(() => Proxy.Requests.Count > sent, frameSeconds: 0f);
        game.RunUntil(() => game.Manager.Started);
        // Recovery is announced once, when the failed step gets through, and not for the steps
        // after it.
        Assert.Equal(1, recovered);
        Assert.Single(gaveUp);
    }

    /// <summary>
    /// The maintenance value acts as an end time: this one lies far ahead and locks, while zero
    /// does not. In the second case 1.0.1 is newer than the client's 1.0.0.
    /// </summary>
    [Theory]
    [InlineData("{\"Version\":\"1.0.0\",\"Maintenance\":4102444800}", "ShowMaintenancePanel")]
    [InlineData("{\"Version\":\"1.0.1\",\"Maintenance\":0}", "ShowNewVersionPanel")]
    public void MaintenanceOrNewerVersionLocksTheClient(string settings, string panel)
    {
        using var game = new NetFixture(Proxy, _device);
        Proxy.Script("/qd/settings", settings);
        game.StartChain();
        game.RunUntil(() => game.Events.Raised.Contains(panel));
        // Running on for 20 seconds gives the chain time to send something more, which the lock
        // must prevent.
        game.RunFor(20);

        Assert.True(game.Session.Locked);
        Assert.Equal(["/time", "/qd/settings"], Proxy.Paths);
        Assert.False(game.Manager.Started);
        // A task made while the client is locked is left pending, not rejected.
        Assert.Equal(PromiseState.Pending, new TimeClient.PingTask(game.Client).State);
    }

    [Fact]
    public void AMaintenanceThatHasEndedLocksNothing()
    {
        using var game = new NetFixture(Proxy, _device);
        // An end time of 1 is long past, so the chain runs through as if no maintenance had been
        // set.
        Proxy.Script("/qd/settings", "{\"Version\":\"1.0.0\",\"Maintenance\":1}");
        game.StartChain();
        game.RunUntil(() => game.Manager.Started);

        Assert.False(game.Session.Locked);
        Assert.DoesNotContain("ShowMaintenancePanel", game.Events.Raised);
    }

    [Fact]
    public void UnusableSettingsHostsAreIgnoredAndLogged()
    {
        using var game = new NetFixture(Proxy, _device);
        // The server address is plain http on a host that is not loopback, and the CDN address is
        // ftp. Each is refused separately with its own log line, and the session keeps the
        // addresses it had.
        Proxy.Script("/qd/settings", "{\"Version\":\"1.0.0\",\"Server\":\"http://game.example.org\",\"CDN\":\"ftp://files.example.org\"}");
        game.StartChain();
        game.RunUntil(() => game.Manager.Started);

        Assert.Equal(Proxy.BaseUrl, game.Session.AppServerHost);
        Assert.Equal(Proxy.BaseUrl + "/content/", game.Session.CdnServerHost);
        Assert.Equal(2, game.Events.NetLines.Count(l => l.Contains("ignored", StringComparison.Ordinal)));
    }

    [Fact]
    public void UnparsableTimeIsRepeatedNotTakenAsZero()
    {
        var clock = new Casefile.Platform.Core.ManualWallClock(1_700_000_000_000);
        using var game = new NetFixture(Proxy, _device, wallClock: clock);
        // The scripted answers are used in turn: the first cannot be parsed and causes a second
        // request. That one gives 1,700,000,010 seconds, 10,000 ms ahead of the manual clock, so
        // the delta is positive when the server is ahead.
        Proxy.Script("/time", "soon", "1700000010");
        var task = new TimeClient.ServiceServerTimeTask(game.Client);
        game.RunUntil(() => task.State != PromiseState.Pending);

        Assert.Equal(PromiseState.Resolved, task.State);
        Assert.Equal(2, Proxy.Paths.Count);
        Assert.Equal(1_700_000_010, game.Client.ServiceServerTimeSeconds);
        Assert.Equal(10_000, game.Client.LocalTimeDeltaMillis);
    }
}
