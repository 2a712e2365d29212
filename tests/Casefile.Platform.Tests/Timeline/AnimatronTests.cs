/*
 * Checks that an Animatron turns its node lists into one timed sequence that can be played,
 * stopped, looped and replayed. A test fills the node arrays, lets the container inject the
 * component, starts it with Play and then moves the host's clock on by hand before reading the
 * target objects. Scene, container and root object are shared by the helpers within a test, while
 * xUnit builds a new instance of the class per test case, so no state crosses between cases.
 * Nothing here waits on real time.
 */
using System.Numerics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.Timeline;
using Casefile.Platform.UI;

namespace Casefile.Platform.Tests.Timeline;

public sealed class AnimatronTests
{
    /// <summary>
    /// A quarter second is exact in binary, so the step times add up without rounding: RunFor(0.5)
    /// is two steps and RunFor(1.25) is five.
    /// </summary>
    private readonly Host _host = new() { FixedDelta = 0.25f };
    private readonly Casefile.Platform.Scene.Scene _scene;
    private readonly DiContainer _container;
    private readonly GameObject _root;

    public AnimatronTests()
    {
        _scene = new Casefile.Platform.Scene.Scene(_host);
        _container = new DiContainer(_scene, _host);
        // The runner has to be bound before Make calls Inject, and it must use the same host whose
        // clock the tests advance, or playing would not follow RunFor.
        _container.BindInstance(new TweenRunner(_host));
        _root = new GameObject("root", _scene);
    }

    private static AnimationCurve Linear => AnimationCurve.Linear();

    /// <summary>
    /// The nodes are filled in before Inject because the tests read Sequence and Duration as soon
    /// as this returns, without calling Play. Repeated calls put several animatrons on the same
    /// root object, which several tests rely on.
    /// </summary>
    private Animatron Make(Action<Animatron> fill)
    {
        var animatron = _root.AddComponent<Animatron>();
        fill(animatron);
        _container.Inject(animatron);
        return animatron;
    }

    private RectTransform Rect(string name) => UiSystem.CreateChild(name, _root.Transform);

    /// <summary>
    /// The arrays are filled out of time order on purpose: 0.5, 2 and 0. The ends are 0.5 + 1 =
    /// 1.5, 2 and 0, so the length is 2, set by a setter that has no duration of its own.
    /// </summary>
    [Fact]
    public void NodesRunInOrderAtTheirTimesAndTheLengthIsTheLatestEnd()
    {
        var group = Rect("g").GameObject.AddComponent<CanvasGroup>();
        var flag = new GameObject("flag", _scene);
        var animatron = Make(a =>
        {
            a.nodes8 = [new CanvasGroupAnimator { time = 0.5f, duration = 1f, curve = Linear, target = group, floatStartValue = 0, floatEndValue = 1 }];
            a.nodes0 = [new ObjectSetter { time = 2f, target = flag, setActive = false }];
            a.nodes7 = [new CanvasGroupSetter { time = 0f, target = group, floatValue = 0.25f }];
        });

        Assert.Equal(2f, animatron.Duration);
        animatron.Play();
        _host.RunFor(0.5);
        // The setter at time 0 wrote 0.25, so reading 0 here shows that the animator has taken
        // over at 0.5 with its start value.
        Assert.Equal(0f, group.Alpha, 3);
        _host.RunFor(1.25);
        // The clock stands at 1.75: past the fade's end at 1.5, but before the flag's setter at 2.
        Assert.Equal(1f, group.Alpha, 3);
        Assert.True(flag.ActiveSelf);
        _host.RunFor(0.5);
        Assert.False(flag.ActiveSelf);
        // At 2.25 the timeline is over, yet the sequence stays active. That is what lets the
        // replay below reuse it instead of building another.
        Assert.True(animatron.Sequence!.IsActive);

        // A replay starts over from time 0 on the same sequence.
        var built = animatron.Sequence;
        flag.SetActive(true);
        animatron.Play();
        _host.RunFor(0.25);
        Assert.Same(built, animatron.Sequence);
        // One step into the replay the setter at 0 has written 0.25 again, and the fade, due at
        // 0.5, has not yet overwritten it.
        Assert.Equal(0.25f, group.Alpha, 3);
        Assert.True(flag.ActiveSelf);
    }

