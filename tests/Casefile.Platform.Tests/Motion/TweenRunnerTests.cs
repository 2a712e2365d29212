/*
 * Covers what the runner does across tweens rather than within one: finding them by target,
 * stopping when disposed, stepping each in its frame phase and slowing ambient ones to a shared
 * rate. The tests start tweens on a runner, step its host and compare captured locals. The ambient
 * test builds its own host, as it needs display-length frames instead of quarter seconds.
 */
using Casefile.Platform.Hosting;
using Casefile.Platform.Motion;

namespace Casefile.Platform.Tests.Motion;

public class TweenRunnerTests
{
    [Fact]
    public void Complete_and_kill_reach_the_tweens_of_one_target_or_all_of_them()
    {
        var f = new TweenFixture();
        var owner = new object();
        var other = new object();
        var (a, b, c) = (0f, 0f, 0f);
        var completed = 0;
        f.Runner.To(() => a, v => a = v, 10f, 1f).SetTarget(owner).OnComplete(() => completed++);
        f.Runner.To(() => b, v => b = v, 10f, 2f).SetTarget(owner).OnComplete(() => completed++);
        var rest = f.Runner.To(() => c, v => c = v, 10f, 1f).SetTarget(other).SetEase(Ease.Linear).OnComplete(() => completed++);
        f.Run(0.25);

        // The return value counts the tweens completed. Both jump to 10 whatever their length, c
        // stays at 2.5, and a second call finds none because completed tweens are removed.
        Assert.Equal(2, f.Runner.Complete(owner));
        Assert.Equal((10f, 10f, 2.5f), (a, b, c));
        Assert.Equal(2, completed);
        Assert.Equal(0, f.Runner.Complete(owner));

        // A paused tween still belongs to its target and only drops out of the playing-only query.
        rest.Pause();
        Assert.True(f.Runner.IsTweening(other));
        Assert.False(f.Runner.IsTweening(other, playingOnly: true));
        rest.Play();
        Assert.True(f.Runner.IsTweening(other, playingOnly: true));

        Assert.Equal(1, f.Runner.KillAll(complete: true));
        Assert.Equal((10f, 3), (c, completed));
        Assert.Equal(0, f.Runner.Count);
    }

    [Fact]
    public void Delay_waits_its_seconds_and_a_disposed_runner_moves_nothing()
    {
        var f = new TweenFixture();
        var waited = 0;
        f.Runner.Delay(0.5f).OnComplete(() => waited++);
        f.Run(0.25);
        Assert.Equal(0, waited);
        f.Run(0.25);
        Assert.Equal(1, waited);

        var t = f.Linear(10f, 1f);
        f.Run(0.25);
        // Disposing stops the stepping without killing: the value stays at 2.5 and the tween still
        // reports that it is playing.
        f.Runner.Dispose();
        f.Run(0.5);
        Assert.Equal(2.5f, f.Value, 4);
        Assert.True(t.IsPlaying);
    }

    [Fact]
    public void Each_tween_moves_in_its_own_frame_phase()
    {
        var f = new TweenFixture();
        var late = 0f;
        f.Linear(10f, 1f);
        // Ease, goal and length match the Update tween, so the lag the probe sees, 2.5 against 0
        // and then 5 against 2.5, comes from the phase alone.
        f.Runner.To(() => late, v => late = v, 10f, 1f).SetEase(Ease.Linear).SetUpdate(FramePhase.LateUpdate);

        // Registered after the runner, so in Update it sees this frame's Update tweens and last frame's late ones.
        var seen = new List<(float Update, float Late)>();
        using var probe = f.Host.Register(FramePhase.Update, () => seen.Add((f.Value, late)));
        f.Run(0.5);
        Assert.Equal([(2.5f, 0f), (5f, 2.5f)], seen);
    }

    [Fact]
    public void Ambient_tweens_move_together_at_the_ambient_rate_and_keep_their_timing()
    {
        // Display frames: an ambient pulse moves on every fourth, both at once; a plain tween on every one.
        var host = new Host { FixedDelta = 1f / 60f };
        var runner = new TweenRunner(host);
        var (a, b, plain) = (0f, 0f, 0f);
        runner.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear).SetAmbient();
        var late = runner.To(() => b, v => b = v, 1f, 2f).SetEase(Ease.Linear).SetAmbient().SetUpdate(FramePhase.LateUpdate);
        runner.To(() => plain, v => plain = v, 1f, 1f).SetEase(Ease.Linear);
        var changes = (A: 0, B: 0, Plain: 0);
        var last = (a, b, plain);
        for (var frame = 0; frame < 30; frame++)
        {
            host.Step(1f / 60f);
            changes = (changes.A + (a != last.a ? 1 : 0), changes.B + (b != last.b ? 1 : 0), changes.Plain + (plain != last.plain ? 1 : 0));
            // Compared after the whole frame, so both phases have run. The two ambient tweens
            // differ in length and phase but must change in the same frames.
            Assert.Equal(a != last.a, b != last.b);
            last = (a, b, plain);
        }

        Assert.Equal(30, changes.Plain);
        // Thirty frames at one move in four give 7 or 8 moves; the range leaves one to spare.
        Assert.InRange(changes.A, 7, 9);

        // Quantised, not slowed: each has moved by the whole time passed at its last step.
        host.RunFor(0.5);
        Assert.Equal((1f, 1f), (a, plain));
        // b covers half a unit per second, so it may trail 0.5 by the part of one ambient step it
        // has not yet taken.
        Assert.InRange(b, 0.5f - (1f / TweenRunner.AmbientRate), 0.5f);
        // This brings the total to 2.1 s, just past b's length of 2 s.
        host.RunFor(1.1);
        Assert.Equal(1f, b);
        Assert.False(late.IsActive);
    }
}
