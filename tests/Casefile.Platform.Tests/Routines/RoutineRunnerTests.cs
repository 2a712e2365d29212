/*
 * Checks when a RoutineRunner resumes a routine, in which phase of the frame, and what happens
 * when one is stopped or throws. A test starts an iterator, moves the Host forward by hand with
 * Step or RunFor, then compares the texts in _seen with the expected order. Many tests use
 * Waiting, which yields one object and then notes the frame number, so "resumed 5" means that the
 * wait ended in frame 5. The frame count is 0 until the first Step, which runs frame 1. xUnit
 * builds a new instance for every test case, so host, runner and list start fresh.
 */
using System.Collections;
using Casefile.Platform.Hosting;
using Casefile.Platform.Promises;
using Casefile.Platform.Routines;

namespace Casefile.Platform.Tests.Routines;

public class RoutineRunnerTests
{
    private readonly LogCapture _log = new();
    private readonly Host _host;
    private readonly RoutineRunner _runner;
    private readonly List<string> _seen = new();

    public RoutineRunnerTests()
    {
        _host = new Host(_log.Log);
        _runner = new RoutineRunner(_host);
    }

    [Fact]
    public void StartRunsToTheFirstYieldAndNullResumesOncePerFrame()
    {
        IEnumerator Body()
        {
            _seen.Add("start " + _host.Time.FrameCount);
            yield return null;
            _seen.Add("resumed " + _host.Time.FrameCount);
            yield return null;
            _seen.Add("end " + _host.Time.FrameCount);
        }

        // Start runs the body inside the call up to its first yield, so "start 0" is there before
        // any frame has run.
        var routine = _runner.Start(Body());
        Assert.Equal(new[] { "start 0" }, _seen);
        Assert.True(routine.IsRunning);

        _host.Step(0.016f);
        _host.Step(0.016f);
        _host.Step(0.016f);

        // Two steps finish the body; the third shows that an ended routine is not resumed again.
        Assert.Equal(new[] { "start 0", "resumed 1", "end 2" }, _seen);
        Assert.False(routine.IsRunning);
        Assert.Equal(0, _runner.RunningCount);
    }

    [Fact]
    public void ARoutineStartedInAnEarlierPhaseOfTheFrameDoesNotResumeInThatFrame()
    {
        IEnumerator Body()
        {
            yield return null;
            _seen.Add("resumed " + _host.Time.FrameCount);
        }

        // The MainThread phase comes before the one that resumes routines. The body starts and
        // yields in frame 1, so a runner that resumed whatever it held would wake it in that same
        // frame; the expected frame is 2.
        using var once = _host.Register(FramePhase.MainThread, () =>
        {
            if (_host.Time.FrameCount == 1)
            {
                _runner.Start(Body());
            }
        });
        _host.Step(0.016f);
        Assert.Empty(_seen);
        _host.Step(0.016f);
        Assert.Equal(new[] { "resumed 2" }, _seen);
    }

    /// <summary>
    /// The frame is the first whole number of steps whose scaled sum reaches 0.5: 5 x 0.1, 2 x 0.3
    /// = 0.6 (one step gives only 0.3), 30 x 1/60, and 10 x 0.1 x 0.5. The 1/60 row adds up thirty
    /// fractions, so rounding drift large enough to cost a frame would show there.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 5)]
    [InlineData(0.3f, 1f, 2)]
    [InlineData(1f / 60f, 1f, 30)]
    [InlineData(0.1f, 0.5f, 10)]
    public void WaitForSecondsResumesOnTheFirstFrameAtOrAfterTheScaledTime(float delta, float scale, int expectedFrame)
    {
        _host.Time.TimeScale = scale;
        _runner.Start(Waiting(new WaitForSeconds(0.5f)));

        // The 2 is a length in seconds, not a number of frames: two frames of 0.1 could not reach
        // the frame 5 expected in the first row.
        _host.RunFor(2, delta);

        Assert.Equal(new[] { "resumed " + expectedFrame }, _seen);
    }

    [Fact]
    public void WaitForSecondsNeverResumesWithTimeScaleZeroButRealtimeDoes()
    {
        // A zero scale stops scaled time but not the frame count, so the realtime wait still ends
        // in frame 5 (5 x 0.1) while the scaled one stays pending.
        _host.Time.TimeScale = 0;
        var scaled = _runner.Start(Waiting(new WaitForSeconds(0.5f)));
        var real = _runner.Start(Waiting(new WaitForSecondsRealtime(0.5f)));

        _host.RunFor(5, 0.1f);

        Assert.True(scaled.IsRunning);
        Assert.False(real.IsRunning);
        Assert.Equal(new[] { "resumed 5" }, _seen);
    }

