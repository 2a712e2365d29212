using System.Collections;
using System.Numerics;
using Casefile.Platform.Core;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;

namespace Casefile.Platform.UI;

/// <summary>
/// Bringing a child of a scroll view's content into view: at once, at a speed per frame, or over a
/// time with an easing curve. The moving helpers are routines for the caller's routine host.
/// </summary>
public static class ScrollExtensions
{
    /// <summary>The pivot's offset from the rectangle's lower-left corner: pivot × size delta.</summary>
    public static Vector2 PivotOffset(this RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.Pivot * rect.SizeDelta;
    }

    /// <summary>
    /// The normalized position that shows <paramref name="element"/>; with an anchor, the point of the
    /// element that lines up with the same point of the viewport (0 … 1 per axis). An axis along which
    /// the content does not exceed the viewport gives 0.
    /// </summary>
    public static Vector2 GetElementOffset(this ScrollRect scroll, RectTransform element, Vector2? anchor = null)
    {
        ArgumentNullException.ThrowIfNull(scroll);
        ArgumentNullException.ThrowIfNull(element);
        var content = scroll.Content ?? throw new InvalidOperationException("The scroll view has no content.");
        var view = scroll.ViewRect.Rect.Size;
        var contentSize = content.Rect.Size;
        var local = new Vector2(element.LocalPosition.X, element.LocalPosition.Y);
        var offset = local - element.PivotOffset() + content.PivotOffset();
        if (anchor is { } a)
        {
            offset += (element.SizeDelta - view) * a;
        }

        var range = contentSize - view;
        return new Vector2(range.X != 0 ? offset.X / range.X : 0, range.Y != 0 ? offset.Y / range.Y : 0);
    }

    public static void ScrollToInstantly(this ScrollRect scroll, RectTransform element, Vector2? anchor = null) =>
        scroll.NormalizedPosition = scroll.GetElementOffset(element, anchor);

    public static void ScrollToInstantly(this ScrollRect scroll, int childIndex, Vector2? anchor = null) =>
        scroll.ScrollToInstantly(Child(scroll, childIndex), anchor);

    /// <summary>Moves <paramref name="speed"/> normalized units a frame towards the element, then settles on it exactly.</summary>
    public static IEnumerator ScrollTo(this ScrollRect scroll, RectTransform element, float speed, Vector2? anchor = null)
    {
        ArgumentNullException.ThrowIfNull(scroll);
        var target = scroll.GetElementOffset(element, anchor);
        var toTarget = target - scroll.NormalizedPosition;
        var step = toTarget.Length() < 1e-5f ? Vector2.Zero : Vector2.Normalize(toTarget) * speed;
        while (Vector2.Distance(scroll.NormalizedPosition, target) > speed)
        {
            yield return new WaitForEndOfFrame();
            scroll.NormalizedPosition += step;
        }

        scroll.NormalizedPosition = target;
    }

    public static IEnumerator ScrollTo(this ScrollRect scroll, int childIndex, float speed, Vector2? anchor = null) =>
        scroll.ScrollTo(Child(scroll, childIndex), speed, anchor);

    /// <summary>Moves to the element over <paramref name="seconds"/> of game time, eased by <paramref name="curve"/> when given.</summary>
    public static IEnumerator ScrollToInTime(this ScrollRect scroll, FrameTime time, RectTransform element, float seconds, Vector2? anchor = null, AnimationCurve? curve = null)
    {
        ArgumentNullException.ThrowIfNull(scroll);
        ArgumentNullException.ThrowIfNull(time);
        var start = scroll.NormalizedPosition;
        var target = scroll.GetElementOffset(element, anchor);
        var end = time.Time + seconds;
        while (time.Time < end)
        {
            yield return new WaitForEndOfFrame();
            if (time.Time >= end)
            {
                break;
            }

            var t = (float)(1 - ((end - time.Time) / seconds));
            if (curve is not null)
            {
                t = curve.Evaluate(t);
            }

            scroll.NormalizedPosition = (start * (1 - t)) + (target * t);
        }

        scroll.NormalizedPosition = target;
    }

    public static IEnumerator ScrollToInTime(this ScrollRect scroll, FrameTime time, int childIndex, float seconds, Vector2? anchor = null, AnimationCurve? curve = null) =>
        scroll.ScrollToInTime(time, Child(scroll, childIndex), seconds, anchor, curve);

    private static RectTransform Child(ScrollRect scroll, int index)
    {
        ArgumentNullException.ThrowIfNull(scroll);
        var content = scroll.Content ?? throw new InvalidOperationException("The scroll view has no content.");
        return (RectTransform)content.GetChild(index);
    }
}
