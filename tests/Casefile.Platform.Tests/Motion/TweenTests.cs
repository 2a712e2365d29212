/*
 * Follows single tweens through their life: start value, delay, loops, completion, kill, pause,
 * jumps and rewinds, and also eases, value types, shakes and failing setters. Nearly all tests use
 * a fresh TweenFixture, mostly tweening its Value from 0 to 10 linearly over 1 s, so a
 * quarter-second frame is worth 2.5. Settings come first, then Run steps the host, then value,
 * callback counts and state are compared. Completed tweens are killed by default, so tests that go
 * on using one turn auto kill off.
 */
using System.Numerics;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Motion;

namespace Casefile.Platform.Tests.Motion;

public class TweenTests
{
    [Fact]
    public void Tween_reads_its_start_after_the_delay_and_ends_exactly_once()
    {
        var f = new TweenFixture { Value = 2f };
        var completed = 0;
        var killed = 0;
        f.Linear(10f, 1f).SetDelay(0.5f).OnComplete(() => completed++).OnKill(() => killed++);
        f.Run(0.25);
        f.Value = 4f; // still in the delay: the tween starts from here
        // At 0.75 s the tween is a quarter second past its delay: 4 + 6 * 0.25 = 5.5. Had it read
        // its start when created, it would be 2 + 8 * 0.25 = 4.
        f.Run(0.5);
        Assert.Equal(5.5f, f.Value, 4);
        f.Run(2);
        Assert.Equal(10f, f.Value);
        Assert.Equal((1, 1), (completed, killed));
        Assert.Equal(0, f.Runner.Count);
    }

    [Theory]
    [InlineData(LoopType.Restart, 1.5, 5f)]
    [InlineData(LoopType.Restart, 2.0, 10f)]
    [InlineData(LoopType.Yoyo, 1.25, 7.5f)]
    [InlineData(LoopType.Yoyo, 2.0, 0f)]
    [InlineData(LoopType.Incremental, 1.5, 15f)]
    [InlineData(LoopType.Incremental, 3.0, 30f)]
    public void Loops_restart_reverse_or_accumulate(LoopType type, double at, float expected)
    {
        var f = new TweenFixture();
        var steps = 0;
        // Incremental gets three loops so that 1.5 s falls inside its run and 3.0 s on its end.
        // The last restart loop rests on 10 instead of jumping back to 0, and the last yoyo loop
        // rests on 0.
        f.Linear(10f, 1f).SetLoops(type == LoopType.Incremental ? 3 : 2, type).OnStepComplete(() => steps++);
        f.Run(at);
        Assert.Equal(expected, f.Value, 4);
        // A step is reported as each loop ends, so the count is the number of whole seconds: one
        // at 1.25, two at 2.0.
        Assert.Equal((int)Math.Floor(at), steps);
    }

