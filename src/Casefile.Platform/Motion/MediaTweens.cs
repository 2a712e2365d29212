using Casefile.Platform.Media;

namespace Casefile.Platform.Motion;

/// <summary>Tween shortcuts for sound.</summary>
public static class MediaTweens
{
    /// <summary>Fades a source's volume; the tween targets the source.</summary>
    public static Tweener<float> FadeVolume(this TweenRunner runner, IAudioSource source, float volume, float duration)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(source);
        return runner.To(() => source.Volume, v => source.Volume = v, volume, duration).SetTarget(source);
    }
}
