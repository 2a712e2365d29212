/*
 * Checks how a story step is validated: sent to the server at once when forced, or queued in a
 * batch otherwise. InitializeAsync opens chapter ch_1 and clears the request log, the Validate
 * helper reports a step and records its outcome in _calls, and the tests compare that record with
 * the proxy's requests and the batch state. Refusals, a throwing success action, a rejected batch,
 * the flush of a full queue and the inventory's abTest switch are covered too.
 */
using Casefile.Game.Core;
using Casefile.Game.Story;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Net;
using Casefile.Platform.Promises;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Casefile.Game.Tests.Story;

public sealed class ValidationFlowTests : PlayerWorldTests
{
    private const string Book = "demo_case";
    private readonly List<string> _calls = new();
    /// <summary>
    /// Goes up on show and down on hide, so zero after a test means that the pop-ups were balanced.
    /// </summary>
    private int _hubLoading;

    private BookManager Books => World.Books;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        DemoContent.Load(Game.Config, Enums.ConfigType.BookListConfig, "config/book_list.json");
        DemoContent.Load(Game.Config, Enums.ConfigType.BookConfig, "books/demo_case/book_config.json", Book);
        Game.GameManager.GameState ??= new GameState();
        // The saved location, anchor and music are the values that the batched reading position is
        // later expected to carry.
        Game.GameManager.GameState.BookManagerState.Books[Book] = new BookState
        {
            Chapters = { ["ch_1"] = new ChapterState { CurLocationId = "pier_7", CurLocationAnchor = "center", CurMusicId = "harbour_rain" } },
        };
        World.Events.OnShowLoadingPopUp += () => _hubLoading++;
        World.Events.OnHideLoadingPopUp += () => _hubLoading--;
        World.Settle(Game.Manager.AppChapterOpenRequest(Book, "ch_1"));
        Books.CurBookId = Book;
        Books.LoadChapterScript(StoryWorld.DemoScript);
        // Drops the requests made by the set-up, so that a test sees only its own.
        Proxy.ClearLog();
    }

    /// <summary>
    /// Passing onSuccess replaces the default recording, so a success then appears in _calls only
    /// if that action adds it. A refusal is recorded as code, shortage flag and whether success had
    /// run; a null code leaves two spaces in a row, as in "refused  False True".
    /// </summary>
    private IPromise Validate(string type, string vertex, int option, bool force, Action? onSuccess = null) =>
        Books.Story.Validate(new StoryStepReport(Book, "ch_1", type, vertex, option),
            onSuccess ?? (() => _calls.Add("success")),
            refusal => _calls.Add("refused " + refusal.Code + " " + refusal.IsNotEnoughItems + " " + refusal.SuccessRan),
            force);

    /// <summary>
    /// A copy in log order, so positions in it can be compared to tell which request came first.
    /// </summary>
    private List<string> Paths() => Proxy.Requests.Select(r => r.Path).ToList();

    /// <summary>
    /// Filters by path before parsing, because JObject.Parse throws on an empty body.
    /// </summary>
    private List<JObject> Bodies(string path) => Proxy.Requests.Where(r => r.Path == path).Select(r => JObject.Parse(r.Body)).ToList();

    [Fact]
    public void AForcedChoiceThePlayerCannotPayRunsTheRefusalOnceWithItsCodeAndStillRefreshesTheQuests()
    {
        // The exchange leaves the player unable to pay for option 1 of S4, the same choice that
        // succeeds in a test without it.
        World.Settle(Game.Manager.AppExchange("crystal", "energy", 20));
        Proxy.ClearLog();

        var done = Validate("SelectOption", "S4", 1, force: true);
        World.Settle(done);

        // A refusal reaches the caller through the callback; the promise itself still resolves.
        Assert.Equal(PromiseState.Resolved, done.State);
        Assert.Equal(["refused NotEnoughItems True False"], _calls);
        // The quest refresh is not part of the validation's promise: its request may still be on the way.
        Game.RunUntil(() => Paths().Contains("/dailyquest/list"));
        Assert.DoesNotContain("/profile/get", Paths());
        Assert.Equal(0, _hubLoading + Game.Events.LoadingCount);
    }

    [Fact]
    public void ARejectedBatchReadsTheProfileAndTheProgressAgainAndLeavesTheBookListAsItIs()
    {
        var start = Books.Start();
        start.MoveNext();
        var soft = World.Inventory.Count("softcurrency");
        // Puts the local count out of step and, with the progress set to null below, gives the
        // wait something to detect: it ends only when both have been read again.
        World.Inventory.Put("softcurrency", 100, false);
        Game.Client.BookProgresses = null;
        var list = Game.Config.BookListConfigData;
        Proxy.ClearLog();

        World.Events.HandleBatchFlushRejected();
        Game.RunUntil(() => Game.Client.BookProgresses is not null && World.Inventory.Count("softcurrency") == soft);

        Assert.Contains("/profile/get", Paths());
        Assert.Contains("/qd/book/list", Paths());
        Assert.Contains(Game.Client.BookProgresses!, p => p.Id == Book);
        // Compares references, so even an equal list loaded anew would fail.
        Assert.Same(list, Game.Config.BookListConfigData);
    }

    [Fact]
    public void AForcedChoiceRunsItsSuccessThenReadsTheProfile()
    {
        // The action lists the validation requests at the moment it runs, which shows that the
        // request had gone out before success was reported.
        var done = Validate("SelectOption", "S4", 1, force: true, onSuccess: () => _calls.Add("success after " + string.Join(",", Paths().Where(p => p.Contains("validate", StringComparison.Ordinal)))));
        World.Settle(done);

        Assert.Equal(["success after /qd/validate/command/sync"], _calls);
        var paths = Paths();
        // IndexOf gives -1 for a missing path, so an absent profile request fails here too; the
        // assertion on _calls has already shown that the validation request exists.
        Assert.True(paths.IndexOf("/profile/get") > paths.IndexOf("/qd/validate/command/sync"));
        Assert.Equal("selectOption", (string?)Bodies("/qd/validate/command/sync")[0]["payload"]!["typeId"]);
        Assert.Equal(0, _hubLoading + Game.Events.LoadingCount);
    }

    [Fact]
    public void AFailingSuccessActionIsReportedAsAFailureAfterSuccess()
    {
        var done = Validate("SelectOption", "S4", 0, force: true, onSuccess: () => throw new InvalidOperationException("the menu broke"));
        World.Settle(done);

        // Not a refusal of the server: no code, and the success action had run.
        Assert.Equal(["refused  False True"], _calls);
        // The profile read that follows a successful forced choice is skipped when the success
        // action throws.
        Assert.DoesNotContain("/profile/get", Paths());
    }

    [Fact]
    public void ABatchedStepSucceedsAtOnceAndCarriesTheReadingPosition()
    {
        Books.GetNextCmdLine(-1);
        Books.GetNextCmdLine(-1);

        var done = Validate("SayMenu", "V2", 0, force: false);

        // Checked without settling: a queued step has resolved by the time Validate returns.
        Assert.Equal(PromiseState.Resolved, done.State);
        Assert.Equal(["success"], _calls);
        var entry = Assert.IsType<Dictionary<string, object?>>(Assert.Single(World.Batch.State!.Batches[BatchManager.BatchType.CmdValidateRequestBatch]));
        // The values are compared in the order in which they were added, so reordering the entry's
        // fields breaks this test.
        Assert.Equal(["demo_case", "ch_1", "sayMenu", "V2", 0], entry.Values);
        Books.GetNextCmdLine(-1);
        Validate("Say", "V3", 0, force: false);
        // Two steps are queued by now but a single position is kept, and it shows the later
        // vertex, V3.
        var position = Assert.IsType<BatchManager.BookBatchPayload.BookCurrentData>(Assert.Single(World.Batch.State.BatchesInfo[BatchManager.BatchType.CmdValidateRequestBatch]).Value);
        Assert.Equal(("V3", "pier_7", "center", "harbour_rain"), (position.CurVertex, position.CurLocationID, position.CurLocationAnchor, position.CurMusicID));
        Assert.Empty(Proxy.Requests);
    }

    [Fact]
    public void ABatchedStepWithoutACurrentVertexIsAcceptedButNotRecorded()
    {
        // No script line has been read, so there is no current vertex; the step still reports
        // success, but no batch is created.
        Validate("Say", "V1", 0, force: false);

        Assert.Equal(["success"], _calls);
        Assert.False(World.Batch.State!.Batches.ContainsKey(BatchManager.BatchType.CmdValidateRequestBatch));
    }

    [Fact]
    public void TheTwentySixthStepSendsTheTwentyFiveQueuedOnesFirst()
    {
        // Reading one line sets a current vertex, without which the steps would not be queued.
        Books.GetNextCmdLine(-1);
        for (var i = 0; i < 26; i++)
        {
            Validate("Say", "V" + i, 0, force: false);
        }

        // The flush finishes later than the loop. V0 to V24 go out as one batch of 25, and V25,
        // the 26th step, stays as the only queued entry.
        Game.RunUntil(() => World.Batch.State!.Batches[BatchManager.BatchType.CmdValidateRequestBatch].Count == 1);

        var sent = Assert.Single(Bodies("/qd/validate/command/batch"));
        Assert.Equal(25, ((JArray)sent["payload"]!["Cmds"]!).Count);
        Assert.Equal("V0", (string?)sent["payload"]!["Cmds"]![0]!["CmdId"]);
        var left = Assert.Single(World.Batch.State!.Batches[BatchManager.BatchType.CmdValidateRequestBatch]);
        Assert.Equal("V25", ((Dictionary<string, object?>)left)["CmdId"]);
        Assert.Equal(26, _calls.Count);
    }

    [Fact]
    public void InTheTestGroupALineIsSentAtOnceWithoutThePopUp()
    {
        World.Inventory.abTest = true;
        Books.GetNextCmdLine(-1);

        World.Settle(Validate("Say", "V3", 0, force: false));
        // The switch affects the Say step but not this SayMenu step, which is still queued: hence
        // one request and one batch entry for two successes.
        World.Settle(Validate("SayMenu", "S6", 0, force: false));

        Assert.Equal(["/qd/validate/command/sync"], Paths());
        Assert.Equal(0, Game.Events.LoadingCount);
        Assert.Equal(["success", "success"], _calls);
        Assert.Single(World.Batch.State!.Batches[BatchManager.BatchType.CmdValidateRequestBatch]);
    }
}
