/*
 * Checks the queue of choices against a running server: what a killed run left is sent at the next
 * start, and a forced choice goes out by itself after a flush. Two BatchRig objects over the same
 * temporary folder stand for the killed run and the next one, so the folder is all they share.
 * Both tests open the chapter on the server first and clear the proxy's log just before the
 * requests they check.
 */
using Casefile.Game.Core;
using Casefile.Game.Tests.Files;
using Casefile.Platform.Promises;
using Xunit;

namespace Casefile.Game.Tests.Net;

public sealed class BatchStartUpTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private ServerCalls _calls = null!;

    public async Task InitializeAsync() => _calls = await ServerCalls.StartAsync();

    public async Task DisposeAsync()
    {
        await _calls.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public void FreeChoicesLeftByAKilledRunReachTheServerAtTheNextStart()
    {
        _calls.Settle(_calls.Manager.AppChapterOpenRequest("demo_case", "ch_1"));
        var softBefore = _calls.Count("softcurrency");
        using var run = new BatchRig(_folder.Path, _calls.Manager);
        // In an empty folder there is nothing to send, so the start-up routine ends at its first
        // step.
        Assert.False(run.Start().MoveNext());
        run.Enqueue("S2", vertex: "S3");
        run.Batch.EnqueueBatchComponent(BatchManager.BatchType.CmdValidateRequestBatch,
            BatchManager.CreateCmdEntry("demo_case", "ch_1", "selectOption", "S4", 0), "demo_case",
            new BatchManager.BookBatchPayload.BookCurrentData { CurVertex = "S5", CurLocationID = "loc_dock" });
        run.EndFrame();
        _calls.Proxy.ClearLog();

        // Killed: no pause, no quit. The next run sends the two choices before its start-up goes on.
        using var next = new BatchRig(_folder.Path, _calls.Manager);
        var routine = next.Start();
        // Start has already shown the pop-up before the routine is stepped. It is hidden once the
        // routine has ended.
        Assert.Equal(["show"], next.Trace);
        _calls.Game.RunUntil(() => !routine.MoveNext());

        Assert.Equal(["show", "hide"], next.Trace);
        // Both choices travel in one request, and the book ends at S5 and loc_dock, the position
        // given with the second.
        Assert.Equal(["/qd/validate/command/batch"], _calls.Proxy.Paths);
        var book = Assert.Single(_calls.Game.Client.BookProgresses!);
        Assert.Equal("S5", book.CurrentVertex);
        Assert.Equal("loc_dock", book.CurrentLocationID);
        // Option i is bit 2^(i+1).
        Assert.Equal(2, book.Chapters!["ch_1"].SelectedOptions!["selectOption"]["S4"]);
        // The dialogue line's reward was granted.
        Assert.True(_calls.Count("softcurrency") > softBefore);
        Assert.Empty(next.Batch.State!.Batches);
    }

    [Fact]
    public void AForcedChoiceAfterTheFlushSpendsThePriceOnTheServer()
    {
        _calls.Settle(_calls.Manager.AppChapterOpenRequest("demo_case", "ch_1"));
        using var rig = new BatchRig(_folder.Path, _calls.Manager);
        rig.Start();
        rig.Enqueue("S2");

        // The story engine's forced validation: flush under the pop-up, then validate at once.
        var flushed = rig.Flush();
        // The flush is finished before the crystals are counted and the log is cleared, so the
        // price of 10 and the single path belong to the forced choice alone.
        _calls.Settle(flushed);
        var crystals = _calls.Count("crystal");
        _calls.Proxy.ClearLog();
        var forced = flushed.Then(() => _calls.Manager.AppValidateCmdRequest("demo_case", "ch_1", "sayMenu", "V155", 1, loading: true));
        _calls.Settle(forced);

        Assert.Equal(PromiseState.Resolved, forced.State);
        Assert.Equal(["/qd/validate/command/sync"], _calls.Proxy.Paths);
        Assert.Equal(crystals - 10, _calls.Count("crystal"));
        // Option 1 is stored as 2^(1+1) = 4, here among the paid options.
        Assert.Equal(4, _calls.Game.Client.BookProgresses![0].Chapters!["ch_1"].PaidOptions!["sayMenu"]["V155"]);
    }
}
