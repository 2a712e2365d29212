namespace Casefile.Platform.Motion;

/// <summary>
/// Tweens one value through a getter and setter. The start value is read when the tween first renders
/// (after its delay), so chained tweens of one property follow each other.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private readonly TweenValueKind<T> _kind;
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private float _durationOrSpeed;
    private float _duration;

    internal Tweener(TweenValueKind<T> kind, Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _kind = kind;
        _getter = getter;
        _setter = setter;
        EndValue = endValue;
        _durationOrSpeed = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        _duration = _durationOrSpeed;
    }

    public T EndValue { get; private set; }

    /// <summary>Read at start-up; default before then.</summary>
    public T? StartValue { get; private set; }

    /// <summary>The duration given is a speed in units per second.</summary>
    public bool IsSpeedBased { get; private set; }

    protected override float LoopDuration => _duration;

    internal override bool NeedsStartToKnowDuration => IsSpeedBased;

    /// <summary>Takes the duration given as a speed (units per second); the duration follows from the distance.</summary>
    public Tweener<T> SetSpeedBased(bool speedBased = true)
    {
        ThrowIfStarted();
        if (Parent != null)
        {
            throw new InvalidOperationException("A tween inside a sequence cannot be speed based.");
        }

        IsSpeedBased = speedBased;
        return this;
    }

    protected override void Startup()
    {
        StartValue = _getter();
        if (IsSpeedBased)
        {
            var distance = _kind.Distance(StartValue, EndValue);
            _duration = _durationOrSpeed > 0 && float.IsFinite(distance) ? distance / _durationOrSpeed : 0f;
        }
    }

    protected override void Render(long loop, double from, double to, bool freshLoop, bool silent)
    {
        var start = StartValue!;
        var end = EndValue;
        if (LoopType == LoopType.Incremental && loop > 0)
        {
            var change = _kind.Subtract(end, start);
            var offset = _kind.Lerp(default!, change, loop);
            start = _kind.Add(start, offset);
            end = _kind.Add(end, offset);
        }

        var ratio = _duration > 0 ? (float)(to / _duration) : 1f;
        _setter(_kind.Lerp(start, end, EaseRatio(ratio)));
    }
}
