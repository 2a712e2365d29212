/*
 * Turns pointer drags and assignments to Value into a position clamped to 0..1, shown by moving
 * the anchors of HandleRect. Both routes end in Set, which stores the number, redraws, and then
 * tells listeners if it changed. OnBeginDrag has to run before OnDrag, which measures from the
 * point and value saved there.
 */
using System.Numerics;
using Casefile.Platform.Input;

namespace Casefile.Platform.UI;

/// <summary>A handle showing (and setting) a position 0..1 with a handle length <see cref="Size"/> 0..1.</summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _size = 0.2f;

    [NonSerialized]
    private Vector2 _dragStartLocal;

    [NonSerialized]
    private float _dragStartValue;

    [field: NonSerialized]
    public UiEvent<float> OnValueChanged { get; } = new();

    public RectTransform? HandleRect { get; set; }

    /// <summary>True: value 0 at the bottom, 1 at the top. False: 0 left, 1 right.</summary>
    public bool Vertical { get; set; } = true;

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0, 1);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    /// <summary>
    /// Starts from the press position, so movement made before the drag was recognised still
    /// counts.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        ((RectTransform)Transform).ScreenPointToLocalPoint(eventData.PressPosition, out _dragStartLocal);
        _dragStartValue = _value;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable() || !((RectTransform)Transform).ScreenPointToLocalPoint(eventData.Position, out var local))
        {
            return;
        }

        var r = ((RectTransform)Transform).Rect;
        // The handle can travel only the length it does not cover; at Size 1 nothing is left to
        // divide by, so the drag is ignored.
        var track = (Vertical ? r.Height : r.Width) * (1 - _size);
        if (track <= 0)
        {
            return;
        }

        var moved = Vertical ? local.Y - _dragStartLocal.Y : local.X - _dragStartLocal.X;
        // Height 200 and Size 0.2 give a track of 160, so moving up 40 adds 0.25 to the starting
        // value.
        Value = Math.Clamp(_dragStartValue + (moved / track), 0, 1);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void Set(float value, bool notify)
    {
        var v = Math.Clamp(value, 0, 1);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        if (HandleRect is not { } handle)
        {
            return;
        }

        // Value 0.5 with Size 0.2 gives start 0.4, so the handle spans 0.4 to 0.6; the zero size
        // delta and position make it fill those anchors exactly.
        var start = _value * (1 - _size);
        var min = Vertical ? new Vector2(0, start) : new Vector2(start, 0);
        var max = Vertical ? new Vector2(1, start + _size) : new Vector2(start + _size, 1);
        handle.SetAnchors(min, max);
        handle.SizeDelta = Vector2.Zero;
        handle.AnchoredPosition = Vector2.Zero;
    }
}
