/*
 * Steps a Host by hand to check phase order, exception handling, time scaling and the refusal of
 * useless step lengths. Handlers are registered per phase and run by Step, while RunFor and
 * RunUntil repeat steps of a given length.
 */
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;

namespace Casefile.Platform.Tests;

public class HostTests
{
    [Fact]
    public void PhasesRunInOrderAndAThrowingHandlerDoesNotStopTheFrame()
    {
        var log = new LogSink();
        var lines = new List<LogLine>();
        log.Subscribe(lines.Add);
        var host = new Host(log);
        var seen = new List<string>();
        // Draw is registered first but must run last, so the order seen comes from the phases.
        host.Register(FramePhase.Draw, () => seen.Add("draw"));
        // Registered ahead of the working Tick handler, which therefore runs only if the exception
        // is caught per handler.
        host.Register(FramePhase.Tick, () => throw new InvalidOperationException("boom"));
        host.Register(FramePhase.Tick, () => seen.Add("tick"));
        host.Register(FramePhase.Routines, () => seen.Add("routines"));

        host.Step(0.1f);

        Assert.Equal(new[] { "routines", "tick", "draw" }, seen);
        Assert.Contains(lines, l => l.Level == LogLevel.Exception && l.Message.Contains("boom"));
    }

    [Fact]
    public void RunUntilStopsAtTheTimeoutAndTimeScaleOnlyScalesDeltaTime()
    {
        var host = new Host();
        host.Time.TimeScale = 0.5f;
        // Four steps of 0.25 reach the limit of 1.0, and each adds only 0.125 of scaled time.
        Assert.False(host.RunUntil(() => false, 1.0, 0.25f));
        Assert.Equal(1.0, host.Time.RealtimeSinceStartup, 6);
        Assert.Equal(0.5, host.Time.Time, 6);
        Assert.Equal(4, host.Time.FrameCount);
    }

    /// <summary>
    /// NaN needs its own case because any comparison such as delta &lt;= 0 is false for it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    public void AStepThatMovesNoTimeIsRefusedInsteadOfLoopingForever(float delta)
    {
        var host = new Host();

        Assert.Throws<ArgumentOutOfRangeException>(() => host.RunFor(1.0, delta));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.RunUntil(() => false, 1.0, delta));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.FixedDelta = delta);
        Assert.Equal(0, host.Time.FrameCount);
    }
}
