/*
 * Checks that AppLifecycle raises each change once and that FrameLoop steps the host through
 * running and quitting. The constructor, run afresh for each test, ties the host, lifecycle and
 * loop to one log capture and one manual clock, so waits take no real time and logged failures can
 * be counted.
 */
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Promises;

namespace Casefile.Platform.Tests.Hosting;

public class AppLifecycleTests
{
    private readonly LogCapture _log = new();
    private readonly Host _host;
    private readonly AppLifecycle _lifecycle;
    private readonly ManualMonotonicClock _clock = new();
    private readonly FrameLoop _loop;

    public AppLifecycleTests()
    {
        _host = new Host(_log.Log);
        _lifecycle = new AppLifecycle(_log.Log);
        _loop = new FrameLoop(_host, _lifecycle, _clock);
    }

    [Fact]
    public void ChangesAreRaisedOnceAndAFailingSubscriberDoesNotSilenceTheOthers()
    {
        var seen = new List<string>();
        // Subscribed before the recording handler, which must still be called after this one
        // throws.
        _lifecycle.Paused += _ => throw new InvalidOperationException("listener broke");
        _lifecycle.Paused += p => seen.Add("paused " + p);
        _lifecycle.Focused += f => seen.Add("focused " + f);
        _lifecycle.Started += () => seen.Add("started");

        _lifecycle.NotifyStarted();
        _lifecycle.NotifyStarted();
        _lifecycle.NotifyPaused(true);
        _lifecycle.NotifyPaused(true);
        // Focus is already on at the start, so this raises nothing; only the loss of focus below
        // does.
        _lifecycle.NotifyFocused(true);
        _lifecycle.NotifyFocused(false);
        _lifecycle.NotifyPaused(false);

        Assert.Equal(new[] { "started", "paused True", "focused False", "paused False" }, seen);
        // One for each of the two pause changes that were raised.
        Assert.Equal(2, _log.Exceptions.Count(l => l.Message.Contains("listener broke")));
    }

    [Fact]
    public void QuitKeepsSteppingFramesUntilTheQuitWorkSettles()
    {
        var timer = new PromiseTimer();
        using var attached = timer.AttachTo(_host);
        var quitting = 0;
        _lifecycle.Quitting += () => quitting++;
        // Half a second at 60 frames a second is 30 frames, which is the lower bound checked
        // below. The promise can settle only if quitting keeps stepping the host, since the timer
        // is driven by it.
        _lifecycle.RegisterQuitWork(() => timer.WaitFor(0.5f));
        // One piece of work throws at once and the next returns a rejected promise. Both are
        // logged, and Quit still reports success.
        _lifecycle.RegisterQuitWork(() => throw new IOException("disk gone"));
        _lifecycle.RegisterQuitWork(() => Promise.Rejected(new IOException("upload failed")));

        Assert.True(_loop.Quit());

        Assert.Equal(1, quitting);
        Assert.InRange(_host.Time.FrameCount, 30, 32);
        Assert.Contains(_log.Exceptions, l => l.Message.Contains("disk gone"));
        Assert.Contains(_log.Exceptions, l => l.Message.Contains("upload failed"));
        // Asking again hands back the same promise, so quit work is not begun twice.
        Assert.Same(_lifecycle.BeginQuit(), _lifecycle.BeginQuit());
    }

    [Fact]
    public void QuitGivesUpAfterTheBoundedWait()
    {
        _lifecycle.QuitTimeoutSeconds = 0.5f;
        // This promise never settles, so only the timeout can end the wait.
        _lifecycle.RegisterQuitWork(() => new Promise());

        Assert.False(_loop.Quit());

        Assert.InRange(_clock.Seconds, 0.5, 0.55);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Quit work"));
    }

    [Fact]
    public void TheLoopStepsWithRealElapsedTimeAndStopsWhenQuitIsRequested()
    {
        var deltas = new List<float>();
        using var tick = _host.Register(FramePhase.Tick, () =>
        {
            deltas.Add(_host.Time.UnscaledDeltaTime);
            if (deltas.Count == 2)
            {
                // The time passes inside the second frame, so it shows up in the third delta. That
                // frame has overrun its slice and gets no sleep on top, hence 0.1 and not 0.1 +
                // 1/60.
                _clock.Advance(0.1);
            }

            if (deltas.Count == 4)
            {
                _host.RequestQuit();
            }
        });

        // False because the quit request ended the loop before the condition held.
        Assert.False(_loop.RunUntil(() => false, 10));

        Assert.Equal(4, deltas.Count);
        Assert.Equal(1 / 60f, deltas[0], 4);
        Assert.Equal(0.1f, deltas[2], 4);
        Assert.Equal(1 / 60f, deltas[3], 4);
    }
}
