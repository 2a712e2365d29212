/*
 * Checks the game's frame clock: the frame, half-second and second events, and the delayed and
 * repeated calls that run in Tick or, for end-of-frame calls, in LateTick. The time manager under
 * test raises its events on the test game's EventManager, so handlers added to _hub see its ticks.
 * The tests pass frame lengths to Tick and LateTick by hand and do not step the game itself.
 * Except for the first test, which looks at the state before it, they call Start first, because
 * ticks do nothing until then.
 */
using Casefile.Game.Core;
using Casefile.Platform.Core;

namespace Casefile.Game.Tests.Core;

public sealed class TimeManagerTests : IDisposable
{
    private readonly TestGame _game;
    private readonly EventManager _hub;
    private readonly TimeManager _time;
    private readonly List<string> _log = new();

    public TimeManagerTests()
    {
        // A time manager of its own, not started: the game's has run its start routine already.
        _game = TestGame.Create().Build();
        _hub = _game.Get<EventManager>();
        _time = _game.Make<TimeManager>();
    }

    private List<LogLine> _engineLines => _game.Lines;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The start routine is an enumerator, so nothing in it runs until MoveNext; a single step is
    /// enough to let ticks through.
    /// </summary>
    private void Start() => _time.Start().MoveNext();

    [Fact]
    public void NothingRunsBeforeTheStartRoutineThenWaitingCallsRun()
    {
        var frames = 0;
        _hub.OnFrameTick += _ => frames++;
        _time.NextFrameCall(() => _log.Add("early"));
        _time.EndOfFrameCall(() => _log.Add("early end"));
        // These ticks are ignored, yet the calls scheduled above are kept and not lost: they run
        // in the first ticks after Start, and frames counts only that later tick.
        _time.Tick(1f);
        _time.LateTick(1f);
        Assert.Empty(_log);
        Assert.Equal(0, frames);

        Start();
        _time.Tick(0.1f);
        _time.LateTick(0.1f);
        Assert.Equal(new[] { "early", "early end" }, _log);
        Assert.Equal(1, frames);
    }

    [Fact]
    public void TicksPassAccumulatedSecondsAndDropTheExcess()
    {
        Start();
        var half = new List<float>();
        var second = new List<float>();
        _hub.OnHalfSecondTick += half.Add;
        _hub.OnSecondTick += second.Add;
        // The half-second sum reaches 0.6 on the second tick, is passed on and starts again from
        // zero, so the fourth tick gives 0.6 again. Keeping the excess of 0.1 would give 0.7. The
        // second sum is only 0.9 after three ticks and fires at 1.2.
        for (var i = 0; i < 4; i++)
        {
            _time.Tick(0.3f);
        }

        Assert.Equal(new[] { 0.6f, 0.6f }, half);
        Assert.Equal(new[] { 1.2f }, second);
    }

    [Fact]
    public void AThrowingTickHandlerIsLoggedAndTheRestRun()
    {
        Start();
        var seconds = 0;
        _hub.OnHalfSecondTick += _ => throw new InvalidOperationException("tick failed");
        _hub.OnSecondTick += _ => seconds++;
        _time.DelayedCall(0f, () => _log.Add("delayed"));
        // One tick of 1 s makes both events and the delayed call due, so the failure in the first
        // handler could hide the other two if it were not caught.
        _time.Tick(1f);
        Assert.Equal(1, seconds);
        Assert.Equal(new[] { "delayed" }, _log);
        Assert.Contains(_engineLines, l => l.Level == LogLevel.Exception && l.Message.Contains("tick failed"));
    }

    [Fact]
    public void NewestRunFirstAndScheduleInsideAWalkWaitsForTheNextFrame()
    {
        Start();
        _time.NextFrameCall(() =>
        {
            _log.Add("old");
            _time.NextFrameCall(() => _log.Add("from delayed"));
        });
        _time.NextFrameCall(() => _log.Add("new"));
        // The frame event comes before the walk over the calls, so a call added here still runs in
        // the same tick, and first because it is the newest. One added by "old" during the walk
        // waits for the next tick.
        _hub.OnFrameTick += _ =>
        {
            if (_log.Count == 0)
            {
                _time.NextFrameCall(() => _log.Add("from tick"));
            }
        };

        _time.Tick(0.016f);
        Assert.Equal(new[] { "from tick", "new", "old" }, _log);
        _time.Tick(0.016f);
        Assert.Equal("from delayed", _log[^1]);
    }

