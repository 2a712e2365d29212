using Casefile.Platform.Media;
using Casefile.Platform.Storage;

namespace Casefile.Game.Core;

/// <summary>
/// The effects and music volumes (linear 0..1, default 0.75): read from the preferences on first use,
/// stored and sent to the mixer in decibels only when set.
/// </summary>
public sealed class SoundVolumes
{
    public const string SoundVolumeKey = "sound_volume";
    public const string MusicVolumeKey = "music_volume";
    public const float DefaultVolume = 0.75f;
    public const float MinValue = -80.0f;
    public const float MaxValue = 0.0001f;

    private readonly PreferencesStore? _preferences;
    private readonly AudioMixer? _mixer;
    private float? _volume;
    private float? _musicVolume;

    public SoundVolumes(PreferencesStore? preferences, AudioMixer? mixer)
    {
        _preferences = preferences;
        _mixer = mixer;
    }

    public float SoundVolume
    {
        get => _volume ??= _preferences?.GetFloat(SoundVolumeKey, DefaultVolume) ?? DefaultVolume;
        set => _volume = Write(SoundVolumeKey, AudioMixer.SoundVolumeParameter, value);
    }

    public float MusicVolume
    {
        get => _musicVolume ??= _preferences?.GetFloat(MusicVolumeKey, DefaultVolume) ?? DefaultVolume;
        set => _musicVolume = Write(MusicVolumeKey, AudioMixer.MusicVolumeParameter, value);
    }

    /// <summary>Decibels of a linear volume: 20·log10 of it clamped to 0.0001..1.</summary>
    public static float Remap(float value) => 20f * MathF.Log10(Math.Clamp(float.IsNaN(value) ? 0f : value, MaxValue, 1f));

    private float Write(string key, string parameter, float value)
    {
        var v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
        _preferences?.SetFloat(key, v);
        _mixer?.SetFloat(parameter, 20f * MathF.Log10(Math.Max(v, MaxValue)));
        return v;
    }
}
