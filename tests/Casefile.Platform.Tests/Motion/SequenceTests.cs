/*
 * Drives sequences through a TweenFixture and checks where nested tweens, gaps and callbacks fall
 * on the timeline. A test builds its sequence first, then steps the host, because a sequence takes
 * no new items once it has started. The runner advances the sequence, which in turn moves its
 * items, so the tests read the tweened values and callback logs rather than the items' own clocks.
 * Later tests cover loops, jumps, smooth rewinds and single frames long enough to cross several
 * callbacks or loops.
 */
using Casefile.Platform.Motion;

namespace Casefile.Platform.Tests.Motion;

public class SequenceTests
{
    [Fact]
    public void Yoyo_sequence_with_insert_and_callback_follows_its_timeline()
    {
        var f = new TweenFixture();
        var y = 0f;
        var calls = new List<double>();
        var completed = 0;
        var steps = 0;
        // One loop lasts 1.5 s, since the inserted tween runs from 0.5 to 1.5 and outlasts the
        // appended one. Two loops make the 3 s checked below.
        var seq = f.Runner.Sequence()
            .Append(f.Linear(10f, 1f))
            .Insert(0.5f, f.Runner.To(() => y, v => y = v, 4f, 1f).SetEase(Ease.Linear))
            .InsertCallback(1f, () => calls.Add(f.Host.Time.Time));
        seq.SetLoops(2, LoopType.Yoyo).OnComplete(() => completed++).OnStepComplete(() => steps++);
        Assert.Equal(3f, seq.Duration());

        // The second loop plays backwards from 1.5 s. At 2.0 the play head is back at 1.0, so x is
        // 10, y is 2 and the callback there has been crossed a second time; at 2.5 it is at 0.5,
        // where y has returned to 0.
        var expected = new (double At, float X, float Y, int Calls)[]
        {
            (0.5, 5f, 0f, 0), (1.0, 10f, 2f, 1), (1.5, 10f, 4f, 1),
            (2.0, 10f, 2f, 2), (2.5, 5f, 0f, 2), (3.0, 0f, 0f, 2),
        };
        var now = 0.0;
        foreach (var (at, x, yy, n) in expected)
        {
            // Run takes a span and not a point in time, so the time already played is subtracted.
            f.Run(at - now);
            now = at;
            Assert.Equal(x, f.Value, 4);
            Assert.Equal(yy, y, 4);
            Assert.Equal(n, calls.Count);
        }

        Assert.Equal((1, 2), (completed, steps));
        Assert.Equal(0, f.Runner.Count);
    }

    [Fact]
    public void Join_interval_and_append_callback_place_items_after_each_other()
    {
        var f = new TweenFixture();
        var b = 0f;
        var log = new List<string>();
        // Join starts with the item appended before it, so both tweens fill 0 to 0.5, the gap
        // follows to 1.0 and "end" falls there. A tween's step callback runs ahead of its complete
        // callback.
        f.Runner.Sequence()
            .AppendCallback(() => log.Add("begin"))
            .Append(f.Linear(1f, 0.5f).OnStepComplete(() => log.Add("a-step")).OnComplete(() => log.Add("a")))
            .Join(f.Runner.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("end"));
        f.Run(0.25);
        Assert.Equal(0.5f, f.Value, 4);
        Assert.Equal(0.5f, b, 4);
        Assert.Equal(["begin"], log);
        f.Run(0.5);
        Assert.Equal(["begin", "a-step", "a"], log);
        f.Run(0.25);
        Assert.Equal(["begin", "a-step", "a", "end"], log);
    }

    [Fact]
    public void Restart_loop_returns_chained_tweens_of_one_property_to_the_start()
    {
        // A pop-up bounce: up to 1.05 then back to 1, twice.
        var f = new TweenFixture { Value = 0f };
        // The second tween starts from the 1.05 the first one left. On restart the first must go
        // back to its recorded 0: at 1.25 s it is halfway through loop two, giving 0.525, where a
        // start read afresh from 1 would give 1.025.
        var seq = f.Runner.Sequence().Append(f.Linear(1.05f, 0.5f)).Append(f.Linear(1f, 0.5f));
        seq.SetLoops(2, LoopType.Restart);
        f.Run(0.5);
        Assert.Equal(1.05f, f.Value, 4);
        f.Run(0.75);
        Assert.Equal(0.525f, f.Value, 4);
        f.Run(0.75);
        Assert.Equal(1f, f.Value, 4);
    }

    [Fact]
    public void Sequence_kill_complete_and_rewind_drive_nested_tweens()
    {
        var f = new TweenFixture();
        // Auto kill is off so that the sequence outlives its completion and can still be killed by
        // hand.
        var seq = f.Runner.Sequence().Append(f.Linear(10f, 1f)).SetAutoKill(false);
        var completes = 0;
        seq.OnComplete(() => completes++);
        f.Run(0.5);
        seq.Rewind();
        Assert.Equal(0f, f.Value);
        seq.Complete();
        Assert.Equal(10f, f.Value);
        // Complete has already reported, so killing with completion adds no second report.
        seq.Kill(complete: true);
        Assert.Equal(1, completes);
        // The killed sequence cannot be nested in a new one; Append throws.
        Assert.Throws<ArgumentException>(() => f.Runner.Sequence().Append(seq));
    }

