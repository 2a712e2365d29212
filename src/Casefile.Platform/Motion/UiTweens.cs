/*
 * Each shortcut hands TransformTweens.Bind the target, a getter, a setter and an end value, and
 * returns the resulting Tweener for further set-up. The Tweener calls its getter at start-up and
 * its setter on every render, so the lambdas work on the live object rather than on values
 * captured at the call.
 */
using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.UI;

namespace Casefile.Platform.Motion;

/// <summary>
/// Tween shortcuts for UI types. Each tween targets the object it changes (kill with it) and stops once that
/// object is destroyed.
/// </summary>
public static class UiTweens
{
    public static Tweener<Vector2> AnchorPos(this TweenRunner runner, RectTransform target, Vector2 to, float duration) =>
        TransformTweens.Bind(runner, target, () => target.AnchoredPosition, v => target.AnchoredPosition = v, to, duration);

    /// <summary>
    /// The setter reads the position again on each render and replaces X alone, so an AnchorPosY
    /// tween can run on the same target at the same time. AnchorPos writes both axes and would
    /// overwrite such a tween.
    /// </summary>
    public static Tweener<float> AnchorPosX(this TweenRunner runner, RectTransform target, float x, float duration) =>
        TransformTweens.Bind(runner, target, () => target.AnchoredPosition.X, v => target.AnchoredPosition = target.AnchoredPosition with { X = v }, x, duration);

    /// <summary>
    /// Mirror of AnchorPosX: X is kept as it stands at each render.
    /// </summary>
    public static Tweener<float> AnchorPosY(this TweenRunner runner, RectTransform target, float y, float duration) =>
        TransformTweens.Bind(runner, target, () => target.AnchoredPosition.Y, v => target.AnchoredPosition = target.AnchoredPosition with { Y = v }, y, duration);

    /// <summary>Alpha of an image, label or other graphic.</summary>
    public static Tweener<float> Fade(this TweenRunner runner, Graphic target, float alpha, float duration) =>
        TransformTweens.Bind(runner, target, () => target.Alpha, v => target.Alpha = v, alpha, duration);

    public static Tweener<float> Fade(this TweenRunner runner, CanvasGroup target, float alpha, float duration) =>
        TransformTweens.Bind(runner, target, () => target.Alpha, v => target.Alpha = v, alpha, duration);

    /// <summary>
    /// Writes the whole colour, alpha included. If made speed based, the channel that changes most
    /// sets the duration.
    /// </summary>
    public static Tweener<Color> Colour(this TweenRunner runner, Graphic target, Color to, float duration) =>
        TransformTweens.Bind(runner, target, () => target.Color, v => target.Color = v, to, duration);

    /// <summary>
    /// The end value is clamped, so 1.5 fills to 1. Only the end is limited here: an ease that
    /// overshoots can still hand the setter a value outside 0..1.
    /// </summary>
    public static Tweener<float> FillAmount(this TweenRunner runner, Image target, float to, float duration) =>
        TransformTweens.Bind(runner, target, () => target.FillAmount, v => target.FillAmount = v, Math.Clamp(to, 0f, 1f), duration);

    /// <summary>Scroll position 0..1 on both axes.</summary>
    public static Tweener<Vector2> NormalizedPos(this TweenRunner runner, ScrollRect target, Vector2 to, float duration) =>
        TransformTweens.Bind(runner, target, () => target.NormalizedPosition, v => target.NormalizedPosition = v, to, duration);

    /// <summary>
    /// The end value is passed on without a clamp, unlike FillAmount; the horizontal version does
    /// the same.
    /// </summary>
    public static Tweener<float> VerticalNormalizedPos(this TweenRunner runner, ScrollRect target, float to, float duration) =>
        TransformTweens.Bind(runner, target, () => target.VerticalNormalizedPosition, v => target.VerticalNormalizedPosition = v, to, duration);

    public static Tweener<float> HorizontalNormalizedPos(this TweenRunner runner, ScrollRect target, float to, float duration) =>
        TransformTweens.Bind(runner, target, () => target.HorizontalNormalizedPosition, v => target.HorizontalNormalizedPosition = v, to, duration);
}
