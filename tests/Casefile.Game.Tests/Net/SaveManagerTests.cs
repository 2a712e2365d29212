/*
 * Checks when the save manager uploads to "/storage/put", how saves asked for during an upload are
 * merged, and how quitting waits for them. The set-up puts a default game state in place, runs the
 * manager's start routine and clears the proxy's log, so Uploads begins at zero. To hold an upload
 * in flight, a test puts a TaskCompletionSource into the proxy's Gates, waits until Uploads shows
 * the request, and later completes the source. The gate is removed before it is completed, so that
 * a following upload is not caught by it.
 */
using Casefile.Game.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Promises;
using Xunit;

namespace Casefile.Game.Tests.Net;

public sealed class SaveManagerTests : PlayerWorldTests
{
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Game.GameManager.GameState = GameState.LoadDefault(null);
        Run(World.Save.Start());
        Proxy.ClearLog();
    }

    private SaveManager Save => World.Save;

    /// <summary>
    /// Counts requests that reached the proxy, including those still held at a gate. Tests that
    /// need the upload finished therefore also wait for IsUploading to drop.
    /// </summary>
    private int Uploads => Proxy.Paths.Count(p => p == "/storage/put");

    private static void Run(System.Collections.IEnumerator routine)
    {
        // Drives the routine to its end without frames and ignores what it yields, so it suits
        // only a routine that can finish without time passing.
        while (routine.MoveNext())
        {
        }
    }

    [Fact]
    public void SavesAskedForDuringAnUploadAreSentOnceWhenItSettles()
    {
        var gate = new TaskCompletionSource();
        Proxy.Gates["/storage/put"] = gate;
        Save.Save();
        Game.RunUntil(() => Uploads == 1);
        for (var i = 0; i < 20; i++)
        {
            // Each save carries a different count, 0 to 19, so the uploaded value tells which
            // state was sent.
            Game.GameManager.GameState!.rewardManagerState.FreeChoicesCount = i;
            Save.Save();
        }

        Assert.True(Save.IsSaveQueued);
        Proxy.Gates.TryRemove("/storage/put", out _);
        gate.SetResult();
        Game.RunUntil(() => !Save.IsUploading && !Save.IsSaveQueued);
        // Gives a surplus third upload the time to show up before the count is checked.
        Game.RunFor(1);

        Assert.Equal(2, Uploads);
        var last = Newtonsoft.Json.Linq.JObject.Parse(Proxy.Requests.Last(r => r.Path == "/storage/put").Body);
        // The bucket's data is JSON text inside the JSON body, so it is parsed a second time. It
        // holds 19, the value of the last save, not that of the first one queued.
        var state = Newtonsoft.Json.Linq.JObject.Parse((string)last["payload"]!["buckets"]![0]!["data"]!);
        Assert.Equal(19, (int)state["rewardManagerState"]!["FreeChoicesCount"]!);
    }

    [Fact]
    public void TheTimerFocusLossAndMinimiseSaveWhileResumeAndRegainedFocusDoNot()
    {
        World.RunFor(39);
        Assert.Equal(0, Uploads);
        // 39 + 1.5 s passes the 40 s mark, so this upload comes from the timer.
        World.RunFor(1.5);
        Game.RunUntil(() => Uploads == 1 && !Save.IsUploading);

        World.Events.HandleApplicationPause(false);
        World.Events.HandleApplicationFocus(true);
        Game.RunFor(1);
        Assert.Equal(1, Uploads);

        World.Events.HandleApplicationFocus(false);
        Game.RunUntil(() => Uploads == 2 && !Save.IsUploading);
        World.Events.HandleApplicationPause(true);
        Game.RunUntil(() => Uploads == 3 && !Save.IsUploading);
    }

    [Fact]
    public void TheTimerSavesEveryFortySecondsNotJustOnce()
    {
        // Each round: just short of the next 40 s mark, then just past it.
        World.RunFor(39);
        for (var upload = 1; upload <= 3; upload++)
        {
            Assert.Equal(upload - 1, Uploads);
            World.RunFor(1.5);
            Game.RunUntil(() => Uploads == upload && !Save.IsUploading);
            // From about 40.5 s this leads to 79 s, just short of the 80 s mark; the next round
            // starts near 119 s.
            World.RunFor(38.5);
        }
    }

    [Fact]
    public void NothingIsUploadedOnceUploadsAreDisabled()
    {
        Save.IsStoragePutDisabled = true;
        Save.Save();
        World.Events.HandleApplicationPause(true);
        World.Events.HandleApplicationQuit();
        // Runs past the 40 s timer, so the timer is covered along with the direct save, pause and
        // quit.
        World.RunFor(45);

        Assert.Equal(0, Uploads);
    }

    [Fact]
    public void QuitWaitsForTheLastUploadWithinTheBound()
    {
        var lifecycle = new AppLifecycle(Game.Host.Log);
        lifecycle.RegisterQuitWork(Save.WhenUploadsSettled);
        var gate = new TaskCompletionSource();
        Proxy.Gates["/storage/put"] = gate;
        // The quit event is what starts the upload here, and the registered work is what makes the
        // quit promise wait for it.
        lifecycle.Quitting += World.Events.HandleApplicationQuit;

        var quit = lifecycle.BeginQuit();
        Game.RunUntil(() => Uploads == 1);
        Game.RunFor(1);
        Assert.Equal(PromiseState.Pending, quit.State);

        Proxy.Gates.TryRemove("/storage/put", out _);
        gate.SetResult();
        Game.RunUntil(() => quit.State != PromiseState.Pending);
        Assert.Equal(PromiseState.Resolved, quit.State);
    }

    [Fact]
    public void TheQuitWaitSpansASaveQueuedDuringTheUploadAndIsSettledAtOnceWhenIdle()
    {
        Assert.Equal(PromiseState.Resolved, Save.WhenUploadsSettled().State);
        var first = new TaskCompletionSource();
        Proxy.Gates["/storage/put"] = first;
        Save.Save();
        Game.RunUntil(() => Uploads == 1);
        // The first upload is still held, so this save is queued, and the wait below is taken with
        // both outstanding.
        Save.Save();
        var settled = Save.WhenUploadsSettled();

        // The queued save starts as the first settles: quitting then must wait for it too.
        var second = new TaskCompletionSource();
        // Replaces the gate under the same path before the first is released, so the queued upload
        // is held in its turn.
        Proxy.Gates["/storage/put"] = second;
        first.SetResult();
        Game.RunUntil(() => Uploads == 2);
        Game.RunFor(1);
        Assert.Equal(PromiseState.Pending, settled.State);

        Proxy.Gates.TryRemove("/storage/put", out _);
        second.SetResult();
        Game.RunUntil(() => settled.State != PromiseState.Pending);
        Assert.Equal(PromiseState.Resolved, settled.State);
        Assert.Equal(PromiseState.Resolved, Save.WhenUploadsSettled().State);
    }

    [Fact]
    public void PaidTotalRaisesItsEventOnlyForANewValueAlreadyStored()
    {
        var seen = new List<int>();
        // The handler reads the property while the event is being raised, so seeing 499 proves the
        // value was stored first. Neither the 0 nor the repeated 499 adds an entry.
        World.Events.OnUserPaidUpdate += () => seen.Add(Save.PaidTotal);
        Save.PaidTotal = 0;
        Save.PaidTotal = 499;
        Save.PaidTotal = 499;

        Assert.Equal([499], seen);
    }
}
