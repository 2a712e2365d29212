namespace Casefile.Platform.Media;

/// <summary>A bus of the mixer: its level in decibels applies to every source routed to it and to its child groups.</summary>
public sealed class AudioMixerGroup
{
    private float _volumeDecibels;

    internal AudioMixerGroup(string name, AudioMixerGroup? parent)
    {
        Name = name;
        Parent = parent;
        Path = parent == null ? name : parent.Path + "/" + name;
    }

    public string Name { get; }

    /// <summary>Names from the master group down, joined by '/'.</summary>
    public string Path { get; }

    public AudioMixerGroup? Parent { get; }

    public float VolumeDecibels
    {
        get => _volumeDecibels;
        internal set => _volumeDecibels = Math.Clamp(float.IsNaN(value) ? Decibels.Min : value, Decibels.Min, Decibels.Max);
    }

    /// <summary>Linear gain of this group times its parents'.</summary>
    public float Gain => Decibels.ToGain(VolumeDecibels) * (Parent?.Gain ?? 1f);

    public override string ToString() => Path;
}
