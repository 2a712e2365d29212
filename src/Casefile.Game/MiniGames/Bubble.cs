using System.Numerics;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// A thought bubble of the bubbles game: it drifts and bounces until the finger catches it, and is dropped
/// into a slot or flicked away. Its state is the game's to change; the pointer events go to the game.
/// </summary>
public sealed class Bubble : Behaviour, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
#pragma warning disable SA1401, SA1300, IDE1006 // template fields
    public BubblesMiniGame? _helper;
    public Label? number;
    public float radius = 80f;
#pragma warning restore SA1401, SA1300, IDE1006

    [NotCloned]
    public int _idx;

    [NotCloned]
    public int _slotIdx = -1;

    [NotCloned]
    public Vector2 _direction;

    [NotCloned]
    public Vector2 _startDirection;

    /// <summary>The finger's place (the play area's space) at the last drag step.</summary>
    [NotCloned]
    public Vector2 _mousePosition;

    [NotCloned]
    public bool _movedByPlayer;

    [NotCloned]
    public bool _inSlot;

    [NotCloned]
    public bool _start;

    [NotCloned]
    public bool colliderOn = true;

    public bool InSlot => _inSlot;

    public RectTransform rectTransform => (RectTransform)Transform;

    public void OnPointerDown(PointerEventData eventData) => _helper?.Press(this);

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.UseDragThreshold = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        _helper?.DragBy(this, eventData.Position - eventData.Delta, eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        _helper?.ReleaseAt(this, eventData.Position);
    }

    /// <summary>Out of its slot, drifting again from where it is.</summary>
    public void RemoveFromSlot()
    {
        _movedByPlayer = false;
        _inSlot = false;
        _slotIdx = -1;
        colliderOn = true;
    }
}
