/*
 * Steps a promise timer by hand, and in the last test through a host, to show when its waits
 * settle. Time passes for a wait only in Update, which adds the step and then checks the waits. A
 * wait leaves the pending count once it resolves, rejects or is cancelled.
 */
using Casefile.Platform.Hosting;
using Casefile.Platform.Promises;

namespace Casefile.Platform.Tests.Promises;

public class PromiseTimerTests
{
    [Fact]
    public void WaitForResolvesOnTheUpdateThatReachesTheTime()
    {
        var timer = new PromiseTimer();
        var wait = timer.WaitFor(0.5f);
        // Four steps reach about 0.4 s, short of 0.5; the fifth reaches it.
        for (var i = 0; i < 4; i++)
        {
            timer.Update(0.1f);
        }

        Assert.Equal(PromiseState.Pending, wait.State);
        timer.Update(0.1f);
        Assert.Equal(PromiseState.Resolved, wait.State);
        Assert.Equal(0, timer.PendingCount);
    }

    [Fact]
    public void ACancelledWaitRejectsOnceAndNeverResolvesAndTimeNeverRunsBack()
    {
        var timer = new PromiseTimer();
        var cancelled = timer.WaitFor(0.2f);
        var kept = timer.WaitFor(0.2f);
        // WaitWhile resolves once its predicate turns false: 0.1 s is still below 0.15, and 0.2 s
        // is not.
        var whileShort = timer.WaitWhile(t => t.ElapsedTime < 0.15f);
        cancelled.Catch(_ => { });

        Assert.True(timer.Cancel(cancelled));
        // The first call removed the wait, so a second finds nothing to cancel and returns false.
        Assert.False(timer.Cancel(cancelled));
        Assert.IsType<PromiseCancelledException>(cancelled.Error);
        Assert.Equal(2, timer.PendingCount);

        // A negative or unknown step counts as no time at all.
        timer.Update(-5f);
        // If NaN were added to the elapsed time, later comparisons with it would be false and the
        // waits could not finish properly.
        timer.Update(float.NaN);
        timer.Update(0.1f);
        Assert.Equal(PromiseState.Pending, whileShort.State);
        timer.Update(0.1f);
        Assert.Equal(PromiseState.Resolved, whileShort.State);
        Assert.Equal(PromiseState.Resolved, kept.State);
        Assert.Equal(PromiseState.Rejected, cancelled.State);
        Assert.Equal(0, timer.PendingCount);
    }

    [Fact]
    public void WaitUntilSeesElapsedDataAndAThrowingPredicateRejects()
    {
        var timer = new PromiseTimer();
        var seen = new List<PromiseTimeData>();
        var until = timer.WaitUntil(t =>
        {
            seen.Add(t);
            return t.ElapsedUpdates == 2;
        });
        // The exception rejects this wait and does not escape from Update, so the other wait keeps
        // running.
        var broken = timer.WaitWhile(_ => throw new InvalidOperationException("broken"));
        broken.Catch(_ => { });

        timer.Update(0.25f);
        timer.Update(0.5f);

        Assert.Equal(PromiseState.Resolved, until.State);
        // The fields are total time 0.25 + 0.5, the latest step, and the number of updates so far.
        Assert.Equal(new PromiseTimeData(0.75f, 0.5f, 2), seen[1]);
        Assert.IsType<InvalidOperationException>(broken.Error);
    }

    [Fact]
    public void AnAttachedTimerFollowsScaledFrameTime()
    {
        var host = new Host();
        var timer = new PromiseTimer();
        using var attached = timer.AttachTo(host);
        var wait = timer.WaitFor(0.1f);
        host.Time.TimeScale = 0;
        // A whole second of host time passes, but at scale 0 it adds nothing to the wait.
        host.RunFor(1, 0.05f);
        Assert.Equal(PromiseState.Pending, wait.State);

        host.Time.TimeScale = 1;
        host.RunFor(0.1, 0.05f);
        Assert.Equal(PromiseState.Resolved, wait.State);
    }
}
