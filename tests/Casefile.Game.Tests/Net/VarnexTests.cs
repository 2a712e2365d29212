/*
 * Checks how VarnexTarget groups game events into numbered batches, posts them over HTTP, and
 * keeps what could not be delivered. Before each test a local server, its recording proxy and a
 * logged-in client are started. Ready then builds a target on a shared state folder and runs the
 * game loop until its start-up walk is over. Tests feed events in, pump the loop until IsWalking
 * clears, and read the outcome from the proxy's log through Posts and from the target's State.
 */
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Newtonsoft.Json.Linq;

namespace Casefile.Game.Tests.Net;

public sealed class VarnexTests : IAsyncLifetime
{
    /// <summary>
    /// Inside this class the constant hides System.IO.Path, so file paths below are built with the
    /// fully qualified name.
    /// </summary>
    private const string Path = NetworkManager.VarnexEventsPath;
    private Calls _calls = null!;
    private EventManager _events = null!;
    private string _folder = null!;

    public async Task InitializeAsync()
    {
        _calls = await Calls.StartAsync();
        _events = new EventManager();
        _folder = System.IO.Path.Combine(_calls.Server.DataDir, "varnex");
        Directory.CreateDirectory(_folder);
    }

    public async Task DisposeAsync() => await _calls.DisposeAsync();

    /// <summary>A logged-in client whose Varnex host is the local server behind the proxy.</summary>
    private sealed class Calls : IAsyncDisposable
    {
        public NetServer Server { get; private init; } = null!;

        public NetFixture Game { get; private init; } = null!;

        public WireProxy Proxy => Server.Proxy;

        public NetworkManager Manager => Game.Manager;

        /// <summary>
        /// The server comes first because the game needs its proxy address and data folder. Login
        /// is driven by pumping the game loop until the promise settles, whether it succeeds or
        /// fails.
        /// </summary>
        public static async Task<Calls> StartAsync()
        {
            var server = await NetServer.StartAsync();
            var game = new NetFixture(server.Proxy, System.IO.Path.Combine(server.DataDir, "device"), d => d with { VarnexHost = server.Proxy.BaseUrl });
            game.Manager.LoadNetworkSettings();
            var login = game.Manager.StartUserSession();
            game.RunUntil(() => login.State != Casefile.Platform.Promises.PromiseState.Pending);
            // Drops the login traffic, so the log holds only what happens after start-up.
            server.Proxy.ClearLog();
            return new Calls { Server = server, Game = game };
        }

