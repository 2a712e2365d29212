using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;

namespace Casefile.Platform.Timeline;

/// <summary>
/// A timeline of timed nodes, one list per node kind. The first <see cref="Play"/> or <see cref="Stop"/>
/// compiles every node, in ascending <see cref="AnimationNode.order"/>, into one reusable tween
/// sequence; later calls replay or rewind that same sequence, so values a node reads while it is
/// placed (the anchors of a transform animator) are taken once for the life of the component.
/// </summary>
public sealed class Animatron : Behaviour
{
    public bool loop;

    public ObjectSetter[] nodes0 = [];

    public ParticlesSetter[] nodes1 = [];

    public TransformAnimator[] nodes2 = [];

    public TransformSetter[] nodes3 = [];

    public ImageColorAnimator[] nodes4 = [];

    public ImageColorSetter[] nodes5 = [];

    public CircleLayoutAnimator[] nodes6 = [];

    public CanvasGroupSetter[] nodes7 = [];

    public CanvasGroupAnimator[] nodes8 = [];

    public RectTransformAnimator[] nodes9 = [];

    public RectTransformSetter[] nodes10 = [];

    [Inject]
    private TweenRunner _tweens = null!;

    [NotCloned]
    private Sequence? _sequence;

    /// <summary>The built sequence; null until the first play or stop.</summary>
    public Sequence? Sequence => _sequence;

    /// <summary>Seconds the timeline runs (infinity when it loops); builds the sequence when needed.</summary>
    public float Duration => EnsureSequence().Duration();

    /// <summary>Every node of every kind, in field order.</summary>
    public IEnumerable<AnimationNode> GetAllNodes() =>
        ((IEnumerable<AnimationNode>)nodes0).Concat(nodes1).Concat(nodes2).Concat(nodes3).Concat(nodes4).Concat(nodes5)
            .Concat(nodes6).Concat(nodes7).Concat(nodes8).Concat(nodes9).Concat(nodes10);

    /// <summary>Plays from time 0.</summary>
    public void Play() => EnsureSequence().Restart();

    /// <summary>Back to time 0, paused.</summary>
    public void Stop() => EnsureSequence().Rewind();

    /// <summary>Kills any previous sequence and compiles the nodes into a new, paused one.</summary>
    public void RebuildSequence()
    {
        _sequence?.Kill();
        var built = _tweens.Sequence().SetAutoKill(false);
        foreach (var node in GetAllNodes().OrderBy(n => n.order))
        {
            node.AppendTo(built, _tweens);
        }

        built.SetLoops(loop ? -1 : 1);
        built.Pause();
        _sequence = built;
    }

    protected override void OnDestroy() => _sequence?.Kill();

    private Sequence EnsureSequence()
    {
        if (_sequence is null || !_sequence.IsActive)
        {
            RebuildSequence();
        }

        return _sequence!;
    }
}
