using System.Numerics;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// A card of the psycho portrait: while dragged it follows the finger and lets the pointer through, so the
/// slot under the finger receives the drop; let go, it returns to where it started.
/// </summary>
public sealed class DragDrop : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
#pragma warning disable SA1401, SA1307, IDE1006 // template fields
    /// <summary>The card's identity; a slot takes it when this is a multiple of the slot's Id.</summary>
    public int Id;

    /// <summary>The card's place in its slot's set: 0 is the first choice (for the silhouette: the woman).</summary>
    public int Order;

    public Image? Icon;
#pragma warning restore SA1401, SA1307, IDE1006

    [NotCloned]
    private CanvasGroup? _group;

    [NotCloned]
    private Vector2? _startPos;

    /// <summary>Whether the card is being dragged.</summary>
    [field: NotCloned]
    public bool Selected { get; private set; }

    public RectTransform Rect => (RectTransform)Transform;

    /// <summary>Where the card rests in its set.</summary>
    public Vector2 StartPos => _startPos ??= Rect.AnchoredPosition;

    /// <summary>Whether the card catches the pointer (false while it is dragged).</summary>
    public bool BlocksPointer
    {
        get => Group.BlocksRaycasts;
        set => Group.BlocksRaycasts = value;
    }

    private CanvasGroup Group => _group ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    /// <summary>Picked up: the pointer passes through it to what lies below.</summary>
    public void BeginDrag()
    {
        _ = StartPos;
        BlocksPointer = false;
        Selected = true;
    }

    /// <summary>A drag step of <paramref name="delta"/> in its parent's units.</summary>
    public void DragBy(Vector2 delta)
    {
        if (Selected)
        {
            Rect.AnchoredPosition += delta;
        }
    }

    /// <summary>Let go (after any drop): it catches the pointer again and goes back to its start.</summary>
    public void EndDrag()
    {
        BlocksPointer = true;
        Selected = false;
        SetStartPos();
    }

    public void SetStartPos() => Rect.AnchoredPosition = StartPos;

    public void OnBeginDrag(PointerEventData eventData) => BeginDrag();

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Window pixels to the parent's own units.
        var scale = Rect.ParentRect?.LossyScale is { } s && s.X > 0f && s.Y > 0f ? new Vector2(s.X, s.Y) : Vector2.One;
        DragBy(eventData.Delta / scale);
    }

    public void OnEndDrag(PointerEventData eventData) => EndDrag();

    protected override void Awake() => _ = StartPos;
}