        /// <summary>
        /// The game goes first, while the server it talks to is still up.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            Game.Dispose();
            await Server.DisposeAsync();
        }
    }

    /// <summary>
    /// Init returns a routine that advances only while the game loop runs, hence RunUntil. Waiting
    /// for the walk as well means no start-up send overlaps the test. A second call in the same
    /// test reads the same folder and so acts as a restart.
    /// </summary>
    private VarnexTarget Ready()
    {
        var target = new VarnexTarget(_calls.Manager, _events, _calls.Game.Logger, _folder);
        _calls.Game.Runtime.Routines.Start(target.Init()!);
        _calls.Game.RunUntil(() => target.IsReady && !target.IsWalking);
        return target;
    }

    /// <summary>The posted bodies, dates left as the texts sent.</summary>
    private List<JObject> Posts() => _calls.Proxy.Requests.Where(r => r.Path == Path)
        .Select(r => (JObject)JToken.ReadFrom(new Newtonsoft.Json.JsonTextReader(new StringReader(r.Body)) { DateParseHandling = Newtonsoft.Json.DateParseHandling.None }))
        .ToList();

    [Fact]
    public void AMarkerClosesTheBatchWithTheEventBeforeItAndPostsItInTheServiceBody()
    {
        var target = Ready();
        target.SendEvent("WindowOpen", new() { ["x"] = 1 });
        target.SendEvent("agency_open", new() { ["rooms"] = 2, ["nested"] = new Dictionary<string, object?> { ["a"] = "b" } });
        // The marker closes the batch but is not an event in it: its name goes to
        // gameplayMarkerData and agency_open stays the single item. WindowOpen is missing because
        // that name is not accepted.
        target.SendEvent("openAgency", new() { ["ignored"] = true });
        Assert.Equal(1, target.State!.CurBatchId); // closed before the call returned
        _calls.Game.RunUntil(() => !target.IsWalking);

        var body = Assert.Single(Posts());
        Assert.Equal(new[] { "gameplayMarkerData", "events", "attempt", "version" }, body.Properties().Select(p => p.Name));
        Assert.Equal("openAgency", (string?)body["gameplayMarkerData"]!["marker"]);
        Assert.Equal(_calls.Game.Session.UserId, (string?)body["gameplayMarkerData"]!["playerId"]);
        Assert.Equal((1, 0), ((int)body["attempt"]!, (int)body["version"]!));
        var item = (JObject)Assert.Single((JArray)body["events"]!);
        Assert.Equal(
            new[] { "uuid", "playerId", "deviceId", "clientDT", "timeDelta", "platform", "clientVersion", "eventType", "eventData", "extraParams" },
            item.Properties().Select(p => p.Name));
        Assert.Equal(("agency_open", "android", "device-1"), ((string)item["eventType"]!, (string)item["platform"]!, (string)item["deviceId"]!));
        Assert.Equal(2, (int)item["eventData"]!["rooms"]!);
        // Seven fraction digits and no zone suffix; the check works on the raw text because Posts
        // turns date parsing off.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}$", (string)item["clientDT"]!);
        Assert.Empty(target.State.EventsBatch!);
    }

    /// <summary>
    /// Ids are ushort and wrap. From 5 the walk visits 5, 4, 3, 2, 1. From 0 it visits 0, then
    /// 65535 down to 1, which is 65536 visits. From 65534 it starts at 65535 and the next id is 0,
    /// giving 65535 visits.
    /// </summary>
    public static TheoryData<ushort, ushort, int, ushort, ushort> WalkCases => new()
    {
        // current id -> id after the walk, visits, first visit, last visit
        { 5, 6, 5, 5, 1 },
        { 0, 1, 65536, 0, 1 },
        { 65534, 0, 65535, 65535, 1 },
    };

    [Theory]
    [MemberData(nameof(WalkCases))]
    public void AWalkClosesTheCurrentBatchAndVisitsDownwardStoppingBeforeZero(ushort current, ushort next, int visits, ushort first, ushort last)
    {
        var target = Ready();
        target.State!.CurBatchId = current;
        // Id 3 lies on the path of all three walks, so each case must come across this batch and
        // remove it.
        target.State.EventsBatch![3] = new StoreStatEventsData(); // nothing in it: removed unsent

        _calls.Game.Runtime.Routines.Start(target.DisposeEventsBatch());
        _calls.Game.RunUntil(() => !target.IsWalking);

        Assert.Equal(next, target.State.CurBatchId);
        Assert.Equal(visits, target.LastWalk.Count);
        Assert.Equal((first, last), (target.LastWalk[0], target.LastWalk[^1]));
        // The second visit shows the direction: 4 after 5, 65534 after 65535, and 65535 after 0
        // through the wrap.
        Assert.Equal(current == 0 ? 65535 : first - 1, target.LastWalk[1]);
        Assert.Empty(target.State.EventsBatch);
        Assert.Empty(Posts());
    }

    [Fact]
    public void WhileASendIsPendingNothingIsSentTwiceAndNoEventIsLost()
    {
        var target = Ready();
        var gate = new TaskCompletionSource();
        _calls.Proxy.Gates[Path] = gate;
        target.SendEvent("choice", null);
        target.SendEvent("getChoose", null); // closes and sends the batch holding "choice"
        // The proxy records a request before it waits at the gate, so the post is countable while
        // its answer is still held back.
        _calls.Game.RunUntil(() => Posts().Count == 1);

        target.SendEvent("choice_made", null);
        target.SendEvent("getDecor", null); // a second marker while the first send waits
        target.SendEvent("bank_open", null);
        target.Save(); // the minute save starts a walk too
        _calls.Game.RunFor(1);
        Assert.Single(Posts());

        // Releases the held answer; removing the gate lets later posts pass without waiting.
        gate.SetResult();
        _calls.Proxy.Gates.TryRemove(Path, out _);
        _calls.Game.RunUntil(() => !target.IsWalking && Posts().Count >= 2);
        // bank_open has no marker after it, so a save is what makes sure its batch is closed and
        // sent.
        target.Save();
        _calls.Game.RunUntil(() => !target.IsWalking);

        // Each batch went out once: the marked ones with their events, the last one on its own.
        var batches = Posts().Select(b => (b["gameplayMarkerData"] is JObject marker ? (string)marker["marker"]! : "none") + ":" + string.Join(",", ((JArray)b["events"]!).Select(e => (string)e["eventType"]!))).ToList();
        // Sorted, because the order of arrival is not part of the rule being checked.
        Assert.Equal(new[] { "getChoose:choice", "getDecor:choice_made", "none:bank_open" }, batches.Order());
        Assert.All(Posts(), b => Assert.Equal(1, (int)b["attempt"]!));
        Assert.Empty(target.State!.EventsBatch!);
    }

    [Fact]
    public void AFailedPostIsSentTwiceKeptAndSentAgainWithAHigherAttemptAfterARestart()
    {
        var target = Ready();
        // Files the coming batch under key 5, which is looked up again below.
        target.State!.CurBatchId = 5;
        _calls.Proxy.Down = true;
        target.SendEvent("ad_started", new() { ["placement"] = "WatchAd" });
        target.SendEvent("pointsFinish", null);
        _calls.Game.RunUntil(() => !target.IsWalking);
        // The proxy logs a request before dropping it, so both tries of the one walk are counted.
        // Together they raise Attempt by one only.
        Assert.Equal(2, _calls.Proxy.Requests.Count(r => r.Path == Path));
        Assert.Single(target.State!.EventsBatch!);
        target.Save(); // written with one attempt; its walk fails once more
        _calls.Game.RunUntil(() => !target.IsWalking);
        Assert.Equal(2, target.State.EventsBatch![5].Attempt);

        _calls.Proxy.Down = false;
        _calls.Proxy.ClearLog();
        // The state file was written when Attempt was 1; the later failure raised it to 2 in
        // memory only. The restarted target therefore posts attempt 1 + 1 = 2, not 3, during its
        // start-up walk.
        var restarted = Ready();

        var body = Assert.Single(Posts());
        Assert.Equal(2, (int)body["attempt"]!);
        Assert.Equal("ad_started", (string?)body["events"]![0]!["eventType"]);
        Assert.Empty(restarted.State!.EventsBatch!);
        Assert.True(File.Exists(System.IO.Path.Combine(_folder, "varnextargetstate.data")));
    }

    [Fact]
    public void EventsBeforeSetUpAndUnknownNamesAreDropped()
    {
        var target = new VarnexTarget(_calls.Manager, _events, _calls.Game.Logger, _folder);
        target.SendEvent("session_start", null);
        _calls.Game.Runtime.Routines.Start(target.Init()!);
        _calls.Game.RunUntil(() => target.IsReady);
        target.SendEvent("WindowOpen", null);

        // The wait above ends at IsReady, perhaps in the middle of the walk, so both no batch and
        // a batch without events are accepted.
        Assert.True(target.State!.EventsBatch!.Count == 0 || target.State.EventsBatch.Values.All(b => b.Events!.Count == 0));
    }
}
