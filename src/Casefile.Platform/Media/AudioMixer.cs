namespace Casefile.Platform.Media;

/// <summary>
/// Groups of sources with volume parameters exposed by name (decibels). The default mixer has "Master" with
/// the children "Music" and "SoundFX", whose levels are exposed as "music_volume" and "sound_volume".
/// </summary>
public sealed class AudioMixer
{
    public const string MasterGroup = "Master";
    public const string MusicGroup = "Music";
    public const string SoundFxGroup = "SoundFX";
    public const string MusicVolumeParameter = "music_volume";
    public const string SoundVolumeParameter = "sound_volume";

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public AudioMixer()
    {
        Master = new AudioMixerGroup(MasterGroup, null);
        _groups.Add(Master);
    }

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public IEnumerable<string> ExposedParameters => _exposed.Keys;

    public static AudioMixer CreateDefault()
    {
        var mixer = new AudioMixer();
        mixer.Expose(MusicVolumeParameter, mixer.AddGroup(MusicGroup));
        mixer.Expose(SoundVolumeParameter, mixer.AddGroup(SoundFxGroup));
        return mixer;
    }

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var group = new AudioMixerGroup(name, parent ?? Master);
        _groups.Add(group);
        return group;
    }

    /// <summary>Makes a group's level settable by <paramref name="parameter"/>.</summary>
    public void Expose(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(parameter);
        ArgumentNullException.ThrowIfNull(group);
        _exposed[parameter] = group;
    }

    /// <summary>
    /// Groups whose path, or path below the master group, starts with <paramref name="subPath"/>
    /// ("Music" finds "Master/Music").
    /// </summary>
    public IReadOnlyList<AudioMixerGroup> FindMatchingGroups(string subPath)
    {
        ArgumentNullException.ThrowIfNull(subPath);
        var prefix = MasterGroup + "/";
        return _groups.Where(g => g.Path.StartsWith(subPath, StringComparison.Ordinal)
            || (g.Path.StartsWith(prefix, StringComparison.Ordinal) && g.Path[prefix.Length..].StartsWith(subPath, StringComparison.Ordinal)))
            .ToArray();
    }

    /// <summary>Sets an exposed parameter in decibels (clamped to -80..20); false when no such parameter.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!_exposed.TryGetValue(parameter, out var group))
        {
            return false;
        }

        group.VolumeDecibels = decibels;
        return true;
    }

    public bool GetFloat(string parameter, out float decibels)
    {
        if (_exposed.TryGetValue(parameter, out var group))
        {
            decibels = group.VolumeDecibels;
            return true;
        }

        decibels = 0f;
        return false;
    }
}
