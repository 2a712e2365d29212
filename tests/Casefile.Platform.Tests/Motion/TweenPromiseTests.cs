/*
 * Ties a tween's end to a promise: completing resolves it, and a kill rejects it with
 * PromiseCancelledException.
 */
using Casefile.Platform.Motion;
using Casefile.Platform.Promises;

namespace Casefile.Platform.Tests.Motion;

public class TweenPromiseTests
{
    [Fact]
    public void Promise_resolves_on_complete_and_cancels_on_kill()
    {
        var f = new TweenFixture();
        var done = f.Linear(1f, 0.5f).AsPromise();
        var killed = f.Linear(1f, 5f);
        var cancelled = killed.AsPromise();
        f.Run(0.25);
        Assert.Equal(PromiseState.Pending, done.State);
        f.Run(0.25);
        Assert.Equal(PromiseState.Resolved, done.State);

        killed.Kill();
        Assert.IsType<PromiseCancelledException>(cancelled.Error);
        // Asked for only after the kill, the promise must come back already rejected, or a late
        // caller would wait forever.
        Assert.Equal(PromiseState.Rejected, killed.AsPromise().State);
    }
}