    [Fact]
    public void Started_sequence_refuses_new_items()
    {
        var f = new TweenFixture();
        var seq = f.Runner.Sequence().Append(f.Linear(1f, 1f));
        // One frame is enough to count as started; after it the timeline is closed to additions.
        f.Run(0.25);
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }

    [Fact]
    public void Killed_tween_inside_a_sequence_stops_changing_its_value()
    {
        var f = new TweenFixture();
        var inner = f.Linear(10f, 1f);
        f.Runner.Sequence().Append(inner);
        f.Run(0.25);
        // Only the inner tween is killed. The sequence is still stepped, but the value stays at
        // the 2.5 reached after a quarter second.
        inner.Kill();
        f.Run(0.5);
        Assert.Equal(2.5f, f.Value);
    }

    [Fact]
    public void Prepended_gap_moves_every_item_and_a_delay_moves_its_tween()
    {
        var f = new TweenFixture();
        var y = 0f;
        // The prepended gap moves the first tween to 0.5-1.5, and Join follows it there. With its
        // own delay the second runs from 0.75 to 1.25, so at 1.0 both are halfway, at 5. Joined at
        // the unmoved start, y would already be 5 at 0.5 s.
        var seq = f.Runner.Sequence()
            .Append(f.Linear(10f, 1f))
            .PrependInterval(0.5f)
            .Join(f.Runner.To(() => y, v => y = v, 10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f));
        Assert.Equal(1.5f, seq.Duration());
        f.Run(0.5);
        Assert.Equal((0f, 0f), (f.Value, y));
        f.Run(0.5);
        Assert.Equal((5f, 5f), (f.Value, y));
    }

    // A delay that is negative or not a finite number counts as none.
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Unusable_delay_counts_as_none(float delay)
    {
        var f = new TweenFixture();
        // With no delay the tween starts at 0.5 s, and a quarter second later it stands at 2.5.
        f.Runner.Sequence().AppendInterval(0.5f).Append(f.Linear(10f, 1f).SetDelay(delay));
        f.Run(0.75);
        Assert.Equal(2.5f, f.Value, 4);
    }

    // Endless loops would never let the sequence go on, so a placed tween plays them once.
    [Theory]
    [InlineData(3, 3f, 30f)]
    [InlineData(-1, 1f, 10f)]
    public void Placed_tween_keeps_its_loops_unless_they_never_end(int loops, float duration, float end)
    {
        var f = new TweenFixture();
        // Incremental loops add up, so three reach 30 in 3 s, while an endless tween is cut to one
        // loop: 10 in 1 s. The run goes one frame past the end to show that the value stays.
        var seq = f.Runner.Sequence().Append(f.Linear(10f, 1f).SetLoops(loops, LoopType.Incremental));
        Assert.Equal(duration, seq.Duration());
        f.Run(duration + 0.25);
        Assert.Equal(end, f.Value, 4);
    }

    [Fact]
    public void Sequence_plays_inside_another_sequence()
    {
        var f = new TweenFixture();
        // Both gaps count: the innermost tween begins at 0.5 + 0.5 = 1.0 s of the outer timeline,
        // so at 1.5 it is halfway.
        var inner = f.Runner.Sequence().AppendInterval(0.5f).Append(f.Linear(10f, 1f));
        var outer = f.Runner.Sequence().AppendInterval(0.5f).Append(inner);
        Assert.Equal(2f, outer.Duration());
        f.Run(1.5);
        Assert.Equal(5f, f.Value, 4);
        f.Run(0.5);
        Assert.Equal(10f, f.Value);
        Assert.Equal(0, f.Runner.Count);
    }

    [Fact]
    public void Callbacks_crossed_in_one_frame_run_in_timeline_order()
    {
        var f = new TweenFixture();
        var log = new List<string>();
        f.Runner.Sequence()
            .InsertCallback(0.5f, () => log.Add("b1"))
            .InsertCallback(0.25f, () => log.Add("a"))
            .InsertCallback(0.5f, () => log.Add("b2"))
            .AppendInterval(0.5f);
        // The second argument is the frame length, so one frame of 1 s crosses the three callbacks
        // at once. They are sorted by time, and the two at 0.5 keep the order in which they were
        // inserted.
        f.Host.RunFor(1, 1f);
        Assert.Equal(["a", "b1", "b2"], log);
    }

