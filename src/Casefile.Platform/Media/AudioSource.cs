/*
 * Keeps a playback clock for one clip and mirrors it to a backend voice that only makes the sound.
 * AudioSystem calls Tick on each frame with unscaled time; Tick moves the clock by the pitch, then
 * loops or ends the clip. Play makes the voice on demand, and the other controls forward to it
 * only if it exists. Position and play state are therefore decided here and not read back from the
 * voice.
 */
namespace Casefile.Platform.Media;

/// <summary>
/// A source that keeps its own time on the real frame clock, so ends, loops and positions behave the same
/// with or without a sound device.
/// </summary>
internal sealed class AudioSource : IAudioSource
{
    private readonly AudioSystem _system;
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _time;
    /// <summary>
    /// Starts at -1, which no real gain can equal, since volume and group gain are zero or more.
    /// </summary>
    private float _pushedGain = -1f;
    private bool _disposed;

    public AudioSource(AudioSystem system, AudioMixerGroup group)
    {
        _system = system;
        OutputGroup = group;
    }

    public event Action<IAudioSource>? Ended;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip))
            {
                return;
            }

            // Stop needs the old voice, so it comes first. The voice was made for the old clip and
            // is dropped; the next Play makes another.
            Stop();
            _voice?.Dispose();
            _voice = null;
            _clip = value;
        }
    }

    public AudioMixerGroup? OutputGroup { get; set; }

    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 8f) : 1f;
            _voice?.SetPitch(_pitch);
        }
    }

    public float Time
    {
        get => _time;
        set
        {
            // Without a clip the length is 0, so the position can only be 0. Play rewinds, so a
            // position set before it is lost.
            var length = _clip?.Length ?? 0f;
            _time = float.IsFinite(value) ? Math.Clamp(value, 0f, length) : 0f;
            if (IsPlaying && !IsPaused)
            {
                _voice?.Start(_time);
            }
        }
    }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsDisposed => _disposed;

    public void Play()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_clip == null || _clip.IsUnloaded)
        {
            IsPlaying = false;
            return;
        }

        _time = 0f;
        IsPlaying = true;
        IsPaused = false;
        var voice = Voice();
        voice.SetPitch(_pitch);
        // Forced because a new voice has received no gain yet, while _pushedGain may still hold an
        // equal value sent to the previous one.
        PushGain(force: true);
        voice.Start(0f);
    }

    public void Stop()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        IsPaused = false;
        _time = 0f;
        _voice?.Stop();
    }

    public void Pause()
    {
        if (IsPlaying && !IsPaused)
        {
            IsPaused = true;
            _voice?.Pause();
        }
    }

    public void UnPause()
    {
        if (IsPlaying && IsPaused)
        {
            IsPaused = false;
            _voice?.Resume();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Stop();
        _voice?.Dispose();
        _voice = null;
        _disposed = true;
        _system.Forget(this);
    }

    /// <summary>Advances by real seconds; raises <see cref="Ended"/> when a one-shot clip runs out.</summary>
    internal void Tick(float realSeconds)
    {
        if (!IsPlaying || IsPaused || _clip == null)
        {
            return;
        }

        if (_clip.IsUnloaded)
        {
            Stop();
            return;
        }

        // Volume and mixer changes do not notify the voice, so the gain is compared here and a
        // change is heard from the next tick.
        PushGain(force: false);
        _voice?.Update();
        var length = _clip.Length;
        _time += realSeconds * _pitch;
        if (_time < length)
        {
            return;
        }

        // The remainder keeps loops in time: a 3 s clip at 3.1 s restarts at 0.1 s. A zero-length
        // clip ends even with Loop set, as a remainder by zero would be NaN.
        if (Loop && length > 0f)
        {
            _time %= length;
            _voice?.Start(_time);
            return;
        }

        // State is cleared before the event, so a handler can call Play without having it undone
        // here.
        IsPlaying = false;
        _time = 0f;
        _voice?.Stop();
        Ended?.Invoke(this);
    }

    private IAudioVoice Voice() => _voice ??= _system.Backend.CreateVoice(_clip!);

    private void PushGain(bool force)
    {
        var gain = _volume * (OutputGroup?.Gain ?? 1f);
        if (force || gain != _pushedGain)
        {
            _pushedGain = gain;
            _voice?.SetGain(gain);
        }
    }
}
