using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Platform.Motion;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Widgets;

/// <summary>
/// The pop-ups' shared motion: the card swells in height and settles while the window fades in; on
/// the way out it swells again, then shrinks to nothing while the window fades out. Both take 0.4 s.
/// </summary>
public static class CardPop
{
    public const float Seconds = 0.4f;
    private const float Half = 0.2f;

    public static void In(TweenRunner tweens, RectTransform? card, CanvasGroup? group)
    {
        ArgumentNullException.ThrowIfNull(tweens);
        if (card is not null)
        {
            tweens.Kill(card);
            card.LocalScale = Vector3.One;
            tweens.ScaleY(card, 1.05f, Half).SetTarget(card)
                .OnComplete(() => tweens.ScaleY(card, 1f, Half).SetTarget(card));
        }

        if (group is not null)
        {
            tweens.Fade(group, 1f, Seconds).SetTarget(group);
        }
    }

    public static void Out(TweenRunner tweens, RectTransform? card, CanvasGroup? group)
    {
        ArgumentNullException.ThrowIfNull(tweens);
        if (card is null)
        {
            return;
        }

        tweens.Kill(card);
        tweens.ScaleY(card, 1.05f, Half).SetTarget(card).OnComplete(() =>
        {
            if (group is not null)
            {
                tweens.Fade(group, 0f, Half).SetTarget(group);
            }

            tweens.Scale(card, new Vector3(0, 0, 1), Half).SetTarget(card);
        });
    }

    /// <summary>Fades the group to <paramref name="alpha"/> at one unit of alpha per second, replacing a fade still running.</summary>
    public static void FadeAtUnitSpeed(TweenRunner tweens, CanvasGroup? group, float alpha)
    {
        ArgumentNullException.ThrowIfNull(tweens);
        if (group is null)
        {
            return;
        }

        tweens.Kill(group);
        var seconds = MathF.Abs(group.Alpha - alpha);
        if (seconds > 0f)
        {
            tweens.Fade(group, alpha, seconds).SetTarget(group);
        }
    }

    /// <summary>Puts the translation of <paramref name="term"/> (English as the fallback) on the label; the term itself without tables.</summary>
    public static void SetTerm(Label? label, LocalizationPackage? localization, string term)
    {
        if (label is not null)
        {
            label.Text = localization is null ? term : LocalizationUtils.GetTranslation(localization, term, "English");
        }
    }
}

/// <summary>The glow behind granted items: a pulsing fade and swell, and an endless turn apart from it.</summary>
public sealed class ShineAnimation
{
    private Sequence? _sequence;
    private Tweener<Vector3>? _rotation;

    /// <summary>Restarts the glow when it runs already; otherwise builds it.</summary>
    public void Play(TweenRunner tweens, Image? shine, float maxAlpha, float alphaSeconds, float scaleMax, float scaleSeconds, float turnSeconds)
    {
        ArgumentNullException.ThrowIfNull(tweens);
        if (shine is null)
        {
            return;
        }

        if (_sequence is not null)
        {
            _sequence.Restart();
            return;
        }

        _sequence = tweens.Sequence().SetTarget(shine).SetLoops(-1, LoopType.Yoyo).SetAmbient();
        _sequence.Insert(0, tweens.Fade(shine, maxAlpha, alphaSeconds));
        _sequence.Insert(0, tweens.Scale(shine.Transform, scaleMax, scaleSeconds));
        _rotation = tweens.LocalRotate(shine.Transform, new Vector3(0, 0, 360), turnSeconds)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetTarget(shine.Transform).SetAmbient();
    }

    public void Kill()
    {
        _sequence?.Kill();
        _rotation?.Kill();
    }
}
