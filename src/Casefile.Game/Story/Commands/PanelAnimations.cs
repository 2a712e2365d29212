using System.Collections;
using System.Numerics;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// The tween animations placed on a command's panel, played together: each is kept paused at its start
/// until the show plays it, and the hide plays it back to its start. The longest delay plus duration is
/// how long the show and the hide wait.
/// </summary>
public sealed class PanelAnimations
{
    private readonly List<Tween> _tweens = new();

    /// <summary>The longest delay plus duration among the animations.</summary>
    public float MaxDuration { get; private set; }

    public IReadOnlyList<Tween> Tweens => _tweens;

    /// <summary>Keeps <paramref name="tween"/> with the others, paused at its start.</summary>
    public void Add(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetAutoKill(false);
        tween.Pause();
        _tweens.Add(tween);
        MaxDuration = MathF.Max(MaxDuration, tween.Delay + tween.Duration());
    }

    /// <summary>The usual panel: its group fades in and it grows from a little smaller; times divided by <paramref name="speed"/>.</summary>
    public static PanelAnimations FadeAndGrow(TweenRunner tweens, CanvasGroup group, Transform panel, float speed)
    {
        ArgumentNullException.ThrowIfNull(tweens);
        ArgumentNullException.ThrowIfNull(group);
        ArgumentNullException.ThrowIfNull(panel);
        var m = speed > 0f ? speed : 1f;
        var animations = new PanelAnimations();
        group.Alpha = 0f;
        animations.Add(tweens.To(() => 0f, a => group.Alpha = a, 1f, FadeSeconds / m));
        panel.LocalScale = new Vector3(GrowFrom, GrowFrom, 1f);
        animations.Add(tweens.To(() => GrowFrom, s => panel.LocalScale = new Vector3(s, s, 1f), 1f, GrowSeconds / m).SetDelay(GrowDelay / m).SetEase(Ease.OutBack));
        return animations;
    }

    public const float FadeSeconds = 0.35f;
    public const float GrowSeconds = 0.3f;
    public const float GrowDelay = 0.05f;
    public const float GrowFrom = 0.92f;

    /// <summary>Every animation back at its start, delay included, and paused.</summary>
    public void Restart()
    {
        foreach (var tween in _tweens)
        {
            tween.Rewind();
        }
    }

    public void Play()
    {
        foreach (var tween in _tweens)
        {
            tween.Play();
        }
    }

    /// <summary>The show: one frame, then every animation plays and the show waits for the longest.</summary>
    public IEnumerator Show()
    {
        yield return null;
        Play();
        yield return new WaitForSeconds(MaxDuration);
    }

    /// <summary>The hide: every animation plays back to its start and the hide waits for the longest.</summary>
    public IEnumerator Hide()
    {
        SmoothRewind();
        yield return new WaitForSeconds(MaxDuration);
    }

    /// <summary>Every animation plays back from where it is to its start.</summary>
    public void SmoothRewind()
    {
        foreach (var tween in _tweens)
        {
            tween.SmoothRewind();
        }
    }
}
