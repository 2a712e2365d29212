/*
 * Gives each pooled scene object one lasting AudioPlayer and forwards playback to it. The pool
 * calls Setup on each reuse: the first call that finds the injected services creates the player,
 * later ones only change clip and mixer group. Until then reads give defaults and commands do
 * nothing. Update drives the end callback, and OnDestroy disposes the source.
 */
using Casefile.Platform.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Media;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;

namespace Casefile.Game.Core;

/// <summary>One pooled audio player: a scene object with one source, driven by an <see cref="AudioPlayer"/>.</summary>
public partial class AudioHelper : Behaviour
{
    [Inject]
    private IAudioSystem _audio = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private FrameTime _time = null!;

    public AudioPlayer? Player { get; private set; }

    public AudioClip? Clip => Player?.Clip;

    public AudioMixerGroup? Group => Player?.Source.OutputGroup;

    public float Volume
    {
        get => Player?.Volume ?? 0f;
        // A value set before the player exists is dropped; afterwards AudioPlayer clamps it, so
        // 1.5 reads back as 1.
        set
        {
            if (Player is not null)
            {
                Player.Volume = value;
            }
        }
    }

    public float Pitch
    {
        get => Player?.Pitch ?? 1f;
        set
        {
            if (Player is not null)
            {
                Player.Pitch = value;
            }
        }
    }

    public IAudioSource? Source => Player?.Source;

    public void Play(bool loop, Action? callback, float volume) => Player?.Play(loop, callback, volume);

    /// <summary>
    /// If something is playing, it fades out for 0.8 seconds before the new clip and startCallback
    /// begin.
    /// </summary>
    public void Play(AudioClip? clip, bool loop, Action? startCallback, Action? callback, float volume) =>
        Player?.Play(clip, loop, startCallback, callback, volume);

    public void Stop(Action? fadeCallback, bool silence) => Player?.Stop(fadeCallback, silence);

    protected override void Update() => Player?.Tick();

    protected override void OnDestroy() => Player?.Source.Dispose();

    private void Setup(AudioClip? clip, AudioMixerGroup? group)
    {
        if (Player is null && _audio is not null && _tweens is not null && _time is not null)
        {
            Player = new AudioPlayer(_audio.CreateSource(group), _tweens, _time);
        }

        GameObject.Name = "sound_" + clip?.Name;
        if (Player is not null)
        {
            // A null clip keeps the previous use's clip, although the object is then named just
            // "sound_".
            if (clip is not null)
            {
                Player.Clip = clip;
            }

            // CreateSource takes the group only once, so a reused source needs it assigned here.
            Player.Source.OutputGroup = group;
        }
    }

    /// <summary>Items are set up from a clip and a mixer group.</summary>
    public class Pool : MemoryPool<AudioClip?, AudioMixerGroup?, AudioHelper>
    {
        protected override void Reinitialize(AudioClip? clip, AudioMixerGroup? group, AudioHelper item) => item.Setup(clip, group);
    }
}
