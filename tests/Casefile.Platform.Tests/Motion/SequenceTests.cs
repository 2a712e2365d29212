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
        var seq = f.Runner.Sequence()
            .Append(f.Linear(10f, 1f))
            .Insert(0.5f, f.Runner.To(() => y, v => y = v, 4f, 1f).SetEase(Ease.Linear))
            .InsertCallback(1f, () => calls.Add(f.Host.Time.Time));
        seq.SetLoops(2, LoopType.Yoyo).OnComplete(() => completed++).OnStepComplete(() => steps++);
        Assert.Equal(3f, seq.Duration());

        var expected = new (double At, float X, float Y, int Calls)[]
        {
            (0.5, 5f, 0f, 0), (1.0, 10f, 2f, 1), (1.5, 10f, 4f, 1),
            (2.0, 10f, 2f, 2), (2.5, 5f, 0f, 2), (3.0, 0f, 0f, 2),
        };
        var now = 0.0;
        foreach (var (at, x, yy, n) in expected)
        {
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
        f.Runner.Sequence()
            .AppendCallback(() => log.Add("begin"))
            .Append(f.Linear(1f, 0.5f).OnComplete(() => log.Add("a")))
            .Join(f.Runner.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("end"));
        f.Run(0.25);
        Assert.Equal(0.5f, f.Value, 4);
        Assert.Equal(0.5f, b, 4);
        f.Run(0.5);
        Assert.Equal(["begin", "a"], log);
        f.Run(0.25);
        Assert.Equal(["begin", "a", "end"], log);
    }

    [Fact]
    public void Restart_loop_returns_chained_tweens_of_one_property_to_the_start()
    {
        // A pop-up bounce: up to 1.05 then back to 1, twice.
        var f = new TweenFixture { Value = 0f };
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
        var seq = f.Runner.Sequence().Append(f.Linear(10f, 1f)).SetAutoKill(false);
        var completes = 0;
        seq.OnComplete(() => completes++);
        f.Run(0.5);
        seq.Rewind();
        Assert.Equal(0f, f.Value);
        seq.Complete();
        Assert.Equal(10f, f.Value);
        seq.Kill(complete: true);
        Assert.Equal(1, completes);
        Assert.Throws<ArgumentException>(() => f.Runner.Sequence().Append(seq));
    }

    [Fact]
    public void Started_sequence_refuses_new_items()
    {
        var f = new TweenFixture();
        var seq = f.Runner.Sequence().Append(f.Linear(1f, 1f));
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
        inner.Kill();
        f.Run(0.5);
        Assert.Equal(2.5f, f.Value);
    }
}
