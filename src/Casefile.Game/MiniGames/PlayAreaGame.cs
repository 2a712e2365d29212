using System.Numerics;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// A game drawn by one pointer on its play area: the press, each move and the release arrive in the play
/// area's frame (<see cref="PlayArea"/>), wherever on the area they happen.
/// </summary>
public abstract class PlayAreaGame : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler
{
#pragma warning disable SA1401, SA1307, IDE1006 // template field
    public RectTransform? itemContainer;
#pragma warning restore SA1401, SA1307, IDE1006

    /// <summary>A press at a point of the play area.</summary>
    public abstract void Press(Vector2 at);

    /// <summary>The pressed pointer moved to a point of the play area.</summary>
    public abstract void MoveTo(Vector2 at);

    /// <summary>The pointer let go.</summary>
    public abstract void Release();

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Press(ToPlay(eventData.Position));
    }

    // A drag handler makes the moves arrive here even when they start over a button of the area.
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        MoveTo(ToPlay(eventData.Position));
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    private Vector2 ToPlay(Vector2 screen) => itemContainer is { } area ? PlayArea.FromScreen(area, screen) : screen;
}
