using Casefile.Platform.Core;
using Casefile.Platform.Media;
using Casefile.Platform.Motion;

namespace Casefile.Game.Core;

/// <summary>
/// What one <see cref="AudioHelper"/> does with its source: plain plays, faded plays that cross-fade
/// from the clip before, fade-out stops, and the end callback of a clip that does not loop.
/// </summary>
public sealed class AudioPlayer
{
    /// <summary>Every fade lasts this long (seconds).</summary>
    public const float VolumeFadeDur = 0.8f;

    private readonly TweenRunner _tweens;
    private readonly FrameTime _time;
    private float _volume;
    private double _endTime;
    private Action? _callback;

    public AudioPlayer(IAudioSource source, TweenRunner tweens, FrameTime time)
    {
        Source = source ?? throw new ArgumentNullException(nameof(source));
        _tweens = tweens ?? throw new ArgumentNullException(nameof(tweens));
        _time = time ?? throw new ArgumentNullException(nameof(time));
    }

    public IAudioSource Source { get; }

    public AudioClip? Clip
    {
        get => Source.Clip;
        set => Source.Clip = value;
    }

    public float Pitch
    {
        get => Source.Pitch;
        set => Source.Pitch = value;
    }

    /// <summary>The target volume, 0..1; reaches the source only while it plays.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (Source.IsPlaying)
            {
                Source.Volume = _volume;
            }
        }
    }

    /// <summary>Starts the clip already set, from the beginning; replaces any pending end callback.</summary>
    public void Play(bool loop, Action? callback, float volume)
    {
        _tweens.Kill(Source);
        Volume = volume;
        Source.Volume = _volume;
        Source.Loop = loop;
        Source.Play();
        _endTime = _time.Time + (Source.Clip?.Length ?? 0f);
        _callback = callback;
    }

    /// <summary>
    /// Starts <paramref name="clip"/> with a fade-in, after fading out what plays. The same clip at
    /// exactly the target volume changes nothing (no restart, no start callback).
    /// </summary>
    public void Play(AudioClip? clip, bool loop, Action? startCallback, Action? callback, float volume)
    {
        var target = Math.Clamp(volume, 0f, 1f);
        if (!Source.IsPlaying)
        {
            StartFaded(clip, loop, startCallback, callback, target);
            return;
        }

        if (Source.Clip is not null && clip is not null && Source.Clip.Name == clip.Name && Source.Volume == target)
        {
            return;
        }

        Source.Loop = false;
        _tweens.Kill(Source);
        var fade = _tweens.FadeVolume(Source, 0f, VolumeFadeDur);
        fade.Completed += () =>
        {
            Source.Stop();
            StartFaded(clip, loop, startCallback, callback, target);
        };
    }

    /// <summary>Fades out and stops; then the fade callback, and unless <paramref name="silence"/> the pending end callback once.</summary>
    public void Stop(Action? fadeCallback, bool silence)
    {
        _tweens.Kill(Source);
        var fade = _tweens.FadeVolume(Source, 0f, VolumeFadeDur);
        fade.Completed += () =>
        {
            Source.Stop();
            fadeCallback?.Invoke();
            if (!silence && _callback is { } pending)
            {
                _callback = null;
                pending();
            }
        };
    }

    /// <summary>Once a frame: the end callback of a clip that does not loop, once its length has passed.</summary>
    public void Tick()
    {
        if (_callback is { } pending && !Source.Loop && _time.Time >= _endTime)
        {
            _callback = null;
            pending();
        }
    }

    private void StartFaded(AudioClip? clip, bool loop, Action? startCallback, Action? callback, float target)
    {
        Source.Volume = 0f;
        Source.Clip = clip;
        Source.Loop = loop;
        Source.Play();
        _tweens.FadeVolume(Source, target, VolumeFadeDur);
        _endTime = _time.Time + (clip?.Length ?? 0f);
        _callback = callback;
        _volume = target;
        startCallback?.Invoke();
    }
}