    /// <summary>
    /// Covers three states without a call to Play: no nodes gives no sequence and zero length, Stop
    /// keeps the sequence but leaves it idle at time 0, and a loop reports an infinite length.
    /// </summary>
    [Fact]
    public void EmptyStopAndLoopingTimelines()
    {
        var empty = Make(_ => { });
        Assert.Null(empty.Sequence);
        Assert.Equal(0f, empty.Duration);

        var stopped = Make(a => a.nodes8 = [new CanvasGroupAnimator { duration = 1f, curve = Linear, target = Rect("s").GameObject.AddComponent<CanvasGroup>(), floatStartValue = 0, floatEndValue = 1 }]);
        stopped.Stop();
        Assert.NotNull(stopped.Sequence);
        Assert.False(stopped.Sequence!.IsPlaying);
        Assert.Equal(0f, stopped.Sequence.Elapsed);

        var looping = Make(a =>
        {
            a.loop = true;
            a.nodes8 = [new CanvasGroupAnimator { duration = 1f, curve = Linear, target = Rect("l").GameObject.AddComponent<CanvasGroup>() }];
        });
        Assert.True(float.IsPositiveInfinity(looping.Duration));
    }

    /// <summary>
    /// The anchors' positions are captured as values, so moving an anchor later does not change the
    /// path. Code that moves its anchors cannot count on a replay to pick up the new place.
    /// </summary>
    [Fact]
    public void AnchorsAreReadOnceWhenTheSequenceIsBuilt()
    {
        var mover = new GameObject("mover", _scene).Transform;
        var from = new GameObject("from", _scene).Transform;
        var to = new GameObject("to", _scene).Transform;
        from.Position = new Vector3(10, 0, 0);
        to.Position = new Vector3(20, 0, 0);
        var animatron = Make(a => a.nodes2 =
        [
            new TransformAnimator
            {
                duration = 1f, curve = Linear, target = mover, local = true, type = TransformDataType.Position,
                useSourceTransform = true, startAnchor = from, endAnchor = to,
            },
        ]);

        animatron.Play();
        _host.RunFor(1.25);
        Assert.Equal(20f, mover.Position.X, 3);

        // Reading the anchor again on replay would end at 99; the captured value still gives 20.
        to.Position = new Vector3(99, 0, 0);
        animatron.Play();
        _host.RunFor(1.25);
        Assert.Equal(20f, mover.Position.X, 3);
    }

    public static TheoryData<RectTransformDataType, float, float> RectCases => new()
    {
        // kind, the x written at the end (size, pivot, anchor or position), the y
        { RectTransformDataType.RectSize, 30f, 40f },
        { RectTransformDataType.RectPivot, 30f, 40f },
        { RectTransformDataType.RectAnchorMax, 30f, 40f },
        { RectTransformDataType.Position, 30f, 40f },
    };

    /// <summary>
    /// The two-component kinds also take their values from the vector3 fields. The vector2 fields
    /// hold -5 as a decoy, so a writer that read them would end at (-5, -5) instead of (30, 40).
    /// </summary>
    [Theory]
    [MemberData(nameof(RectCases))]
    public void RectangleVectorKindsTakeTheThreeVectorValues(RectTransformDataType kind, float x, float y)
    {
        var rect = Rect("r");
        var animatron = Make(a => a.nodes9 =
        [
            new RectTransformAnimator
            {
                duration = 1f, curve = Linear, target = rect, local = true, type = kind,
                vector2StartValue = new Vector2(-5, -5), vector2EndValue = new Vector2(-5, -5),
                vector3StartValue = new Vector3(10, 20, 0), vector3EndValue = new Vector3(30, 40, 0),
            },
        ]);

        animatron.Play();
        _host.RunFor(1.25);
        // Position is compared with LocalPosition because the node sets local to true.
        var written = kind switch
        {
            RectTransformDataType.RectSize => rect.SizeDelta,
            RectTransformDataType.RectPivot => rect.Pivot,
            RectTransformDataType.RectAnchorMax => rect.AnchorMax,
            _ => new Vector2(rect.LocalPosition.X, rect.LocalPosition.Y),
        };
        Assert.Equal(new Vector2(x, y), written);
    }

