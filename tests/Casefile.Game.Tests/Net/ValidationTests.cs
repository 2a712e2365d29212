/*
 * Sends book, chapter and choice requests through NetworkManager and checks what each answer does
 * to the promise, the player's items and the client's BookProgresses. OpenFirstChapter prepares
 * the state and clears the log, a request is then made, and Settle runs it to its end. An answer
 * scripted on the proxy replaces the server's once, so a repeated request reaches the real server.
 * That is how the tests tell a refusal that rejects from one that is retried.
 */
using Casefile.Game.Net;
using Casefile.Platform.Promises;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Casefile.Game.Tests.Net;

public sealed class ValidationTests : IAsyncLifetime
{
    private const string Book = "demo_case";
    private ServerCalls _calls = null!;

    public async Task InitializeAsync() => _calls = await ServerCalls.StartAsync();

    public async Task DisposeAsync() => await _calls.DisposeAsync();

    private NetworkManager Manager => _calls.Manager;

    private WireProxy Proxy => _calls.Proxy;

    private void OpenFirstChapter()
    {
        // The opening has to finish before the log is cleared; otherwise its request would be
        // counted among those of the test.
        _calls.Settle(Manager.AppChapterOpenRequest(Book, "ch_1"));
        Proxy.ClearLog();
    }

    [Fact]
    public void APaidChoiceCostsItsPriceOnceAndReplacesTheProgress()
    {
        OpenFirstChapter();
        // Read after the chapter is open, so the difference below is the price of the choice
        // alone.
        var before = _calls.Count("crystal");

        var first = Manager.AppValidateCmdRequest(Book, "ch_1", "selectOption", "S4", 1, loading: true);
        // The pop-up is up as soon as the request is made, before any frame has run.
        Assert.Equal(1, _calls.Game.Events.LoadingCount);
        _calls.Settle(first);
        Assert.Equal(PromiseState.Resolved, first.State);
        Assert.Equal(before - 15, _calls.Count("crystal"));
        var chapter = Assert.Single(_calls.Game.Client.BookProgresses!).Chapters!["ch_1"];
        Assert.Equal(4, chapter.PaidOptions!["selectOption"]["S4"]);

        // The same paid choice again: the balance stays 15 below the start and does not drop to 30
        // below.
        _calls.Settle(Manager.AppValidateCmdRequest(Book, "ch_1", "selectOption", "S4", 1, loading: false));
        Assert.Equal(before - 15, _calls.Count("crystal"));
        // The request never hides the pop-up it showed: that is the caller's.
        Assert.Equal(1, _calls.Game.Events.LoadingCount);

        var body = _calls.Bodies("/qd/validate/command/sync")[0];
        Assert.Equal(["bookId", "chapterId", "typeId", "cmdId", "optionId"], ((JObject)body["payload"]!).Properties().Select(p => p.Name));
        // The option goes out as a JSON number, not as text.
        Assert.Equal(JTokenType.Integer, body["payload"]!["optionId"]!.Type);
    }

    [Fact]
    public void AChoiceThePlayerCannotPayIsRejectedOnceAndLeavesTheProgress()
    {
        OpenFirstChapter();
        // The exchange leaves 10 crystals, fewer than the 15 the choice costs.
        _calls.Settle(Manager.AppExchange("crystal", "energy", 20));
        var progress = _calls.Game.Client.BookProgresses;

        var refused = Manager.AppValidateCmdRequest(Book, "ch_1", "selectOption", "S4", 1, loading: false);
        _calls.Settle(refused);

        Assert.Equal(PromiseState.Rejected, refused.State);
        Assert.Equal(NetworkManager.NotEnoughItemsMessage, refused.Error!.Message);
        // Being short of items is final for a single choice, so the request is not repeated.
        Assert.Single(_calls.Bodies("/qd/validate/command/sync"));
        // The same list object shows that a refusal does not even replace the progress with an
        // equal copy.
        Assert.Same(progress, _calls.Game.Client.BookProgresses);
        Assert.Equal(10, _calls.Count("crystal"));
    }

