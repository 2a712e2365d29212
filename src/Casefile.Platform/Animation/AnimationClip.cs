namespace Casefile.Platform.Animation;

/// <summary>The properties a clip can key.</summary>
public enum ClipProperty
{
    PositionX,
    PositionY,
    PositionZ,
    ScaleX,
    ScaleY,
    ScaleZ,
    RotationZ,
    Alpha,
    ColorR,
    ColorG,
    ColorB,
    ColorA,

    /// <summary>Stepped: 1 activates the object, 0 deactivates it.</summary>
    Active,
}

/// <summary>Keys of one property of one object, found by <see cref="Path"/> below the animated object ("" = itself).</summary>
public sealed class ClipTrack
{
    private readonly (float Time, float Value)[] _keys;

    public ClipTrack(string path, ClipProperty property, params (float Time, float Value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("A track needs at least one key.", nameof(keys));
        }

        Path = path;
        Property = property;
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public string Path { get; }

    public ClipProperty Property { get; }

    public float EndTime => _keys[^1].Time;

    /// <summary>Linear between keys; <see cref="ClipProperty.Active"/> steps.</summary>
    public float Sample(float time)
    {
        if (time <= _keys[0].Time)
        {
            return _keys[0].Value;
        }

        for (var i = 1; i < _keys.Length; i++)
        {
            var b = _keys[i];
            if (time < b.Time)
            {
                var a = _keys[i - 1];
                return Property == ClipProperty.Active ? a.Value : a.Value + ((b.Value - a.Value) * (time - a.Time) / (b.Time - a.Time));
            }
        }

        return _keys[^1].Value;
    }
}

/// <summary>A named event at a time of a clip.</summary>
public readonly record struct ClipEvent(float Time, string Name);

/// <summary>Keyed properties over time, with events. Its length is the last key or event unless given.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, IEnumerable<ClipTrack> tracks, IEnumerable<ClipEvent>? events = null, float? length = null, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(tracks);
        Name = name;
        Tracks = tracks.ToArray();
        Events = (events ?? []).OrderBy(e => e.Time).ToArray();
        var end = Math.Max(Tracks.Count == 0 ? 0f : Tracks.Max(t => t.EndTime), Events.Count == 0 ? 0f : Events[^1].Time);
        Length = length is { } l && float.IsFinite(l) && l >= 0 ? l : end;
        Loop = loop;
    }

    public string Name { get; }

    public IReadOnlyList<ClipTrack> Tracks { get; }

    public IReadOnlyList<ClipEvent> Events { get; }

    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Time inside the clip for a time since it started (wraps when looping, holds the end otherwise).</summary>
    public float LocalTime(float time) =>
        Length <= 0 ? 0f : Loop ? time % Length : Math.Min(time, Length);
}