    [Fact]
    public void WaitUntilAndWaitWhileAreCheckedOncePerFrame()
    {
        var open = false;
        // Both lambdas read the same captured variable. It is still false in frame 1 and is
        // changed between the steps, so both waits end in frame 2.
        _runner.Start(Waiting(new WaitUntil(() => open)));
        _runner.Start(Waiting(new WaitWhile(() => !open)));
        _host.Step(0.1f);
        open = true;
        _host.Step(0.1f);

        Assert.Equal(new[] { "resumed 2", "resumed 2" }, _seen);
    }

    [Fact]
    public void WaitForEndOfFrameResumesAfterTheLaterPhasesOfTheSameFrame()
    {
        using var update = _host.Register(FramePhase.Update, () => _seen.Add("update " + _host.Time.FrameCount));
        IEnumerator Body()
        {
            yield return null;
            yield return new WaitForEndOfFrame();
            _seen.Add("end of frame " + _host.Time.FrameCount);
            yield return new WaitForEndOfFrame();
            _seen.Add("end of frame " + _host.Time.FrameCount);
        }

        // In frame 1 the null wait ends first, then the end-of-frame wait resumes the body after
        // Update. The second such wait is yielded while frame 1 is already ending, so it has to
        // last until the end of frame 2.
        _runner.Start(Body());
        _host.Step(0.1f);
        _host.Step(0.1f);

        Assert.Equal(new[] { "update 1", "end of frame 1", "update 2", "end of frame 2" }, _seen);
    }

    [Fact]
    public void ANestedRoutineRunsAtOnceAndItsParentResumesInTheFrameItEnds()
    {
        IEnumerator Child()
        {
            _seen.Add("child start");
            yield return null;
            _seen.Add("child end " + _host.Time.FrameCount);
        }

        IEnumerator Instant()
        {
            _seen.Add("instant");
            yield break;
        }

        IEnumerator Parent()
        {
            // Yielding an iterator runs it as a nested routine. The child ends in frame 1 and the
            // parent goes on in that frame; Instant ends without yielding, so waiting for it costs
            // no frame at all.
            yield return Child();
            _seen.Add("parent after child " + _host.Time.FrameCount);
            yield return Instant();
            _seen.Add("parent after instant " + _host.Time.FrameCount);
        }

        _runner.Start(Parent());
        Assert.Equal(new[] { "child start" }, _seen);
        _host.Step(0.1f);

        Assert.Equal(new[] { "child start", "child end 1", "parent after child 1", "instant", "parent after instant 1" }, _seen);
    }

    [Fact]
    public void WaitingForAHandleResumesWhenItIsStoppedAndStoppingAParentStopsItsNestedRoutine()
    {
        var finallyRan = false;
        IEnumerator Forever()
        {
            try
            {
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                finallyRan = true;
            }
        }

        var target = _runner.Start(Forever());
        _runner.Start(Waiting(target));
        _host.Step(0.1f);
        // Stop runs the finally block and resumes the waiter within the call: both are asserted
        // before another Step, and the frame noted is still 1.
        target.Stop();
        Assert.Equal(new[] { "resumed 1" }, _seen);
        Assert.True(finallyRan);

        IEnumerator Parent()
        {
            yield return Forever();
            _seen.Add("parent resumed");
        }

        // Reset because the first half already set it; only the nested Forever can set it again
        // now. Stopping the parent must end that child too, and the parent must not treat the
        // child's end as a reason to resume.
        finallyRan = false;
        var parent = _runner.Start(Parent());
        parent.Stop();
        _host.Step(0.1f);
        Assert.True(finallyRan);
        Assert.Equal(0, _runner.RunningCount);
        Assert.DoesNotContain("parent resumed", _seen);
    }

    [Fact]
    public void ARoutineWaitsForAPromiseAndResumesInTheNextRoutinesPhaseAfterItSettles()
    {
        var promise = new Promise<int>();
        _runner.Start(Waiting(promise));
        // A promise that is already settled does not hold the routine, so it runs on within Start
        // and notes frame 0.
        _runner.Start(Waiting(Promise.Resolved()));
        Assert.Equal(new[] { "resumed 0" }, _seen);

        _host.Step(0.1f);
        // Resolving between frames does not resume the routine inside the call, unlike stopping a
        // handle. The list still has one entry until frame 2 runs.
        promise.Resolve(3);
        Assert.Single(_seen);
        _host.Step(0.1f);

        Assert.Equal(new[] { "resumed 0", "resumed 2" }, _seen);
    }

