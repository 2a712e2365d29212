using Casefile.Platform.Scene;

namespace Casefile.Platform.Animation;

/// <summary>
/// Plays clips one after another on an object, each for its own duration (a clip shorter than its slot holds
/// its end). Advance it with <see cref="Tick"/>.
/// </summary>
public sealed class ClipSequencePlayer
{
    private readonly GameObject _target;
    private readonly ClipBindings _bindings;
    private readonly List<(AnimationClip Clip, float Start, float Duration)> _items = new();
    private readonly Dictionary<ClipTrack, Action<float>?> _setters = new();
    private int _index = -1;

    public ClipSequencePlayer(GameObject target, ClipBindings? bindings = null)
    {
        _target = target ?? throw new ArgumentNullException(nameof(target));
        _bindings = bindings ?? new ClipBindings();
    }

    public float Duration { get; private set; }

    public float Time { get; private set; }

    public bool IsPlaying { get; private set; }

    public event Action? Completed;

    /// <summary>Appends a clip for <paramref name="duration"/> seconds (its own length when null).</summary>
    public ClipSequencePlayer Add(AnimationClip clip, float? duration = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var d = duration is { } x && float.IsFinite(x) && x >= 0 ? x : clip.Length;
        _items.Add((clip, Duration, d));
        Duration += d;
        return this;
    }

    /// <summary>From the start; the first clip is posed at once.</summary>
    public void Play()
    {
        Time = 0f;
        _index = -1;
        IsPlaying = true;
        Pose();
    }

    /// <summary>Stops where it is.</summary>
    public void Stop() => IsPlaying = false;

    public void Tick(float seconds)
    {
        if (!IsPlaying || !float.IsFinite(seconds) || seconds < 0)
        {
            return;
        }

        Time = Math.Min(Duration, Time + seconds);
        Pose();
        if (Time >= Duration)
        {
            IsPlaying = false;
            Completed?.Invoke();
        }
    }

    private void Pose()
    {
        for (var i = 0; i < _items.Count; i++)
        {
            var (clip, start, duration) = _items[i];
            var last = i == _items.Count - 1;
            if (Time < start + duration || last)
            {
                // Finish the clips passed over in this step so their end states are applied.
                for (var j = Math.Max(0, _index); j < i; j++)
                {
                    Write(_items[j].Clip, _items[j].Duration);
                }

                _index = i;
                Write(clip, Math.Min(Time - start, duration));
                return;
            }
        }
    }

    private void Write(AnimationClip clip, float time)
    {
        var local = clip.LocalTime(Math.Max(0f, time));
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            // An index loop: this runs every frame, and an interface enumerator is garbage.
            var track = tracks[i];
            if (!_setters.TryGetValue(track, out var setter))
            {
                setter = _bindings.Resolve(_target, track);
                _setters[track] = setter;
            }

            setter?.Invoke(track.Sample(local));
        }
    }
}
