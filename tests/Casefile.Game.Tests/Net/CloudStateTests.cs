/*
 * Runs the client's storage code against a test server and checks how the player's state is
 * uploaded, read back, repeated after bad answers and swapped when accounts are linked. A
 * NetFixture plays one run of the game on a device folder, and a PlayerWorld on top of it logs in
 * and drives promises until they settle. Requests pass through the server's proxy, which records
 * them and can be given scripted answers, so a test can check both the resulting state and what
 * was sent. Log in comes before a storage request that is meant to reach the server. Two fixtures
 * opened one after the other on the same folder stand for a restart of the game.
 */
using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Game.Net.Clients;
using Casefile.Game.UI;
using Casefile.Platform.Promises;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Casefile.Game.Tests.Net;

/// <summary>
/// xUnit builds a new instance for each test case, so InitializeAsync gives each case its own
/// server and device folder, and no stored state or request log carries over between cases.
/// </summary>
public sealed class CloudStateTests : IAsyncLifetime
{
    private NetServer _server = null!;
    /// <summary>
    /// Folder handed to NetFixture as the device's local data. Reusing it within a test keeps
    /// preferences such as the sync marker across a simulated restart.
    /// </summary>
    private string _device = null!;

    public async Task InitializeAsync()
    {
        _server = await NetServer.StartAsync();
        _device = Path.Combine(_server.DataDir, "device");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private WireProxy Proxy => _server.Proxy;

    /// <summary>
    /// Parses the recorded body and returns its "payload" object. The cast fails on a JSON null, so
    /// use this only for requests that carry members in their payload.
    /// </summary>
    private static JObject Payload(WireRequest request) => (JObject)JObject.Parse(request.Body)["payload"]!;

    [Fact]
    public void NewPlayerGetsTheDefaultStateAndARestartReadsBackWhatWasUploaded()
    {
        string uploaded;
        // The first run is disposed at the end of this block, before the second one opens the same
        // device folder.
        using (var game = new NetFixture(Proxy, _device))
        {
            var world = new PlayerWorld(game);
            world.LogIn();
            // False asks for the player's own state and needs no link type. The link tests pass
            // true together with the name of the linked service.
            world.Settle(game.Manager.AppStorageGetRequest(false, string.Empty));

            var state = Assert.IsType<GameState>(game.GameManager.GameState);
            // Nothing is stored for a new player, so the read must end in the default state rather
            // than an error. The two are compared as JSON text.
            Assert.Equal(GameState.LoadDefault(null).ToJson(), state.ToJson());
            // The state announced as loaded must be the very object the game keeps, since later
            // changes are made on that object.
            Assert.Same(state, Assert.Single(world.LoadedStates));
            Assert.True(world.Inventory.IsInventoryAvailable);

            // Two values that differ from the default make sure the second run cannot pass by
            // simply creating a default state again.
            state.InventoryManagerState.ChaptersComplete.Add("book1$ch1");
            state.rewardManagerState.FreeChoicesCount = 3;
            world.Save.Save();
            // Save only starts the upload, so the loop runs until it is finished before the
            // request is inspected.
            game.RunUntil(() => !world.Save.IsUploading);
            var put = Proxy.Requests.Last(r => r.Path == "/storage/put");
            var bucket = (JObject)Assert.Single((JArray)Payload(put)["buckets"]!);
            Assert.Equal(["id", "data", "access"], bucket.Properties().Select(p => p.Name));
            Assert.Equal("sdata", (string?)bucket["id"]);
            // The state travels as a string that holds JSON, not as a nested object. This is why
            // the server can keep it unchanged and the text can be compared exactly.
            Assert.Equal(JTokenType.String, bucket["data"]!.Type);
            Assert.Equal(4, (int)bucket["access"]!);
            uploaded = (string)bucket["data"]!;
            Assert.Equal(state.ToJson(), uploaded);
        }

        // The server's own file holds the text.
        using (var db = new SqliteConnection("Data Source=" + Path.Combine(_server.DataDir, "server", "casefile-server.db") + ";Mode=ReadOnly;Pooling=False"))
        {
            // The server is still running on this file, so the connection only reads. With pooling
            // off, disposing it really closes the file instead of keeping a handle open in the
            // pool.
            db.Open();
            using var command = db.CreateCommand();
            command.CommandText = "SELECT data FROM storage WHERE bucket = 'sdata'";
            // ExecuteScalar gives null when no row matches, which fails the comparison because the
            // uploaded text is not null.
            Assert.Equal(uploaded, command.ExecuteScalar() as string);
        }

        using var again = new NetFixture(Proxy, _device);
        var next = new PlayerWorld(again);
        next.LogIn();
        next.Settle(again.Manager.AppStorageGetRequest(false, string.Empty));
        Assert.Equal(uploaded, again.GameManager.GameState!.ToJson());
        Assert.Contains("book1$ch1", again.GameManager.GameState.InventoryManagerState.ChaptersComplete);
    }

    /// <summary>
    /// In the first case there is no state at all. In the second a state exists, but the text given
    /// as socialData takes its place, and "null" counts as an empty state. The two cases must give
    /// different messages.
    /// </summary>
    [Theory]
    [InlineData(false, null, NetworkManager.GameStateNullMessage)]
    [InlineData(true, "null", NetworkManager.GameStateStringEmptyMessage)]
    public void UploadWithoutAStateIsRejectedBeforeAnythingIsSent(bool withState, string? socialData, string message)
    {
        using var game = new NetFixture(Proxy, _device);
        game.GameManager.GameState = withState ? GameState.LoadDefault(null) : null;
        var upload = new StorageClient.StoragePutTask(game.Client, () => game.GameManager.GameState, socialData);

        // The state is checked right after construction without running the game loop, so the
        // rejection must happen inside the constructor, before any send.
        Assert.Equal(PromiseState.Rejected, upload.State);
        Assert.Equal(message, upload.Error!.Message);
        Assert.Equal(0, upload.Sends);
        Assert.Empty(Proxy.Requests);
    }

    // A server error and an answer without its record are both repeated.
    [Theory]
    [InlineData("{\"code\":500}")]
    [InlineData("null")]
    public void ARepeatedUploadSendsTheStateOfTheMomentOfTheRepeat(string firstAnswer)
    {
        using var game = new NetFixture(Proxy, _device);
        var world = new PlayerWorld(game);
        world.LogIn();
        var state = GameState.LoadDefault(null);
        game.GameManager.GameState = state;
        // The scripted answer serves only the first put. The repeat goes through to the real
        // server, which accepts it.
        Proxy.Script("/storage/put", firstAnswer);

        // The task takes a delegate instead of a state, and calls it for each send. The first body
        // is built during construction, before the next line changes the count, so it holds 0; the
        // repeat asks the delegate again and holds 7.
        var upload = new StorageClient.StoragePutTask(game.Client, () => game.GameManager.GameState, null);
        state.rewardManagerState.FreeChoicesCount = 7;
        world.Settle(upload);

        // Each body is parsed twice: once as the request, then again for the JSON text inside the
        // bucket's data string.
        var sent = Proxy.Requests.Where(r => r.Path == "/storage/put").Select(r => JObject.Parse((string)Payload(r)["buckets"]![0]!["data"]!)).ToList();
        Assert.Equal(2, sent.Count);
        Assert.Equal(0, (int)sent[0]["rewardManagerState"]!["FreeChoicesCount"]!);
        Assert.Equal(7, (int)sent[1]["rewardManagerState"]!["FreeChoicesCount"]!);
    }

    // A missing record, a server error and an answer without its payload are repeated, never taken
    // as "nothing stored" (which would start the player over) or as a failed read.
    [Theory]
    [InlineData("null")]
    [InlineData("{\"code\":500}")]
    [InlineData("{\"code\":0}")]
    public void ABadAnswerToTheOwnReadIsRepeatedAndTheStoredStateLoaded(string firstAnswer)
    {
        using var game = new NetFixture(Proxy, _device);
        var world = new PlayerWorld(game);
        world.LogIn();
        var stored = GameState.LoadDefault(null);
        // The default count is 0, so reading 5 later proves that the stored state was loaded and
        // not a fresh default.
        stored.rewardManagerState.FreeChoicesCount = 5;
        Store(world, stored);

        // A link read left open must not turn the own read into a read of the other account.
        game.Client.OwnerId = "someone-else";
        // Drops the requests of the log in and of the upload above, so that the log holds just the
        // read under test.
        Proxy.ClearLog();
        Proxy.Script("/storage/get", firstAnswer);
        world.Settle(game.Manager.AppStorageGetRequest(false, string.Empty));

        Assert.Equal(5, game.GameManager.GameState!.rewardManagerState.FreeChoicesCount);
        var reads = Proxy.Requests.Where(r => r.Path == "/storage/get").ToList();
        // One read receives the scripted bad answer and the second is answered by the server. Both
        // must name the player's own id, although OwnerId points to another account.
        Assert.Equal(2, reads.Count);
        Assert.All(reads, r => Assert.Equal(game.Session.UserId, (string?)Payload(r)["ownerId"]));
        Assert.All(reads, r => Assert.Equal(["sdata"], Payload(r)["bucketIds"]!.Select(b => (string?)b)));
    }

    /// <summary>
    /// Each row gives the bucket id, its data, whether a state comes out, and how the problem text
    /// starts. The third problem ends in a colon because parser details follow it, so the test
    /// compares only the beginning.
    /// </summary>
    public static TheoryData<string, string?, bool, string?> StoredBuckets => new()
    {
        { "other", "{}", false, "no \"sdata\" bucket in the stored state" },
        { "sdata", "null", false, "the stored state is empty" },
        { "sdata", "[1,", false, "the stored state cannot be read: " },
        { "sdata", "{\"rewardManagerState\":{\"FreeChoicesCount\":6}}", true, null },
    };

    [Theory]
    [MemberData(nameof(StoredBuckets))]
    public void TheStoredStateIsReadFromItsOwnBucketOnly(string bucketId, string? data, bool read, string? problemStart)
    {
        // The first bucket holds readable data under a foreign id. Code that took the first bucket
        // instead of looking for "sdata" would wrongly return a state for the "other" row.
        var response = new StorageGetResponse
        {
            payload = new() { buckets = [new() { id = "elsewhere", data = "{}" }, new() { id = bucketId, data = data }] },
        };

        var state = NetworkManager.ReadStoredState(response, out var problem);

        // A null state and a problem text go together: a failed read gives both, a successful one
        // gives a state and a null problem.
        Assert.Equal(read, state is not null);
        if (read)
        {
            Assert.Equal(6, state!.rewardManagerState.FreeChoicesCount);
            Assert.Null(problem);
        }
        else
        {
            Assert.StartsWith(problemStart!, problem);
        }
    }

    /// <summary>
    /// Guards against losing a saved game: if the stored state is unreadable, the start chain must
    /// keep repeating the read. Going on with a default state would let the next save replace what
    /// the server holds.
    /// </summary>
    [Fact]
    public void AStoredStateThatCannotBeReadStopsTheChainAndIsNeverOverwritten()
    {
        using (var first = new NetFixture(Proxy, _device))
        {
            var world = new PlayerWorld(first);
            world.LogIn();

            // The server keeps any JSON object; this one is no player state.
            first.GameManager.GameState = GameState.LoadDefault(null);
            // The last argument is sent as the bucket's text in place of the state. It is valid
            // JSON, so the server accepts it, but an array where the inventory object belongs
            // cannot be turned into a GameState.
            world.Settle(new StorageClient.StoragePutTask(first.Client, () => first.GameManager.GameState, "{\"InventoryManagerState\":[1,2]}"));
        }

        Proxy.ClearLog();
        using var game = new NetFixture(Proxy, _device);
        var again = new PlayerWorld(game);
        game.StartChain();
        // Waiting for three reads shows that the chain repeats this step instead of giving up or
        // moving on.
        game.RunUntil(() => Proxy.Paths.Count(p => p == "/storage/get") >= 3);
        // A save requested while no state is loaded must send nothing. The extra second of running
        // gives a wrong upload time to show up in the log.
        again.Save.Save();
        game.RunFor(1);

        Assert.False(game.Manager.Started);
        Assert.Null(game.GameManager.GameState);
        Assert.Empty(again.LoadedStates);
        Assert.DoesNotContain("/storage/put", Proxy.Paths);
        // The profile request would mean that the chain had gone past the storage step.
        Assert.DoesNotContain("/profile/get", Proxy.Paths);
        Assert.Equal("Your saved game could not be read. Trying again...", game.Events.LineInfo);
        Assert.Contains(game.Events.NetLines, l => l.Contains("the stored state cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void TheChoiceSyncIsSentOnceAndMarkedOnlyWhenItWentThrough()
    {
        using (var game = new NetFixture(Proxy, _device))
        {
            var world = new PlayerWorld(game);
            world.LogIn();
            // The book list fills BookProgresses, which the sync needs. Without it the marker
            // would be stored at once and no sync request sent.
            Settle(world, game.Manager.AppBookListRequest());
            Assert.NotNull(game.Client.BookProgresses);
            Proxy.Script("/qd/book/chapter/sync", "{\"code\":500}");

            world.Settle(game.Manager.AppStorageGetRequest(false, string.Empty));
            // The value -1 is the fallback passed here, so it means that the marker is still
            // missing. The storage read settles without the sync having been accepted.
            Assert.Equal(-1, game.Preferences.GetInt(NetworkManager.ProgressSyncedKey, -1));
            // The sync is repeated on its own after the code 500 answer, and the marker becomes 2
            // only once the repeat succeeds. That makes two sync requests in total.
            game.RunUntil(() => game.Preferences.GetInt(NetworkManager.ProgressSyncedKey, -1) == 2);
            Assert.Equal(2, Proxy.Paths.Count(p => p == "/qd/book/chapter/sync"));
            Assert.Contains("Current chapter progress synced with AppServer!", game.Events.Lines);
        }

        Proxy.ClearLog();
        // A second run on the same device folder finds the stored marker. It loads the book list
        // too, so the missing sync is due to the marker and not to missing progress.
        using var next = new NetFixture(Proxy, _device);
        var later = new PlayerWorld(next);
        later.LogIn();
        Settle(later, next.Manager.AppBookListRequest());
        later.Settle(next.Manager.AppStorageGetRequest(false, string.Empty));
        next.RunFor(1);
        Assert.DoesNotContain("/qd/book/chapter/sync", Proxy.Paths);
    }

    /// <summary>
    /// The book list is deliberately not requested, so BookProgresses stays null. With nothing to
    /// sync, the marker is written during the storage read itself and no waiting loop is needed.
    /// </summary>
    [Fact]
    public void WithoutServerProgressTheMarkerIsStoredAtOnceAndNothingIsSent()
    {
        using var game = new NetFixture(Proxy, _device);
        var world = new PlayerWorld(game);
        world.LogIn();
        world.Settle(game.Manager.AppStorageGetRequest(false, string.Empty));

        Assert.Null(game.Client.BookProgresses);
        Assert.Equal(2, game.Preferences.GetInt(NetworkManager.ProgressSyncedKey, -1));
        Assert.DoesNotContain("/qd/book/chapter/sync", Proxy.Paths);
        Assert.Empty(game.Events.Errors);
    }

    /// <summary>
    /// The server's entry gives the book and chapter to sync, while position and choices come from
    /// the local state. Here the server says S2 and the local chapter says S7, so S7 is sent.
    /// </summary>
    [Fact]
    public void TheChoiceSyncSendsTheLocalPositionAndChoicesInPlaceOfTheServers()
    {
        using var game = new NetFixture(Proxy, _device);
        var world = new PlayerWorld(game);
        world.LogIn();
        var stored = GameState.LoadDefault(null);
        stored.BookManagerState.Books["demo_case"] = new BookState { Chapters = { ["ch_1"] = new ChapterState { CurCmdId = "S7" } } };
        // Local choices are stored under flat keys. "demo_case$free" with "ch_1$SelectOption$S4" =
        // 2 is sent as chapter ch_1, SelectedOptions, selectOption, S4 = 2; note that the option
        // type changes to a lower-case first letter.
        stored.InventoryManagerState.SelectedOptions["demo_case$free"] = new() { ["ch_1$SelectOption$S4"] = 2 };
        Store(world, stored);
        // Set by hand instead of through the book list request, and before the read, because the
        // read is what starts the sync.
        game.Client.BookProgresses =
        [
            new() { Id = "demo_case", CurrentChapter = "ch_1", CurrentVertex = "S2", Chapters = new() { ["ch_1"] = new() { Id = "ch_1" } } },
        ];
        Proxy.Script("/qd/book/chapter/sync", "{\"code\":0}");

        world.Settle(game.Manager.AppStorageGetRequest(false, string.Empty));
        game.RunUntil(() => game.Preferences.GetInt(NetworkManager.ProgressSyncedKey, -1) == 2);

        var sync = Payload(Proxy.Requests.Single(r => r.Path == "/qd/book/chapter/sync"));
        var book = (JObject)Assert.Single((JArray)sync["BookProgresses"]!);
        Assert.Equal("S7", (string?)book["CurrentVertex"]);
        Assert.Equal(2, (int)book["Chapters"]!["ch_1"]!["SelectedOptions"]!["selectOption"]!["S4"]!);
    }

    // Without a script the server answers that the other owner has nothing stored.
    [Theory]
    [InlineData(null, "the linked account has no stored state")]
    [InlineData("{\"InventoryManagerState\":[1,2]}", "the stored state cannot be read")]
    public void ALinkReadWithoutAReadableStateLeavesTheLocalStateAndOpensNoWindow(string? storedData, string error)
    {
        // A link read fetches the state of the account named in OwnerId. When it fails, the local
        // state object must stay in place, and the error is logged rather than the read repeated
        // without end.
        using var game = new NetFixture(Proxy, _device);
        var world = new PlayerWorld(game);
        world.LogIn();
        var local = GameState.LoadDefault(null);
        game.GameManager.GameState = local;
        game.Client.OwnerId = "someone-else";
        if (storedData is not null)
        {
            var answer = new JObject
            {
                ["code"] = 0,
                ["payload"] = new JObject { ["buckets"] = new JArray(new JObject { ["id"] = "sdata", ["data"] = storedData }) },
            };
            Proxy.Script("/storage/get", answer.ToString(Newtonsoft.Json.Formatting.None));
        }

        world.Settle(game.Manager.AppStorageGetRequest(true, "facebook"));

        Assert.Same(local, game.GameManager.GameState);
        Assert.Empty(world.UI.Shown);
        Assert.Empty(world.LoadedStates);
        Assert.Contains(game.Events.Errors, e => e.Contains(error, StringComparison.Ordinal));
        Assert.Equal("someone-else", (string?)Payload(Proxy.Requests.Last())["ownerId"]);
        // The loading pop-up must be closed on the failing path too, or the player would be stuck
        // behind it.
        Assert.Equal(0, game.Events.LoadingCount);
    }

    /// <summary>
    /// A readable state of the linked account is only offered to the player. It goes to the window
    /// as RemoteState, and the game's own state stays untouched, here null, until a choice is made.
    /// </summary>
    [Fact]
    public void ALinkReadWithAStateOpensTheAccountWindowWithIt()
    {
        using var game = new NetFixture(Proxy, _device);
        var world = new PlayerWorld(game);
        world.LogIn();
        var remote = GameState.LoadDefault(null);
        remote.rewardManagerState.FreeChoicesCount = 9;
        var answer = new JObject
        {
            ["code"] = 0,
            ["payload"] = new JObject { ["buckets"] = new JArray(new JObject { ["id"] = "sdata", ["data"] = remote.ToJson() }) },
        };
        Proxy.Script("/storage/get", answer.ToString(Newtonsoft.Json.Formatting.None));

        world.Settle(game.Manager.AppStorageGetRequest(true, "google"));

        var (window, data) = Assert.Single(world.UI.Shown);
        Assert.Equal(Enums.UIBaseType.ManageAccountWindow, window);
        var shown = Assert.IsType<ManageAccountWindow.ManageAccountWindowData>(data);
        Assert.Equal("google", shown.LinkType);
        Assert.Equal(9, shown.RemoteState.rewardManagerState.FreeChoicesCount);
        Assert.Null(game.GameManager.GameState);
    }

    /// <summary>
    /// Covers the choice of the linked account's state. The remote state is uploaded, and the local
    /// state still in memory must not overwrite it, so storage uploads are switched off for the
    /// rest of the run.
    /// </summary>
    [Fact]
    public void KeepingTheLinkedAccountsStateUploadsItAndStopsLocalUploadsForTheRun()
    {
        using var game = new NetFixture(Proxy, _device);
        var world = new PlayerWorld(game);
        world.LogIn();
        game.GameManager.GameState = GameState.LoadDefault(null);
        game.Client.OwnerId = "other-owner";
        var remote = GameState.LoadDefault(null);
        remote.rewardManagerState.FreeChoicesCount = 11;
        var called = 0;
        // Forgets earlier events, so the pop-up check sees only the pair raised by this choice.
        game.Events.Raised.Clear();
        var loading = game.Events.LoadingCount;
        // Puts one pending command in the batch queue, so there is something for
        // ApplyRemoteStorage to clear.
        world.Batch.EnqueueBatchComponent(Casefile.Game.Core.BatchManager.BatchType.CmdValidateRequestBatch,
            Casefile.Game.Core.BatchManager.CreateCmdEntry("demo_case", "ch_1", "say", "S2", 0), "demo_case", null);
        Assert.NotEmpty(world.Batch.State!.Batches);

        var keep = game.Manager.ApplyRemoteStorage(remote, "facebook", () => called++);
        // Choices made on this device's state must not be validated against the kept account.
        Assert.Empty(world.Batch.State!.Batches);
        world.Settle(keep);
        // A normal save after the choice must add no request. The single put found below is
        // therefore the remote state's own upload.
        world.Save.Save();
        game.RunFor(1);

        AssertTheLoadingPopUpPaired(game, loading);
        Assert.Equal(1, called);
        // OwnerId is cleared once the choice is done, so later requests are not aimed at the other
        // account.
        Assert.Null(game.Client.OwnerId);
        Assert.Equal(LinkCommitResolveMethod.theirs, game.Client.ResolveMethod);
        Assert.True(world.Save.IsStoragePutDisabled);
        var put = Assert.Single(Proxy.Requests, r => r.Path == "/storage/put");
        Assert.Equal(remote.ToJson(), (string?)Payload(put)["buckets"]![0]!["data"]);
    }

    /// <summary>
    /// The counterpart of keeping the remote state: the local state is uploaded, the resolve method
    /// is "mine", and uploads stay enabled because the game goes on with the state it already has.
    /// </summary>
    [Fact]
    public void KeepingThisDevicesStateUploadsTheLocalOne()
    {
        using var game = new NetFixture(Proxy, _device);
        var world = new PlayerWorld(game);
        world.LogIn();
        var local = GameState.LoadDefault(null);
        local.rewardManagerState.FreeChoicesCount = 4;
        game.GameManager.GameState = local;
        game.Client.OwnerId = "other-owner";
        var called = 0;
        game.Events.Raised.Clear();
        var loading = game.Events.LoadingCount;

        world.Settle(game.Manager.ApplyLocalStorage(() => called++, "google"));

        AssertTheLoadingPopUpPaired(game, loading);
        Assert.Equal(1, called);
        Assert.Null(game.Client.OwnerId);
        Assert.Equal(LinkCommitResolveMethod.mine, game.Client.ResolveMethod);
        Assert.False(world.Save.IsStoragePutDisabled);
        Assert.Equal(local.ToJson(), (string?)Payload(Proxy.Requests.Single(r => r.Path == "/storage/put"))["buckets"]![0]!["data"]);
    }

    private static void Settle(PlayerWorld world, IPromise promise) => world.Settle(promise);

    /// <summary>
    /// Seeds the server through the client's own upload task, so the stored text has the form the
    /// game really writes. The world must be logged in first.
    /// </summary>
    private static void Store(PlayerWorld world, GameState state) =>
        world.Settle(new StorageClient.StoragePutTask(world.Game.Client, () => state, null));

    // The choice's own show closes with its own hide, so it never closes a pop-up another flow opened.
    private static void AssertTheLoadingPopUpPaired(NetFixture game, int loadingBefore)
    {
        // Comparing the whole filtered list demands one show followed by one hide. A doubled pair
        // or a reversed order would fail even if the count came out even.
        Assert.Equal(["ShowLoadingPopUp", "HideLoadingPopUp"], game.Events.Raised.Where(e => e.Contains("LoadingPopUp", StringComparison.Ordinal)));
        Assert.Equal(loadingBefore, game.Events.LoadingCount);
    }
}