    /// <summary>
    /// Each node changes one component and must keep the rest: the width 7, the red, green and blue
    /// values, and the X and Y scale.
    /// </summary>
    [Fact]
    public void OneComponentWritersKeepTheOthersAndCurvesMayOvershoot()
    {
        var rect = Rect("r");
        rect.SizeDelta = new Vector2(7, 8);
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = new Casefile.Platform.Graphics.Color(0.1f, 0.2f, 0.3f, 0.4f);
        // The curve ends at 1.5 and is not clamped to 1, so the height ends at 0 + (10 - 0) * 1.5
        // = 15.
        var overshoot = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1.5f));
        var animatron = Make(a =>
        {
            a.nodes9 = [new RectTransformAnimator { duration = 1f, curve = overshoot, target = rect, type = RectTransformDataType.RectSizeY, floatStartValue = 0, floatEndValue = 10 }];
            a.nodes5 = [new ImageColorSetter { time = 0.5f, target = image, type = ColorDataType.ColorA, floatValue = 1f }];
            a.nodes3 = [new TransformSetter { time = 0.5f, target = rect, local = true, type = TransformDataType.ScaleZ, floatValue = 3f }];
        });

        animatron.Play();
        _host.RunFor(1.25);
        Assert.Equal(new Vector2(7, 15), rect.SizeDelta);
        Assert.Equal(new Casefile.Platform.Graphics.Color(0.1f, 0.2f, 0.3f, 1f), image.Color);
        Assert.Equal(new Vector3(1, 1, 3), rect.LocalScale);
    }

    [Fact]
    public void AnEmptyCurveHoldsTheStartValue()
    {
        var group = Rect("g").GameObject.AddComponent<CanvasGroup>();
        // No curve is assigned here, so the fade has a duration but no progress: alpha stays at
        // 0.3 and does not jump to the end value 1.
        var animatron = Make(a => a.nodes8 = [new CanvasGroupAnimator { duration = 1f, target = group, floatStartValue = 0.3f, floatEndValue = 1 }]);
        animatron.Play();
        _host.RunFor(1.25);
        Assert.Equal(0.3f, group.Alpha, 3);
    }

    /// <summary>
    /// The reset timeline has a single setter at time 0 and so no length at all. It must still
    /// write on the second Play; otherwise the third reading would stay at the 1 left by the grow
    /// timeline.
    /// </summary>
    [Fact]
    public void ATimelineOfSettersOnlyWritesAgainOnEveryReplay()
    {
        var rect = Rect("r");
        var reset = Make(a => a.nodes10 = [new RectTransformSetter { target = rect, local = true, type = RectTransformDataType.Scale, vector3Value = new Vector3(0, 0, 1) }]);
        var grow = Make(a => a.nodes9 = [new RectTransformAnimator { target = rect, local = true, type = RectTransformDataType.Scale, duration = 0.5f, curve = Linear, vector3StartValue = new Vector3(0, 0, 1), vector3EndValue = Vector3.One }]);
        var seen = new List<float>();
        for (var i = 0; i < 2; i++)
        {
            reset.Play();
            // One step is enough for the setter at time 0, and the full second further down
            // outlasts the half-second growth.
            _host.RunFor(0.25);
            seen.Add(rect.LocalScale.X);
            grow.Play();
            _host.RunFor(1);
            seen.Add(rect.LocalScale.X);
        }

        Assert.Equal([0f, 1f, 0f, 1f], seen);
    }
}
