/*
 * Checks which rejected promises get logged, and when. A reporter built on a host holds an
 * unhandled rejection until the frame ends, which gives callers time to attach a handler, while
 * Done reports at once. Reporters register per thread, so each test disposes its own to keep later
 * tests from logging into it.
 */
using Casefile.Platform.Hosting;
using Casefile.Platform.Promises;

namespace Casefile.Platform.Tests.Promises;

public class UnhandledRejectionTests
{
    [Fact]
    public void ARejectionWithNoHandlerDownstreamIsReportedAtTheEndOfTheFrame()
    {
        var log = new LogCapture();
        var host = new Host(log.Log);
        using var reporter = new UnhandledRejectionReporter(host);

        var promise = new Promise();
        // The rejection runs through both links, yet a single line is logged for the chain, not
        // one for each promise.
        promise.Then(() => { }).Then(() => { });
        promise.Reject(new InvalidOperationException("nobody listens"));
        Assert.Empty(log.Exceptions);

        host.Step(0.016f);

        var line = Assert.Single(log.Exceptions);
        Assert.Contains("nobody listens", line.Message);
    }

    [Fact]
    public void AHandlerAttachedLaterInTheFrameCountsAndCancellationIsNotReported()
    {
        var log = new LogCapture();
        var host = new Host(log.Log);
        using var reporter = new UnhandledRejectionReporter(host);
        var caught = 0;

        // The usual shape: a call returns an already rejected promise, the caller chains on it.
        Promise.Rejected(new Exception("handled")).Then(() => { }).Catch(_ => caught++);
        var timer = new PromiseTimer();
        // Nothing catches this rejection; it stays out of the log because it is a cancellation.
        timer.Cancel(timer.WaitFor(1));
        host.Step(0.016f);

        Assert.Equal(1, caught);
        Assert.Empty(log.Exceptions);
    }

    [Fact]
    public void DoneReportsARejectionOrAThrowingHandlerAtOnce()
    {
        var log = new LogCapture();
        using var reporter = new UnhandledRejectionReporter(log.Log);

        // No host is involved here: Done marks the end of a chain, so no later handler is expected
        // and waiting for a frame would serve nothing.
        Promise.Rejected(new Exception("at done")).Done();
        Promise.Resolved().Done(() => throw new Exception("in handler"));

        Assert.Collection(
            log.Exceptions,
            l => Assert.Contains("at done", l.Message),
            l => Assert.Contains("in handler", l.Message));
    }

    [Fact]
    public void ReportersDisposedOutOfOrderHandTheThreadBackToTheOneStillOpen()
    {
        var app = new LogCapture();
        var first = new LogCapture();
        var second = new LogCapture();
        using var appReporter = new UnhandledRejectionReporter(app.Log);
        var firstReporter = new UnhandledRejectionReporter(first.Log);
        var secondReporter = new UnhandledRejectionReporter(second.Log);

        // The older reporter closes while the newer one is active. Closing the newer one must then
        // skip its disposed predecessor and give the thread back to the app's reporter.
        firstReporter.Dispose();
        secondReporter.Dispose();
        Promise.Rejected(new Exception("after both closed")).Done();

        Assert.Contains(app.Exceptions, l => l.Message.Contains("after both closed"));
        Assert.Empty(first.Exceptions);
    }
}