    [Fact]
    public void Restarted_loop_runs_its_start_again_and_puts_a_late_tween_back_silently()
    {
        var f = new TweenFixture();
        var (y, z) = (0f, 0f);
        var (calls, updates) = (0, 0);
        // A callback and a tween without length both sit at 0, where a loop's restart must reach
        // them again: three loops give three calls.
        f.Runner.Sequence()
            .InsertCallback(0f, () => calls++)
            .Insert(0f, f.Runner.To(() => z, v => z = v, 7f, 0f))
            .AppendInterval(1f)
            .SetLoops(3, LoopType.Restart);
        f.Runner.Sequence()
            .Insert(0.5f, f.Runner.To(() => y, v => y = v, 10f, 0.5f).SetEase(Ease.Linear).OnUpdate(() => updates++))
            .SetLoops(3, LoopType.Restart);

        f.Run(0.25);
        Assert.Equal((7f, 1), (z, calls));
        // At 1.25 s the second loop has begun but its tween, placed at 0.5, has not, so y must
        // already be back at 0 and not still at 10.
        f.Run(1);
        Assert.Equal((0f, 2), (y, calls));
        f.Run(1.75);
        Assert.Equal((10f, 3), (y, calls));

        // Three frames in each of the three loops; putting it back at a loop's start reports nothing.
        Assert.Equal(9, updates);
    }

    [Fact]
    public void Jumping_a_sequence_runs_none_of_its_items_callbacks()
    {
        var f = new TweenFixture();
        var log = new List<string>();
        var seq = f.Runner.Sequence()
            .Append(f.Linear(10f, 1f).OnStepComplete(() => log.Add("step")).OnComplete(() => log.Add("tween")))
            .AppendCallback(() => log.Add("callback"))
            .SetAutoKill(false);
        // 2 s lies beyond the 1 s timeline, so the jump stops at the end and counts as complete,
        // yet neither the callback item nor the tween's own callbacks run.
        seq.Goto(2f);
        Assert.Equal(10f, f.Value);
        Assert.True(seq.IsComplete);
        Assert.Empty(log);
    }

    [Fact]
    public void Smooth_rewind_plays_chained_steps_and_callbacks_back_and_leaves_a_killed_tween()
    {
        var f = new TweenFixture();
        var y = 0f;
        var calls = 0;
        var side = f.Runner.To(() => y, v => y = v, 10f, 1f).SetEase(Ease.Linear);
        var seq = f.Runner.Sequence()
            .Append(f.Linear(10f, 1f))
            .Join(side)
            .Append(f.Linear(20f, 1f))
            .InsertCallback(1.5f, () => calls++)
            .SetAutoKill(false);
        f.Run(0.25);
        // Killed a quarter of the way, so y must stay at 2.5 on the way forwards and on the way
        // back.
        side.Kill();
        f.Run(1.75);
        Assert.Equal((20f, 2.5f, 1), (f.Value, y, calls));

        // From 2.0 the head moves back to 1.75 (17.5), then lands exactly on 1.5 (15), which
        // counts as crossing the callback again. At 0.5 the first tween is back in charge, at 5.
        seq.SmoothRewind();
        f.Run(0.25);
        Assert.Equal((17.5f, 2.5f, 1), (f.Value, y, calls));
        f.Run(0.25);
        Assert.Equal((15f, 2.5f, 2), (f.Value, y, calls));
        f.Run(1);
        Assert.Equal((5f, 2.5f, 2), (f.Value, y, calls));
        f.Run(0.5);
        Assert.Equal(0f, f.Value);
        Assert.False(seq.IsPlaying);
    }

    [Fact]
    public void Long_frame_over_several_loops_runs_each_loop_callback_once()
    {
        var f = new TweenFixture();
        var (atStart, atHalf) = (0, 0);
        var seq = f.Runner.Sequence()
            .AppendInterval(1f)
            .InsertCallback(0f, () => atStart++)
            .InsertCallback(0.5f, () => atHalf++)
            .SetLoops(10);
        // A single frame of 3.75 s covers the starts at 0, 1, 2 and 3 and the halves at 0.5, 1.5,
        // 2.5 and 3.5, so each callback runs four times while only three loops are finished.
        f.Host.RunFor(3.75, 3.75f);
        Assert.Equal((4, 4), (atStart, atHalf));
        Assert.Equal(3, seq.CompletedLoops);
    }

    [Fact]
    public void Smooth_rewind_over_several_loops_crosses_each_loop_callback_once()
    {
        var f = new TweenFixture();
        var calls = 0;
        var seq = f.Runner.Sequence().AppendInterval(1f).InsertCallback(0.5f, () => calls++).SetLoops(40).SetAutoKill(false);
        // The jump is silent, so calls is still 0 here. Rewinding 2.5 s in one frame goes from
        // 35.75 to 33.25 and crosses 35.5, 34.5 and 33.5, three calls.
        seq.Goto(35.75f);
        seq.SmoothRewind();
        f.Host.RunFor(2.5, 2.5f);
        Assert.Equal(3, calls);
        Assert.Equal(33, seq.CompletedLoops);
        Assert.Equal(33.25f, seq.Elapsed, 4);
    }
}
