using System.Numerics;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// The drag events of an area behind a carousel: the press point, each move and the release, in
/// window pixels. The carousel reads swipes from them.
/// </summary>
public sealed class SwipeArea : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [field: NotCloned]
    public event Action<Vector2>? Began;

    [field: NotCloned]
    public event Action<Vector2>? Moved;

    [field: NotCloned]
    public event Action<Vector2>? Ended;

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Began?.Invoke(eventData.PressPosition);
        Moved?.Invoke(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Moved?.Invoke(eventData.Position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Ended?.Invoke(eventData.Position);
    }
}
