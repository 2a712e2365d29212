namespace Casefile.Platform.Rig;

/// <summary>An animation playing, or queued, on the rig's track.</summary>
public sealed class RigTrackEntry
{
    internal RigTrackEntry(string name, RigAnimationData animation, bool loop, float time, float delay)
    {
        Name = name;
        Animation = animation;
        Loop = loop;
        Time = time;
        Delay = delay;
    }

    public string Name { get; }

    public bool Loop { get; }

    /// <summary>Seconds into the animation (beyond the duration for loops: the total played).</summary>
    public float Time { get; internal set; }

    /// <summary>Seconds after the previous entry ends before this queued one starts.</summary>
    public float Delay { get; }

    public float Duration => Animation.Duration;

    /// <summary>Raised each time the animation reaches its end (once per loop).</summary>
    public event Action<RigTrackEntry>? Complete;

    internal RigAnimationData Animation { get; }

    /// <summary>Played to its end (one-shot, or a loop cut short by a queued entry).</summary>
    internal bool IsEnded { get; set; }

    /// <summary>Time within the current loop.</summary>
    internal float LocalTime => IsEnded || Duration <= 0 ? Duration : Loop ? Time % Duration : Math.Min(Time, Duration);

    internal void RaiseComplete() => Complete?.Invoke(this);
}