    [Fact]
    public void DelayedCallRunsWhenTheSummedFramesReachItsDelay()
    {
        Start();
        var runs = 0;
        var action = _time.DelayedCall(1f, () => runs++);
        // 0.5 is exact in binary, so two ticks sum to exactly 1 and show that reaching the delay
        // is enough.
        _time.Tick(0.5f);
        Assert.Equal(0, runs);
        _time.Tick(0.5f);
        Assert.Equal(1, runs);
        Assert.True(action.IsCompleted);
        _time.Tick(5f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void RepeatCallDropsTheOvershootAndCountedRepeatsStop()
    {
        Start();
        var endless = 0;
        var counted = 0;
        _time.RepeatCall(2f, () => endless++);
        _time.RepeatCall(1f, 2, () => counted++);
        // The 2 s repeat fires at 2.5 and drops the extra 0.5. If that were kept, the next 1.5
        // would complete another 2 s; instead it takes the further 0.5 to fire again.
        _time.Tick(2.5f);
        Assert.Equal(1, endless);
        _time.Tick(1.5f);
        Assert.Equal(1, endless);
        _time.Tick(0.5f);
        Assert.Equal(2, endless);
        Assert.Equal(2, counted);
        _time.Tick(10f);
        Assert.Equal(2, counted);
    }

    [Fact]
    public void CancelFromInsideItsOwnCallbackStopsIt()
    {
        Start();
        var runs = 0;
        // Declared before it is assigned because the callback refers to the action that RepeatCall
        // has yet to return.
        DelayedAction? action = null;
        action = _time.RepeatCall(0f, () =>
        {
            runs++;
            action!.Cancel();
        });
        _time.Tick(0.1f);
        _time.Tick(0.1f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void FinishedActionsLeaveAndOlderLiveOnesStillUpdate()
    {
        Start();
        var older = 0;
        // Scheduled first, so the newest-first walk reaches it after the three calls that finish
        // and leave in that same tick. It must not be skipped when they go.
        _time.RepeatCall(0f, () => older++);
        var done = Enumerable.Range(0, 3).Select(_ => _time.NextFrameCall(null)).ToList();
        _time.Tick(0.1f);
        Assert.All(done, a => Assert.True(a.IsCompleted));
        _time.Tick(0.1f);
        Assert.Equal(2, older);
    }

    [Fact]
    public void AThrowingDelayedCallReachesTheCallerButRunsOnlyOnce()
    {
        Start();
        var runs = 0;
        _time.DelayedCall(0f, () =>
        {
            runs++;
            throw new InvalidOperationException("callback failed");
        });
        // Unlike a failing event handler, a failing delayed call passes its exception out of Tick.
        // The call still counts as used up, so the next tick does not try it again.
        Assert.Throws<InvalidOperationException>(() => _time.Tick(0.1f));
        _time.Tick(0.1f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void EndOfFrameCallsRunInTheLateTickOnly()
    {
        Start();
        _time.RepeatCallEndOfFrame(0f, 2, () => _log.Add("late"));
        _time.Tick(0.1f);
        Assert.Empty(_log);
        // Three late ticks for a count of two: the third shows that the repeat has stopped.
        _time.LateTick(0.1f);
        _time.LateTick(0.1f);
        _time.LateTick(0.1f);
        Assert.Equal(new[] { "late", "late" }, _log);
    }

    [Fact]
    public void AReusedCallWaitsItsWholeDelayAgainAndRunsOncePerRestart()
    {
        Start();
        var runs = 0;
        var call = _time.DelayedCall(1f, () => runs++);
        _time.Tick(0.6f);
        call.Cancel();
        // 1.2 s have passed in total, so only the cancel keeps the count at 0.
        _time.Tick(0.6f);
        Assert.Equal(0, runs);

        // Cancelled, then restarted: a full second from now, once.
        Assert.Same(call, _time.DelayedCall(call));
        _time.Tick(0.6f);
        Assert.Equal(0, runs);
        _time.Tick(0.6f);
        Assert.Equal(1, runs);

        // Restarted while still waiting: the wait starts over and the call stays single.
        _time.DelayedCall(call);
        _time.Tick(0.6f);
        _time.DelayedCall(call);
        _time.Tick(0.6f);
        Assert.Equal(1, runs);
        // Since the last restart 0.6 + 0.6 passes 1 s, so the call runs here. The extra tick after
        // it would reveal a second entry left by the double restart.
        _time.Tick(0.6f);
        _time.Tick(0.6f);
        Assert.Equal(2, runs);
    }
}
