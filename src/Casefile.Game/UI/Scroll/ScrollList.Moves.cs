/*
 * Moves the list to a given record by turning its line into a normalized scroll position, then
 * jumping or tweening there. Refresh runs after a jump and on each tween update, so the recycled
 * views keep up with the position.
 */
using System.Numerics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;

namespace Casefile.Game.UI.Scroll;

public sealed partial class ScrollList
{
    /// <summary>Normalized units per second of an animated <see cref="ScrollToItem"/>.</summary>
    public const float ScrollSpeed = 0.5f;

    [Inject]
    private TweenRunner _tweens = null!;

    [NotCloned]
    private Tween? _scrollMoveSequence;

    /// <summary>Scrolls to the line of <paramref name="data"/>, at once or at <see cref="ScrollSpeed"/>, then calls <paramref name="onComplete"/>.</summary>
    public void ScrollToItem(ScrollListItemData data, bool animate, Action? onComplete)
    {
        if (_scrollRect is null)
        {
            onComplete?.Invoke();
            return;
        }

        var index = Array.IndexOf(_scrollListData, data);
        var line = Math.Max(index / _elementsInLine, 1);
        var lines = (_scrollListData.Length + _elementsInLine - 1) / _elementsInLine;
        var scrollViewport = _scrollRect.ViewRect.Rect.Size.Get(Axis);
        var shown = _elementDelta > 0 ? (int)MathF.Ceiling((ViewportSize() + _elementsSpacing - scrollViewport) / _elementDelta) : 0;
        var span = lines - shown;
        var fraction = span > 0 ? Math.Clamp(line / (float)span, 0f, 1f) : 0f;
        // Vertical positions run from 1 at the top to 0 at the bottom, hence the flip; the other
        // axis keeps its value.
        var target = IsVertical ? new Vector2(_scrollRect.HorizontalNormalizedPosition, 1f - fraction) : new Vector2(fraction, _scrollRect.VerticalNormalizedPosition);
        if (!animate)
        {
            _scrollRect.NormalizedPosition = target;
            Refresh(true, false);
            onComplete?.Invoke();
            return;
        }

        var dragEnabled = _scrollRect.DragEnabled;
        // Keeps a drag from competing with the tween for the position; the earlier setting returns
        // on completion, after the callback.
        _scrollRect.DragEnabled = false;
        _tweens.Kill(_scrollRect);
        _scrollMoveSequence?.Kill();
        var scroll = _scrollRect;
        var distance = Vector2.Distance(scroll.NormalizedPosition, target);
        // Dividing by the speed makes the time follow the distance: 0.25 of the range takes 0.5 s.
        _scrollMoveSequence = _tweens.To(() => scroll.NormalizedPosition, v => scroll.NormalizedPosition = v, target, distance / ScrollSpeed)
            .SetTarget(scroll)
            .OnUpdate(() => Refresh(false, false))
            .OnComplete(() =>
            {
                onComplete?.Invoke();
                scroll.DragEnabled = dragEnabled;
            });
    }

    private void KillMoves()
    {
        _scrollMoveSequence?.Kill();
        _scrollMoveSequence = null;
        if (_scrollRect is not null)
        {
            _tweens.Kill(_scrollRect);
        }
    }
}
