/*
 * Checks TimerState against a wall clock that moves only when a test advances it, so elapsed times
 * can be compared exactly. A timer works out its elapsed time from the clock while running and
 * holds it still while paused. Most operations are therefore tried in both modes, and a target set
 * anew restarts the timer.
 */
using Casefile.Game.Core;
using Casefile.Platform.Core;

namespace Casefile.Game.Tests.Core;

public class TimerStateTests
{
    /// <summary>
    /// The clock starts at 1,000,000 ms; only the test of a timer without a target depends on that
    /// number.
    /// </summary>
    private readonly ManualWallClock _clock = new(1_000_000);

    private TimerState Started(float targetSeconds)
    {
        var timer = new TimerState(_clock);
        timer.SetTarget(targetSeconds);
        return timer;
    }

    private void Wait(double seconds) => _clock.Advance(TimeSpan.FromSeconds(seconds));

    [Fact]
    public void PauseFreezesElapsedTimeUntilResume()
    {
        var timer = Started(60f);
        Wait(3);
        timer.Pause();
        // The second Pause must change nothing: the 3 s stay frozen through the next ten, and
        // Resume goes on from 3 s rather than from 13.
        timer.Pause();
        Wait(10);
        Assert.Equal(3000, timer.ElapsedMillis);
        timer.Resume();
        Assert.Equal(3000, timer.ElapsedMillis);
        Wait(1);
        Assert.Equal(4f, timer.ElapsedSeconds);
    }

    [Fact]
    public void ClockJumpAddsToRunningTimersOnly()
    {
        var running = Started(10f);
        var paused = Started(10f);
        paused.Pause();
        Wait(3600);
        Assert.Equal(3600f, running.ElapsedSeconds);
        Assert.Equal(0f, paused.ElapsedSeconds);
        // Remaining stops at zero, while Progress is not capped and rises above 1 when 3600 s have
        // passed for a 10 s target.
        Assert.Equal(0f, running.Remaining);
        Assert.True(running.Progress > 1f);
        Assert.True(running.IsDone());
    }

    [Fact]
    public void SetTargetStoresMillisAndRestartsUnpaused()
    {
        var timer = Started(10f);
        Wait(5);
        timer.Pause();
        timer.SetTarget(2.5f);
        Assert.Equal(2500, timer.TargetMillis);
        Assert.False(timer.Paused);
        Assert.Equal(0, timer.ElapsedMillis);
        Assert.Equal(2.5f, timer.Remaining);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IterateTakesWholeCooldownsOffTheElapsedTime(bool paused)
    {
        var timer = Started(100f);
        Wait(4.5);
        if (paused)
        {
            timer.Pause();
        }

        // 4500 ms hold four cooldowns, but the limit is 3, which leaves 1500. The next call may
        // take 5 and finds one, leaving 500. A cooldown of zero gives 0 instead of dividing by it.
        Assert.Equal(3, timer.Iterate(1000L, 3));
        Assert.Equal(1500, timer.ElapsedMillis);
        Assert.Equal(1, timer.Iterate(1000L, 5));
        Assert.Equal(500, timer.ElapsedMillis);
        Assert.Equal(0, timer.Iterate(0L, 5));
    }

    [Fact]
    public void ElapsedWritesAndDeltaWorkInBothModes()
    {
        var timer = Started(10f);
        timer.ElapsedSeconds = 2f;
        // The long overload adds milliseconds and the float one seconds: 2000 + 1000 gives 3000,
        // then 1.5 s more gives 4.5. Both return the new elapsed time.
        Assert.Equal(3000, timer.Delta(1000L));
        timer.Pause();
        Assert.Equal(4.5f, timer.Delta(1.5f));
        Wait(100);
        Assert.Equal(4500, timer.ElapsedMillis);
        Assert.Equal(5500, timer.MillisLeft(10_000));
        Assert.Equal(5.5f, timer.SecondsLeft(10f));
    }

    [Fact]
    public void TrimAndForceComplete()
    {
        var timer = Started(2f);
        Wait(5);
        // Cuts the 5 s that have passed back to the 2 s target.
        timer.TrimElapsedTime();
        Assert.Equal(2000, timer.ElapsedMillis);
        timer.SetTarget(50f);
        timer.ForceComplete();
        Assert.True(timer.IsDone());
        Assert.Equal(0f, timer.Remaining);
        Assert.Equal(1f, timer.Progress);
    }

    [Fact]
    public void NewTimerCountsFromTheEpoch()
    {
        var timer = new TimerState(_clock);
        // SetTarget was not called, so there is no start time and the whole clock value counts as
        // elapsed.
        Assert.Equal(1_000_000, timer.ElapsedMillis);
        Assert.Equal(1f, timer.Progress);
    }
}
