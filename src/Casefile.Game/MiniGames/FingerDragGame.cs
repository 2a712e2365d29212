using System.Numerics;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;

namespace Casefile.Game.MiniGames;

/// <summary>
/// A game played by one finger held on its play area and moved over it. There is no drag threshold: the
/// first movement already counts. Positions are window pixels.
/// </summary>
public abstract class FingerDragGame : Behaviour, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IDragHandler
{
    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        FingerDown(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.UseDragThreshold = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        FingerMoved(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData) => FingerUp();

    protected abstract void FingerDown(Vector2 screen);

    protected abstract void FingerMoved(Vector2 screen);

    protected abstract void FingerUp();
}
