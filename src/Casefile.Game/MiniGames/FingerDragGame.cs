using System.Numerics;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;

namespace Casefile.Game.MiniGames;

/// <summary>A game played by one finger held on its play area and moved over it (window pixels).</summary>
public abstract class FingerDragGame : Behaviour
{
    public abstract void FingerDown(Vector2 screen);

    public abstract void FingerMoved(Vector2 screen);

    public abstract void FingerUp();
}

/// <summary>
/// The surface of a game's play area that takes the finger and hands it to the game. It lies under the
/// game's buttons, not above them, so their presses stay theirs. There is no drag threshold: the first
/// movement already counts.
/// </summary>
public sealed class FingerArea : Behaviour, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IDragHandler
{
#pragma warning disable SA1401 // template fields
    public FingerDragGame? game;
#pragma warning restore SA1401

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        game?.FingerDown(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.UseDragThreshold = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        game?.FingerMoved(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData) => game?.FingerUp();
}
