using System.Collections;
using Casefile.Platform.Injection;
using Casefile.Platform.Media;
using Casefile.Platform.Storage;

namespace Casefile.Game.Core;

/// <summary>
/// Plays the game's sounds on two channels, music and effects, each one pooled helper routed to the
/// mixer group of the same name, and keeps the two volumes.
/// </summary>
public partial class SoundManager : BaseManager
{
    [Inject]
    protected AssetManager _assetManager = null!;

    public const float LowPitchRange = 0.95f;
    public const float HighPitchRange = 1.05f;

    /// <summary>The menu clips.</summary>
    public enum SoundEnum
    {
        MenuMainTheme = 0,
        GameplayMainTheme = 1,
        Open = 2,
        Close = 3,
        SwitchPanel = 4,
        BookSound0 = 5,
        BookSound1 = 6,
        BookSound2 = 7,
    }

    /// <summary>The channels; each name is also its mixer group's name.</summary>
    public enum ChannelEnum
    {
        Music = 0,
        SoundFX = 1,
    }

    private readonly Dictionary<ChannelEnum, AudioMixerGroup> _mixer_groups = new();
    private readonly Dictionary<ChannelEnum, AudioHelper> _audio_helpers = new();
    private readonly Random _random = new();
    private SoundVolumes? _volumes;

    [Inject]
    private AudioHelper.Pool _audio_helper_pool = null!;

    [Inject]
    private InstallerSettings _settings = null!;

    // Optional: the app passes the settings file of the player's data folder; a scene built without one keeps these for the run only.
    [Inject(Optional = true)]
    private PreferencesStore? _preferences = null;

    public AudioHelper? EffectsSource { get; private set; }

    public AudioHelper? MusicSource { get; private set; }

    /// <summary>The last music asked for.</summary>
    public SoundEnum? LastMusicRequest { get; private set; }

    public float SoundVolume
    {
        get => Volumes.SoundVolume;
        set => Volumes.SoundVolume = value;
    }

    public float MusicVolume
    {
        get => Volumes.MusicVolume;
        set => Volumes.MusicVolume = value;
    }

    private SoundVolumes Volumes => _volumes ??= new SoundVolumes(_preferences, _settings?.Mixer);

    public static float _remap(float value) => SoundVolumes.Remap(value);

    public override IEnumerator Start()
    {
        var mixer = _settings?.Mixer ?? throw new InvalidOperationException("The game settings carry no audio mixer.");
        foreach (var channel in Enum.GetValues<ChannelEnum>())
        {
            var group = mixer.FindMatchingGroups(channel.ToString()).FirstOrDefault()
                ?? throw new InvalidOperationException("The audio mixer has no group '" + channel + "'.");
            _mixer_groups[channel] = group;
            if (_audio_helper_pool is not null)
            {
                _audio_helpers[channel] = _audio_helper_pool.Spawn(null, group);
            }
        }

        EffectsSource = _audio_helpers.GetValueOrDefault(ChannelEnum.SoundFX);
        MusicSource = _audio_helpers.GetValueOrDefault(ChannelEnum.Music);
        yield return null;
    }

    /// <summary>A menu clip once on the effects channel (keeps the pitch a random effect left).</summary>
    public void Play(SoundEnum sound)
    {
        var v = SoundVolume;
        if (EffectsSource?.Player is not { } player)
        {
            return;
        }

        player.Volume = v;
        player.Clip = _assetManager.MenuClips[sound];
        player.Play(false, null, v);
    }

    /// <summary>A clip on a channel; with <paramref name="loop"/> it starts again each time it ends.</summary>
    public void Play(AudioClip clip, bool loop, ChannelEnum channel)
    {
        var v = ChannelVolume(channel);
        if (_audio_helpers.GetValueOrDefault(channel)?.Player is not { } player)
        {
            return;
        }

        player.Clip = clip;
        player.Play(false, loop ? () => Play(clip, true, channel) : null, v);
    }

    /// <summary>A menu clip as music, looping, with a cross-fade.</summary>
    public virtual void PlayMusic(SoundEnum sound, Action? callback)
    {
        LastMusicRequest = sound;
        PlayMusic(_assetManager.MenuClips.GetValueOrDefault(sound), callback);
    }

    /// <summary>A clip as music, looping, with a cross-fade; the playing clip at the same volume is left alone.</summary>
    public void PlayMusic(AudioClip? clip, Action? callback) =>
        MusicSource?.Player?.Play(clip, true, callback, null, MusicVolume);

    /// <summary>
    /// Music from the bundle named after it. A missing clip is logged and <paramref name="callback"/>
    /// still runs, so a script waiting for the music goes on without it.
    /// </summary>
    public virtual void PlayBookMusic(string music, Action? callback)
    {
        _asyncProcessor.StartRoutine(_assetManager.LoadAssetFromBundleAsync<AudioClip>(music, music, clip =>
        {
            if (clip is null)
            {
                GameLogger.LogError("Book music - '" + music + "' is not found");
                callback?.Invoke();
                return;
            }

            PlayMusic(clip, callback);
        }));
    }

    public virtual void StopBookMusic(Action? callback) => MusicSource?.Player?.Stop(callback, false);

    /// <summary>A clip from the bundle named after it, once on the effects helper at the channel's volume.</summary>
    public virtual void PlayBookSound(string sound, ChannelEnum channel, Action? callback)
    {
        var v = ChannelVolume(channel);
        if (EffectsSource?.Player is { } effects)
        {
            effects.Volume = v;
        }

        _asyncProcessor.StartRoutine(_assetManager.LoadAssetFromBundleAsync<AudioClip>(sound, sound, clip =>
        {
            if (clip is null)
            {
                GameLogger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} - {1} is not found", channel, sound));
                return;
            }

            if (EffectsSource?.Player is { } player)
            {
                player.Clip = clip;
                player.Play(false, callback, v);
            }
        }));
    }

    /// <summary>One of the listed menu clips at a random pitch in 0.95..1.05.</summary>
    public void RandomSoundEffect(IReadOnlyList<SoundEnum> sounds)
    {
        ArgumentNullException.ThrowIfNull(sounds);
        if (sounds.Count == 0 || EffectsSource?.Player is not { } player)
        {
            return;
        }

        var clips = sounds.Select(s => _assetManager.MenuClips.GetValueOrDefault(s)).ToList();
        var clip = clips[_random.Next(clips.Count)];
        var pitch = LowPitchRange + ((float)_random.NextDouble() * (HighPitchRange - LowPitchRange));
        var v = SoundVolume;
        player.Volume = v;
        player.Pitch = pitch;
        player.Clip = clip;
        player.Play(false, null, v);
    }

    private float ChannelVolume(ChannelEnum channel) => channel == ChannelEnum.Music ? MusicVolume : SoundVolume;

    /// <summary>Makes a fresh, injected SoundManager per call.</summary>
    public class Factory : PlaceholderFactory<SoundManager>
    {
    }
}
