/*
 * Checks that work posted to MainThreadDispatcher waits for the next host step and runs there on
 * the stepping thread, before the Input handlers. Post may be called from several threads at once,
 * while Step is called only by the test's own thread.
 */
using Casefile.Platform.Hosting;

namespace Casefile.Platform.Tests.Hosting;

public class MainThreadDispatcherTests
{
    [Fact]
    public void WorkPostedFromOtherThreadsRunsOnTheMainThreadInTheNextFrame()
    {
        var log = new LogCapture();
        var host = new Host(log.Log);
        using var dispatcher = new MainThreadDispatcher(host);
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        var phase = "";
        using var input = host.Register(FramePhase.Input, () => phase = "input");

        var posters = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                dispatcher.Post(() =>
                {
                    // The Input handler has not set phase yet when this runs. If it had, the
                    // assertion would throw before the id is added, and the count of 200 would
                    // fall short.
                    Assert.Equal("", phase);
                    ranOn.Add(Environment.CurrentManagedThreadId);
                });
            }
        })).ToList();
        posters.ForEach(t => t.Start());
        // Joining makes sure that all 4 × 50 posts are queued before the step.
        posters.ForEach(t => t.Join());
        dispatcher.Post(() => throw new InvalidOperationException("posted work broke"));
        Assert.Empty(ranOn);

        host.Step(0.016f);

        Assert.Equal(200, ranOn.Count);
        Assert.All(ranOn, id => Assert.Equal(mainThread, id));
        Assert.Contains(log.Exceptions, l => l.Message.Contains("posted work broke"));
    }

    [Fact]
    public void WorkPostedWhileTheQueueRunsWaitsForTheNextFrame()
    {
        var host = new Host();
        using var dispatcher = new MainThreadDispatcher(host);
        var frames = new List<long>();
        dispatcher.Post(() =>
        {
            frames.Add(host.Time.FrameCount);
            // Posted during frame 1, so it is left for frame 2 and not run in the same pass.
            dispatcher.Post(() => frames.Add(host.Time.FrameCount));
        });

        host.Step(0.016f);
        host.Step(0.016f);

        Assert.Equal(new long[] { 1, 2 }, frames);
    }
}