    /// <summary>
    /// A null payload and a null list both leave the one book from the opening in place. An empty
    /// list is a real answer and replaces it, leaving none. All three resolve the task.
    /// </summary>
    [Theory]
    [InlineData("null", 1)]
    [InlineData("{\"bookProgresses\":null}", 1)]
    [InlineData("{\"bookProgresses\":[]}", 0)]
    public void AGoodAnswerReplacesTheProgressOnlyWhenItCarriesAList(string payload, int booksAfter)
    {
        OpenFirstChapter();
        Proxy.Script("/qd/validate/command/sync", "{\"code\":0,\"payload\":" + payload + "}");

        var task = Manager.AppValidateCmdRequest(Book, "ch_1", "say", "S2", 0, loading: false);
        _calls.Settle(task);

        Assert.Equal(PromiseState.Resolved, task.State);
        Assert.Equal(booksAfter, _calls.Game.Client.BookProgresses!.Count);
    }

    [Fact]
    public void ABatchAnsweredNotEnoughItemsIsRepeatedNotRejected()
    {
        OpenFirstChapter();
        // Code 801 rejects a single choice, but a batch holds choices already made, so it is sent
        // again until it is accepted.
        Proxy.Script("/qd/validate/command/batch", "{\"code\":801}");
        var batch = new Casefile.Game.Core.BatchManager.BookBatchPayload
        {
            Currents = { [Book] = new Casefile.Game.Core.BatchManager.BookBatchPayload.BookCurrentData { CurVertex = "S2" } },
            Cmds = { Casefile.Game.Core.BatchManager.CreateCmdEntry(Book, "ch_1", "say", "S2", 0) },
        };

        var task = Manager.AppCmdBatchValidateRequest(batch);
        _calls.Settle(task);

        Assert.Equal(PromiseState.Resolved, task.State);
        var bodies = _calls.Bodies("/qd/validate/command/batch");
        Assert.Equal(2, bodies.Count);
        // The batch uses capitalised member names, unlike the single command's bookId and cmdId,
        // and the body of the repeated request is the one examined.
        var payload = (JObject)bodies[1]["payload"]!;
        Assert.Equal(["Currents", "Cmds"], payload.Properties().Select(p => p.Name));
        Assert.Equal(["BookId", "ChapterId", "TypeId", "CmdId", "OptionId"], ((JObject)payload["Cmds"]![0]!).Properties().Select(p => p.Name));
        Assert.Equal(JTokenType.Integer, payload["Cmds"]![0]!["OptionId"]!.Type);
        // A value that is not set is sent as an explicit null and not left out.
        Assert.Equal(JTokenType.Null, payload["Currents"]![Book]!["CurMusicID"]!.Type);
        Assert.DoesNotContain("$type", bodies[1].ToString(), StringComparison.Ordinal);
        // The new vertex comes from the real server's answer to the second request.
        Assert.Equal("S2", _calls.Game.Client.BookProgresses![0].CurrentVertex);
    }