    [Fact]
    public void Endless_loop_never_completes()
    {
        var f = new TweenFixture();
        var completed = false;
        var t = f.Linear(10f, 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        // 101 finished loops is an odd number, so the tween is on its way back, a quarter of the
        // way down from 10. The looser precision allows for rounding over the long run.
        f.Run(101.25);
        Assert.Equal(7.5f, f.Value, 3);
        Assert.False(completed);
        Assert.True(t.IsPlaying);
        Assert.Equal(float.PositiveInfinity, t.Duration());
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(3, 3f)]
    [InlineData(-1, float.PositiveInfinity)]
    public void Loop_count_sets_the_whole_duration_and_zero_plays_once(int loops, float total)
    {
        // No frame is run: the duration is known from the settings alone, and a loop count of 0
        // gives the same 1 s as a single play.
        var t = new TweenFixture().Linear(10f, 1f).SetLoops(loops);
        Assert.Equal(1f, t.Duration(includeLoops: false));
        Assert.Equal(total, t.Duration());
    }

    // A frame longer than a loop crosses several: each is counted, and reported up to a cap; the frame ends
    // inside the last one.
    [Theory]
    [InlineData(0.0, 1.125, 4, 4, 5f)]
    [InlineData(10.0, 1.125, 44, 44, 5f)]
    [InlineData(0.0, 100.0, 400, 1, 0f)]
    public void Long_frame_counts_every_loop_it_crosses(double before, double frame, int completedLoops, int reported, float value)
    {
        var f = new TweenFixture();
        var steps = 0;
        var t = f.Linear(10f, 0.25f).SetLoops(-1).OnStepComplete(() => steps++);
        f.Run(before);
        // The whole span is passed as one frame. 1.125 s holds four loops of 0.25 s and half a
        // fifth, hence the 5; the second row adds the 40 loops that ordinary frames finished
        // before. The third crosses 400 loops, more than the cap lets through, so one step is
        // reported while all 400 are counted.
        f.Host.RunFor(frame, (float)frame);
        Assert.Equal(completedLoops, t.CompletedLoops);
        Assert.Equal(reported, steps);
        Assert.Equal(value, f.Value, 4);
    }

    // Complete lands on the end of the last loop, or of the current one when the loops never end; the jump
    // itself renders silently, then one step and one completion are reported.
    [Theory]
    [InlineData(2, LoopType.Yoyo, 1.0, 0f, 2, 4f)]
    [InlineData(3, LoopType.Incremental, 1.0, 30f, 3, 6f)]
    [InlineData(-1, LoopType.Incremental, 2.5, 20f, 2, 4f)]
    public void Complete_ends_the_last_loop_or_the_current_endless_one(int loops, LoopType type, double at, float value, int completedLoops, float elapsed)
    {
        var f = new TweenFixture();
        var (updates, steps, completed) = (0, 0, 0);
        var t = f.Linear(10f, 2f).SetLoops(loops, type).SetAutoKill(false)
            .OnUpdate(() => updates++).OnStepComplete(() => steps++).OnComplete(() => completed++);
        f.Run(at);
        // Counts are taken just before the jump, so the comparison below sees only what Complete
        // itself reports.
        var (updatesBefore, stepsBefore) = (updates, steps);
        // Loops last 2 s. Two yoyo loops end back at 0 after 4 s, and three incremental ones at 30
        // after 6 s. The endless tween is in its second loop at 2.5 s, so it ends that one, at 20
        // after 4 s.
        t.Complete();
        Assert.Equal(value, f.Value, 4);
        Assert.Equal(completedLoops, t.CompletedLoops);
        Assert.Equal(elapsed, t.Elapsed, 4);
        Assert.Equal((updatesBefore, stepsBefore + 1, 1), (updates, steps, completed));
        Assert.False(t.IsPlaying);
        // A further frame must not set the finished tween moving again.
        f.Run(1);
        Assert.Equal(value, f.Value, 4);
    }

    // A tween with no time to take ends on its first frame: end value, one start, one update, one completion.
    [Theory]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(0f, true)]
    public void Tween_without_time_to_take_ends_on_its_first_frame(float durationOrSpeed, bool speedBased)
    {
        var f = new TweenFixture { Value = 2f };
        var (started, updates, completed) = (0, 0, 0);
        var t = f.Runner.To(() => f.Value, v => f.Value = v, 10f, durationOrSpeed)
            .OnStart(() => started++).OnUpdate(() => updates++).OnComplete(() => completed++);
        if (speedBased)
        {
            // This turns the last argument of To into a speed. A speed of 0 must count as no time
            // to take, or the tween would never arrive.
            t.SetSpeedBased();
        }

        // One frame has to carry the whole life of the tween, from start to removal.
        f.Run(0.25);
        Assert.Equal(10f, f.Value);
        Assert.Equal((1, 1, 1), (started, updates, completed));
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Jumps_fire_no_callbacks_and_goto_can_play_on_forwards()
    {
        var f = new TweenFixture();
        var calls = 0;
        var t = f.Linear(10f, 1f).SetAutoKill(false).SetDelay(0.5f)
            .OnUpdate(() => calls++).OnStepComplete(() => calls++).OnComplete(() => calls++);
        // Half of this second is delay, so the tween itself is at 0.5 s.
        f.Run(1);
        Assert.Equal(5f, f.Value, 4);
        var before = calls;

        // Jump times leave the delay out: 0.75 gives 7.5 straight away.
        t.Goto(0.75f);
        Assert.Equal(7.5f, f.Value, 4);
        t.Rewind();
        Assert.Equal(0f, f.Value);
        // Beyond the end the time is held at 1 s. The tween then counts as complete, though the
        // complete callback stays silent.
        t.Goto(2f);
        Assert.Equal(10f, f.Value);
        Assert.True(t.IsComplete);
        Assert.False(t.IsPlaying);
        Assert.Equal(before, calls);

        // After a smooth rewind, a jump that plays on plays forwards again.
        t.SmoothRewind();
        f.Run(0.25);
        Assert.Equal(7.5f, f.Value, 4);
        // From 0.25 a quarter second forwards gives 5; still running backwards it would give 0.
        t.Goto(0.25f, andPlay: true);
        f.Run(0.25);
        Assert.Equal(5f, f.Value, 4);

        t.Restart(includeDelay: false);
        f.Run(0.25);
        Assert.Equal(2.5f, f.Value, 4);
        // By default the delay is waited for again, so after a quarter second the value is still
        // 0, where the restart without it had reached 2.5.
        t.Restart();
        f.Run(0.25);
        Assert.Equal(0f, f.Value);
    }

    // A killed tween, or one that a sequence drives, ignores the play controls: value, callbacks and state stay.
    [Theory]
    [InlineData(false, "Rewind")]
    [InlineData(false, "Restart")]
    [InlineData(false, "Goto")]
    [InlineData(false, "Complete")]
    [InlineData(false, "SmoothRewind")]
    [InlineData(false, "Play")]
    [InlineData(true, "Rewind")]
    [InlineData(true, "Goto")]
    [InlineData(true, "Complete")]
    public void Killed_or_sequenced_tween_ignores_the_play_controls(bool inSequence, string control)
    {
        var f = new TweenFixture();
        var calls = 0;
        // The three callbacks share one counter, so a report of any kind from an ignored control
        // shows up.
        var t = f.Linear(10f, 1f).SetAutoKill(false)
            .OnUpdate(() => calls++).OnStepComplete(() => calls++).OnComplete(() => calls++);
        if (inSequence)
        {
            // The handle is dropped because the runner keeps the sequence going; from here only
            // the sequence may move the tween.
            f.Runner.Sequence().Append(t);
        }

        f.Run(0.5);
        if (!inSequence)
        {
            t.Kill();
        }

        var before = calls;
        // Each control would show if it were obeyed: Rewind and Restart lead to 0, Goto to 9 and
        // Complete to 10, while the value must stay at 5.
        Action act = control switch
        {
            "Rewind" => t.Rewind,
            "Restart" => () => t.Restart(),
            "Goto" => () => t.Goto(0.9f, andPlay: true),
            "Complete" => t.Complete,
            "SmoothRewind" => t.SmoothRewind,
            _ => t.Play,
        };
        act();
        Assert.Equal(5f, f.Value, 4);
        Assert.Equal(before, calls);
        // Checked only for the killed tween, since a sequenced one rightly moves on with its
        // sequence.
        if (!inSequence)
        {
            Assert.False(t.IsPlaying);
            f.Run(0.5);
            Assert.Equal(5f, f.Value, 4);
        }
    }

    [Fact]
    public void Kill_with_complete_runs_complete_once_and_without_never()
    {
        var f = new TweenFixture();
        var withComplete = 0;
        var kills = 0;
        var a = f.Linear(10f, 1f).SetAutoKill(false).OnComplete(() => withComplete++).OnKill(() => kills++);
        var b = 0f;
        var withoutComplete = 0;
        var bt = f.Runner.To(() => b, v => b = v, 10f, 1f).OnComplete(() => withoutComplete++);
        var c = 0f;
        var (cCompletes, cKills) = (0, 0);
        var ct = f.Runner.To(() => c, v => c = v, 10f, 1f).OnComplete(() => cCompletes++).OnKill(() => cKills++);
        f.Run(0.5);

        // The first kill completes and kills; the second and the Complete after it reach a dead
        // tween and must add nothing to either count.
        a.Kill(complete: true);
        a.Kill(complete: true);
        a.Complete();
        bt.Kill();
        ct.Kill(complete: true);
        f.Run(2);

        Assert.Equal(10f, f.Value);
        Assert.Equal((1, 1), (withComplete, kills));
        Assert.False(a.IsPlaying);
        Assert.Equal((10f, 1, 1), (c, cCompletes, cKills));
        Assert.Equal(0, withoutComplete);
        // With the default out-quad ease b stood at about 7.5 when it was killed. It must neither
        // jump to 10 nor fall back to 0.
        Assert.True(b is > 0f and < 10f);
        Assert.Equal(0, f.Runner.Count);
    }

    [Fact]
    public void Completed_tween_without_auto_kill_does_not_complete_again_when_killed()
    {
        var f = new TweenFixture();
        var completed = 0;
        var t = f.Linear(10f, 1f).SetAutoKill(false).OnComplete(() => completed++);
        f.Run(1.5);
        Assert.True(t.IsActive);
        Assert.False(t.IsPlaying);
        // Play on a finished tween does nothing; it would have to be rewound or restarted first.
        // The frames after it must not report a second completion.
        t.Play();
        f.Run(0.5);
        Assert.Equal(1, completed);
        t.Kill(complete: true);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Pause_holds_the_value_and_play_goes_on()
    {
        var f = new TweenFixture();
        var t = f.Linear(10f, 1f);
        f.Run(0.25);
        t.Pause();
        // Five seconds is far longer than the tween, so any time leaking through the pause would
        // carry it to its end.
        f.Run(5);
        Assert.Equal(2.5f, f.Value);
        Assert.False(t.IsPlaying);
        // Play resumes from the held position with none of the paused time made up: one quarter
        // second adds 2.5.
        t.TogglePause();
        f.Run(0.25);
        Assert.Equal(5f, f.Value);
        t.TogglePause();
        f.Run(0.25);
        Assert.Equal(5f, f.Value);
        Assert.False(t.IsPlaying);
    }

    [Fact]
    public void Rewind_restart_goto_and_smooth_rewind_move_the_play_head()
    {
        var f = new TweenFixture();
        var starts = 0;
        var t = f.Linear(10f, 1f).SetAutoKill(false).OnStart(() => starts++);
        f.Run(0.5);

        t.Rewind();
        Assert.Equal(0f, f.Value);
        Assert.False(t.IsPlaying);

        t.Goto(0.75f);
        Assert.Equal(7.5f, f.Value);
        Assert.False(t.IsPlaying);

        // The tween is paused after the jump, and SmoothRewind sets it moving by itself. From 0.75
        // s it plays back 0.5 s to reach 2.5, then stops at 0.
        t.SmoothRewind();
        f.Run(0.5);
        Assert.Equal(2.5f, f.Value, 4);
        f.Run(0.25);
        Assert.Equal(0f, f.Value);
        Assert.False(t.IsPlaying);

        t.Restart();
        f.Run(1);
        Assert.Equal(10f, f.Value);
        Assert.True(t.IsComplete);
        // OnStart belongs to the tween's first start; neither the rewinds nor the restart repeat
        // it.
        Assert.Equal(1, starts);
    }

    [Fact]
    public void Speed_based_duration_follows_the_distance()
    {
        var f = new TweenFixture { Value = 0.5f };
        // The 3 is now units per second: the distance of 1.5 takes 0.5 s, and a quarter second
        // covers 0.75, from 0.5 to 1.25.
        var t = f.Linear(2f, 3f).SetSpeedBased();
        f.Run(0.25);
        Assert.Equal(1.25f, f.Value, 4);
        Assert.Equal(0.5f, t.Duration(), 4);
        f.Run(0.25);
        Assert.Equal(2f, f.Value);
        // The length of such a tween depends on a start value read only when it begins, so a
        // sequence cannot place what follows it and Append refuses.
        Assert.Throws<ArgumentException>(() => f.Runner.Sequence().Append(f.Linear(0f, 1f).SetSpeedBased()));
    }

    [Fact]
    public void Unscaled_tween_runs_while_time_is_stopped()
    {
        var f = new TweenFixture();
        f.Host.Time.TimeScale = 0f;
        var scaled = 0f;
        f.Runner.To(() => scaled, v => scaled = v, 1f, 1f);
        // Both tweens see the same stopped clock; only the one told to ignore the time scale
        // moves, and it does so in LateUpdate, which shows that the two settings work together.
        f.Linear(1f, 1f).SetUpdate(FramePhase.LateUpdate, ignoreTimeScale: true);
        f.Run(0.5);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, f.Value, 4);
    }

    [Fact]
    public void Kill_by_target_leaves_other_targets_alone()
    {
        var f = new TweenFixture();
        var owner = new object();
        var other = 0f;
        f.Linear(10f, 1f).SetTarget(owner);
        f.Linear(10f, 2f).SetTarget(owner);
        f.Runner.To(() => other, v => other = v, 1f, 1f).SetTarget(new object());
        Assert.True(f.Runner.IsTweening(owner));
        // Both tweens are killed before their first frame, so Value is never written and stays 0.
        Assert.Equal(2, f.Runner.Kill(owner));
        f.Run(0.5);
        Assert.Equal(0f, f.Value);
        Assert.True(other > 0f);
        Assert.False(f.Runner.IsTweening(owner));
    }

    [Fact]
    public void Colour_and_vector_tweens_blend_every_channel()
    {
        var f = new TweenFixture();
        var c = Color.Clear;
        var v = Vector3.Zero;
        f.Runner.To(() => c, x => c = x, new Color(1f, 0.5f, 0f, 1f), 1f).SetEase(Ease.Linear);
        f.Runner.To(() => v, x => v = x, new Vector3(4f, -8f, 2f), 1f).SetEase(Ease.Linear);
        f.Run(0.5);
        // Halfway from zero is half of each goal, so a forgotten channel shows, alpha and the
        // negative Y included.
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.5f), c);
        Assert.Equal(new Vector3(2f, -4f, 1f), v);
    }

    // Off the midpoint, so an in-out ease or a linear fallback cannot pass by symmetry.
    [Theory]
    [InlineData(null, 0f, 4.375f, 9.375f)]
    [InlineData(Ease.InOutCubic, 0f, 0.625f, 9.375f)]
    [InlineData(Ease.InQuad, 0f, 0.625f, 5.625f)]
    [InlineData(Ease.InBack, 2f, -0.78125f, 1.40625f)]
    public void Tween_follows_its_ease_or_the_default_out_quad(Ease? ease, float overshoot, float atQuarter, float atThreeQuarters)
    {
        var f = new TweenFixture();
        var t = f.Runner.To(() => f.Value, v => f.Value = v, 10f, 1f);
        // Null leaves the ease unset, so the default is in force: out-quad gives 4.375 at a
        // quarter, against 2.5 for linear. Both samples are needed, as InOutCubic shares 9.375
        // with the default and 0.625 with InQuad.
        if (ease is { } e)
        {
            // A 0 in the row means that no overshoot is passed. With 2, InBack at a quarter is
            // 0.0625 * (3 * 0.25 - 2) = -0.078125, ten times that in value.
            if (overshoot != 0f)
            {
                t.SetEase(e, overshoot);
            }
            else
            {
                t.SetEase(e);
            }
        }

        f.Run(0.25);
        Assert.Equal(atQuarter, f.Value, 4);
        f.Run(0.5);
        Assert.Equal(atThreeQuarters, f.Value, 4);
    }

    [Fact]
    public void Custom_curve_overshoots_the_end_value()
    {
        var f = new TweenFixture();
        f.Linear(10f, 1f).SetEase(new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1.2f), new Keyframe(1f, 1f)));
        // The curve's 1.2 at half time is applied to the distance unclamped, giving 12 for a goal
        // of 10.
        f.Run(0.5);
        Assert.Equal(12f, f.Value, 4);
    }

    [Fact]
    public void Shake_is_repeatable_by_seed_bounded_and_returns_home()
    {
        static List<Vector3> Shake(int seed)
        {
            var f = new TweenFixture(seed);
            var p = new Vector3(5f, 5f, 1f);
            var seen = new List<Vector3>();
            f.Runner.Shake(() => p, x => p = x, 1f, new Vector3(0.1f), vibrato: 4, randomness: 50f).OnUpdate(() => seen.Add(p));
            // Frames of 1/32 s add up exactly and sample the shake finely. The run goes 0.5 s past
            // the end, so the position added below is the resting one.
            f.Host.RunFor(1.5, 1f / 32f);
            seen.Add(p);
            return seen;
        }

        var a = Shake(3);
        Assert.Equal(a, Shake(3));
        Assert.NotEqual(a, Shake(4));
        Assert.Equal(new Vector3(5f, 5f, 1f), a[^1]);
        // The offset in X and Y stays within the strength of 0.1, with a little room for rounding.
        // The next check asks for more than half of it, so a shake that hardly moves cannot pass.
        Assert.All(a, p => Assert.True(Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(5f, 5f)) <= 0.1001f));
        Assert.Contains(a, p => Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(5f, 5f)) > 0.05f);
    }

    [Fact]
    public void Tween_whose_setter_throws_is_killed_and_logged_while_others_go_on()
    {
        var f = new TweenFixture();
        var errors = new List<string>();
        f.Host.Log.Subscribe(l => errors.Add(l.Message));
        // Created before the good tween, so its exception is raised with the other still waiting
        // for its turn in the same phase.
        var bad = f.Runner.To(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        f.Linear(10f, 1f);
        f.Run(0.5);
        Assert.False(bad.IsActive);
        // Both quarter-second frames must have counted for the good tween; a frame lost to the
        // exception would leave it at 2.5.
        Assert.Equal(5f, f.Value, 4);
        Assert.Contains(errors, e => e.Contains("broken setter"));
    }
}