    [Fact]
    public void AThrowingRoutineIsLoggedEndsAndReleasesItsWaitersWhileTheFrameGoesOn()
    {
        IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        var failing = _runner.Start(Throwing());
        _runner.Start(Waiting(failing));
        var draws = 0;
        using var draw = _host.Register(FramePhase.Draw, () => draws++);

        // The exception is thrown here, in frame 1, and must not leave Step. The waiter resumes in
        // the same frame, and two draws after two steps show that the Draw phase of the failing
        // frame still ran.
        _host.Step(0.1f);
        _host.Step(0.1f);

        Assert.False(failing.IsRunning);
        Assert.IsType<InvalidOperationException>(failing.Error);
        Assert.Contains(_log.Exceptions, l => l.Message.Contains("routine broke"));
        Assert.Equal(new[] { "resumed 1" }, _seen);
        Assert.Equal(2, draws);
    }

    [Fact]
    public void ARoutineCanStopItselfAndStopAllEndsEveryRoutineWithoutResumingWaiters()
    {
        Routine? self = null;
        IEnumerator StopsItself()
        {
            yield return null;
            // The yield before this line lets Start return and assign self first. Stop does not
            // cut the body off: it runs on to its next yield, hence "after stop", and is not
            // resumed from there.
            self!.Stop();
            _seen.Add("after stop");
            yield return null;
            _seen.Add("never");
        }

        self = _runner.Start(StopsItself());
        var other = _runner.Start(Waiting(new WaitForSeconds(10)));
        var waiter = _runner.Start(Waiting(other));
        _host.Step(0.1f);
        Assert.False(self.IsRunning);

        // Ending one routine with Stop wakes those waiting for it, but StopAll must not: a
        // "resumed" entry from waiter would break the comparison below.
        _runner.StopAll();
        _host.Step(0.1f);

        Assert.Equal(new[] { "after stop" }, _seen);
        Assert.Equal(0, _runner.RunningCount);
        Assert.False(other.IsRunning);
        Assert.False(waiter.IsRunning);
    }

    // A routine's finally blocks hold its clean-up (a file closed, a flag put back): however it ends, they run once.
    [Theory]
    [InlineData("stop")]
    [InlineData("stop all")]
    [InlineData("stop the parent")]
    [InlineData("stops itself")]
    public void HoweverARoutineIsStoppedItsFinallyBlocksRunOnce(string how)
    {
        Routine? self = null;
        IEnumerator Guarded(string name)
        {
            try
            {
                yield return null;
                if (how == "stops itself")
                {
                    // Stop is called here while the iterator itself is executing, a state in which
                    // C# leaves the effect of Dispose unspecified. The body still goes on to the
                    // next wait, and the clean-up must then happen once.
                    self!.Stop();
                }

                yield return new WaitForSeconds(10);
            }
            finally
            {
                _seen.Add("cleaned " + name);
            }
        }

        IEnumerator Parent()
        {
            yield return Guarded("child");
        }

        var routine = how == "stop the parent" ? _runner.Start(Parent()) : _runner.Start(Guarded("routine"));
        self = routine;
        _host.Step(0.1f);
        // "stops itself" needs no case, since the routine has already called Stop during the step
        // above.
        switch (how)
        {
            case "stop":
            case "stop the parent":
                routine.Stop();
                break;
            case "stop all":
                _runner.StopAll();
                break;
        }

        _host.Step(0.1f);
        // Stopping a routine that has already ended must do nothing; a second clean-up would add
        // another entry to _seen.
        routine.Stop();

        Assert.Equal(new[] { how == "stop the parent" ? "cleaned child" : "cleaned routine" }, _seen);
        Assert.Equal(0, _runner.RunningCount);
    }

    /// <summary>
    /// An iterator method, so nothing in it runs until the runner first advances it. The object is
    /// handed over as it is, which lets one helper serve timers, conditions, promises and routine
    /// handles.
    /// </summary>
    private IEnumerator Waiting(object wait)
    {
        yield return wait;
        _seen.Add("resumed " + _host.Time.FrameCount);
    }
}