    /// <summary>
    /// Each row gives a path, the call that uses it, the scripted code and the expected rejection
    /// message. The meaning of a code depends on the request: 805 rejects opening a chapter but is
    /// retried for a reset, and 801 rejects a reset but is retried for a finish. The calls are
    /// delegates, so the request is made after its answer has been scripted.
    /// </summary>
    public static TheoryData<string, Func<NetworkManager, IPromise>, int, string?> Refusals => new()
    {
        { "/qd/chapter/open/sync", m => m.AppChapterOpenRequest(Book, "ch_2"), 805, NetworkManager.ChapterNotCompletedMessage },
        { "/qd/chapter/open/sync", m => m.AppChapterOpenRequest(Book, "ch_2"), 801, NetworkManager.NotEnoughItemsMessage },
        { "/qd/chapter/reset/sync", m => m.AppResetChapterRequest(Book, "ch_1", null), 801, NetworkManager.NotEnoughItemsMessage },
        { "/qd/chapter/reset/sync", m => m.AppResetChapterRequest(Book, "ch_1", null), 805, null },
        { "/qd/chapter/finish/sync", m => m.AppChapterFinishRequest(Book, "ch_1"), 801, null },
        { "/qd/book/evidence", m => m.AppEvidenceRewardTake(Book, "ch_1", "wet_footprint"), 804, ClientTaskPromise.BadResponseRejected },
        { "/qd/book/meet", m => m.AppCharacterMetRequest(Book, "inspector_hale"), 500, null },
        { "/qd/book/meet", m => m.AppCharacterMetRequest(Book, "inspector_hale"), 804, NetworkManager.MeetRefusedMessage },
        { "/qd/book/meet", m => m.AppCharacterMetRequest(Book, "inspector_hale"), 2, NetworkManager.MeetRefusedMessage },
        { "/qd/book/like", m => m.AppLikeBookRequest(Book), 801, null },
    };

    /// <summary>A null message: the code is repeated and the next (real) answer resolves the task.</summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void BookAndChapterRequestsRejectOnlyTheirOwnCodes(string path, Func<NetworkManager, IPromise> send, int code, string? message)
    {
        OpenFirstChapter();
        Proxy.Script(path, "{\"code\":" + code + "}");

        var task = send(Manager);
        _calls.Settle(task);

        // One request means the code was final; two mean the scripted refusal was followed by a
        // repeat that the server accepted.
        var sends = _calls.Bodies(path).Count;
        if (message is null)
        {
            Assert.Equal(PromiseState.Resolved, task.State);
            Assert.Equal(2, sends);
        }
        else
        {
            Assert.Equal(PromiseState.Rejected, task.State);
            Assert.Equal(message, task.Error!.Message);
            Assert.Equal(1, sends);
        }
    }

    [Fact]
    public void ChapterRequestsSendTheirMembersAndTakeTheServersProgress()
    {
        OpenFirstChapter();
        _calls.Settle(Manager.AppResetChapterRequest(Book, "ch_1", null));
        _calls.Settle(Manager.AppResetChapterRequest(Book, "ch_1", new Dictionary<string, int> { ["hale_trust"] = 3 }));
        var resets = _calls.Bodies("/qd/chapter/reset/sync");
        // Null items are sent as an empty object, so the member is present in both resets.
        Assert.Equal(new JObject(), resets[0]["payload"]!["items"]);
        Assert.Equal(3, (int)resets[1]["payload"]!["items"]!["hale_trust"]!);
        Assert.Equal(3, _calls.Game.Client.BookProgresses![0].Chapters!["ch_1"].StartItems!["hale_trust"]);

        _calls.Settle(Manager.AppChapterFinishRequest(Book, "ch_1"));
        Assert.True(_calls.Game.Client.BookProgresses![0].Chapters!["ch_1"].Completed);

        var progress = _calls.Game.Client.BookProgresses!;
        // Changed locally and then sent, so the server's answer has to bring the same vertex back
        // when it replaces the list.
        progress[0].CurrentVertex = "S6";
        _calls.Settle(Manager.AppChapterSyncTaskRequest(progress));
        var sync = _calls.Bodies("/qd/book/chapter/sync").Single();
        Assert.Equal("S6", (string?)sync["payload"]!["BookProgresses"]![0]!["CurrentVertex"]);
        Assert.Equal("S6", _calls.Game.Client.BookProgresses![0].CurrentVertex);

        // The book starts over, but the finished chapter's reward stays taken in the record.
        _calls.Settle(Manager.AppResetBookRequest(Book));
        // The book stays in the list after the reset, with its flags cleared, instead of
        // disappearing from it.
        var reset = Assert.Single(_calls.Game.Client.BookProgresses!);
        Assert.False(reset.Started);
        Assert.False(reset.Chapters!["ch_1"].Completed);
        Assert.True(reset.Chapters!["ch_1"].Rewarded);
    }
}
