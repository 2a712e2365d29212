/*
 * Maps a pointer position along the rectangle to a number between two limits, and draws that
 * number as a fill and a handle. A press or drag goes through FromPointer to NormalizedValue, then
 * Value, and ends in Set, which clamps, rounds, stores and redraws before listeners hear of a
 * change. Direction is read both when converting the pointer and when drawing, so the two mappings
 * must stay each other's inverse.
 */
using System.Numerics;
using Casefile.Platform.Input;

namespace Casefile.Platform.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the rectangle.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _min;
    private float _max = 1;

    [field: NonSerialized]
    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; }

    public bool WholeNumbers { get; set; }

    /// <summary>
    /// Moving a limit pulls the stored value back into range and redraws, but listeners are not
    /// told, even if the value changed.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, false); } }

    public float MaxValue { get => _max; set { _max = value; Set(_value, false); } }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they read as 0. Reversed limits work: from 20 to
        // 10, value 15 gives -5 / -10 = 0.5.
        get => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = _min + ((_max - _min) * value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base call comes first so the pressed look is applied before listeners hear of the
        // new value.
        base.OnPointerDown(eventData);
        FromPointer(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData) => FromPointer(eventData.Position);

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void FromPointer(Vector2 screen)
    {
        if (!IsInteractable() || !((RectTransform)Transform).ScreenPointToLocalPoint(screen, out var local))
        {
            return;
        }

        var r = ((RectTransform)Transform).Rect;
        // The fraction grows from the starting edge: right to left on a rectangle from 0 to 200, a
        // pointer at 50 gives (200 - 50) / 200 = 0.75.
        var t = Direction switch
        {
            SliderDirection.LeftToRight => (local.X - r.XMin) / r.Width,
            SliderDirection.RightToLeft => (r.XMax - local.X) / r.Width,
            SliderDirection.BottomToTop => (local.Y - r.YMin) / r.Height,
            _ => (r.YMax - local.Y) / r.Height,
        };
        NormalizedValue = Math.Clamp(t, 0, 1);
    }

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper one, so the limits are ordered
        // first.
        var v = Math.Clamp(value, MathF.Min(_min, _max), MathF.Max(_min, _max));
        if (WholeNumbers)
        {
            // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
            v = MathF.Round(v);
        }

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
        var n = NormalizedValue;
        var (axis, reverse) = Direction switch
        {
            SliderDirection.LeftToRight => (0, false),
            SliderDirection.RightToLeft => (0, true),
            SliderDirection.BottomToTop => (1, false),
            _ => (1, true),
        };
        if (FillRect is { } fill)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Right to left with n 0.25, the fill spans 0.75 to 1 and the handle below sits at
            // 0.75.
            if (axis == 0)
            {
                (min.X, max.X) = reverse ? (1f - n, 1f) : (0f, n);
            }
            else
            {
                (min.Y, max.Y) = reverse ? (1f - n, 1f) : (0f, n);
            }

            fill.SetAnchors(min, max);
        }

        if (HandleRect is { } handle)
        {
            var p = reverse ? 1 - n : n;
            // Starts from the handle's present anchors so that those across the sliding axis are
            // kept.
            var min = handle.AnchorMin;
            var max = handle.AnchorMax;
            if (axis == 0)
            {
                min.X = max.X = p;
            }
            else
            {
                min.Y = max.Y = p;
            }

            handle.SetAnchors(min, max);
        }
    }
}
