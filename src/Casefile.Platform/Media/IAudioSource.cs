namespace Casefile.Platform.Media;

/// <summary>One voice that plays a clip, routed to a mixer group.</summary>
public interface IAudioSource : IDisposable
{
    AudioClip? Clip { get; set; }

    AudioMixerGroup? OutputGroup { get; set; }

    bool Loop { get; set; }

    /// <summary>0..1.</summary>
    float Volume { get; set; }

    /// <summary>Playback speed; 1 is normal.</summary>
    float Pitch { get; set; }

    /// <summary>Seconds into the clip.</summary>
    float Time { get; set; }

    /// <summary>Seconds of the clip set (0 without one).</summary>
    float Length => Clip?.Length ?? 0f;

    bool IsPlaying { get; }

    bool IsPaused { get; }

    /// <summary>Raised once when a clip that does not loop plays to its end (not on Stop).</summary>
    event Action<IAudioSource>? Ended;

    /// <summary>Plays the clip from the start.</summary>
    void Play();

    void Stop();

    void Pause();

    void UnPause();
}
