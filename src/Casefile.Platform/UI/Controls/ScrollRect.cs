/*
 * Scrolling here means writing Content's anchored position, whether the cause is a drag, the
 * wheel, a scrollbar or a normalized position. OnBeginDrag records the starting points, OnDrag
 * places the content relative to them, and OnEndDrag leaves the rest to LateUpdate. Each frame
 * LateUpdate applies spring or inertia, samples the drag velocity, refreshes the scrollbars and
 * reports a changed position. ContentBounds supplies the measurements in viewport space, and
 * CalculateOffset turns them into the correction that brings the content back to its edges.
 */
using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;

namespace Casefile.Platform.UI;

public enum MovementType
{
    /// <summary>
    /// CalculateOffset gives zero in this mode, so no edge stops or pulls back the content.
    /// </summary>
    Unrestricted,

    /// <summary>Content may be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>
    /// The edge correction is applied in full to drags, wheel steps and inertia, so these stop at
    /// the edge.
    /// </summary>
    Clamped,
}

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> by dragging (with inertia and elastic
/// edges) and with the mouse wheel. A drag across its only scroll axis goes to the nearest ancestor
/// that handles drags, so a horizontal list inside a vertical one scrolls the right one.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [NonSerialized]
    private Vector2 _velocity;

    [NonSerialized]
    private bool _dragging;

    [NonSerialized]
    private Vector2 _pointerStartLocal;

    [NonSerialized]
    private Vector2 _contentStartPosition;

    /// <summary>
    /// NaN until LateUpdate has recorded a first position; until then there is no velocity sample
    /// and no change event.
    /// </summary>
    [NonSerialized]
    private Vector2 _previousPosition = new(float.NaN, float.NaN);

    /// <summary>
    /// True while UpdateScrollbars writes to the bars, so that BarHandler does not feed those
    /// values back into the content.
    /// </summary>
    [NonSerialized]
    private bool _updatingScrollbars;

    private Scrollbar? _horizontalBar;

    private Scrollbar? _verticalBar;

    // The bars listened to; copies of a template start with none and hook their own bars.
    [NonSerialized]
    private Scrollbar? _hookedHorizontal;

    [NonSerialized]
    private Scrollbar? _hookedVertical;

    /// <summary>
    /// The exact delegate added to the hooked bar, kept because removing the listener needs it
    /// again.
    /// </summary>
    [NonSerialized]
    private Action<float>? _onHorizontalBar;

    [NonSerialized]
    private Action<float>? _onVerticalBar;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; defaults to this object's rectangle.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back from past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Layout units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Hand drags across the scroll axis to an ancestor.</summary>
    public bool PassCrossAxisDragsToParent { get; set; } = true;

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalBar;
        set
        {
            _horizontalBar = value;
            EnsureHooks();
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalBar;
        set
        {
            _verticalBar = value;
            EnsureHooks();
        }
    }

    /// <summary>
    /// Raised from LateUpdate when the position differs from the last one recorded, so several
    /// moves between two updates give one event.
    /// </summary>
    [field: NonSerialized]
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// Content movement in layout units per second; positive X moves the content right, positive Y
    /// up.
    /// </summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>The visible area: the viewport, or this object.</summary>
    public RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>0 at the left/bottom edge of the content, 1 at the right/top.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // Each axis measures the bounds afresh, so the Y step sees the content where the X step
        // left it.
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>Stops inertia and springing at once.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null)
        {
            return;
        }

        var d = eventData.Delta;
        // In a horizontal-only view a delta of (2, 9) is across, as 9 > 2. Equal components are
        // not across and stay with this view.
        var across = (!Horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y)) || (!Vertical && MathF.Abs(d.Y) > MathF.Abs(d.X));
        if (PassCrossAxisDragsToParent && across && ExecuteEvents.GetEventHandler<IDragHandler>(GameObject.Parent) is { } parent)
        {
            // The ancestor gets both opening calls because a ScrollRect there clears its velocity
            // in the first and records its starting points in the second. Here _dragging stays
            // false, so OnDrag on this view does nothing.
            eventData.PointerDrag = parent;
            ExecuteEvents.Execute<IInitializePotentialDragHandler, PointerEventData>(parent, eventData, static (h, e) => h.OnInitializePotentialDrag(e));
            ExecuteEvents.Execute<IBeginDragHandler, PointerEventData>(parent, eventData, static (h, e) => h.OnBeginDrag(e));
            return;
        }

        // Measuring from the press position makes the distance covered before the drag began count
        // too.
        ViewRect.ScreenPointToLocalPoint(eventData.PressPosition, out _pointerStartLocal);
        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is null || !ViewRect.ScreenPointToLocalPoint(eventData.Position, out var local))
        {
            return;
        }

        // The position comes from the drag's starting points rather than from summed deltas, so
        // edge corrections do not build up and the content stays matched to the pointer when it
        // returns.
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        // This puts the content exactly on the edge it had passed. Clamped stops there, while
        // Elastic gives part of the overshoot back below.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewRect.Rect.Size;
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, view.X);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, view.Y);
            }
        }

        SetContentPosition(position);
    }

    /// <summary>
    /// The velocity is kept, so LateUpdate can carry on with inertia and ScrollPager can still read
    /// it to detect a flick.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null)
        {
            return;
        }

        var delta = eventData.ScrollDelta;
        // A view that scrolls only vertically also takes mainly sideways wheel movement.
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y))
        {
            delta.Y = delta.X;
        }

        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X))
        {
            // Y is negated below and X is not, so the sign is flipped here. A delta of (0, -1) at
            // the default sensitivity then moves the content by +60 along whichever single axis
            // scrolls.
            delta.X = -delta.Y;
        }

        var position = Content.AnchoredPosition + new Vector2(delta.X, -delta.Y) * ScrollSensitivity;
        // An elastic view may be wheeled past its edge; LateUpdate springs it back.
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        SetContentPosition(position);
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }

        // Unscaled time keeps scrolling independent of the game's time scale. Without a scene dt
        // is 0, which skips both the movement and the velocity sample that divides by it.
        var dt = GameObject.Scene?.Time.UnscaledDeltaTime ?? 0f;
        // With no added movement, this is how far the content lies past an edge right now.
        var offset = CalculateOffset(Vector2.Zero);
        var position = Content.AnchoredPosition;
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            // The axes are handled separately because one may be springing back while the other
            // still coasts.
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var vel = axis == 0 ? _velocity.X : _velocity.Y;
                var pos = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // The target is the edge itself, worked out anew each frame, while the
                    // velocity carries over between frames.
                    pos = SmoothDamp(pos, pos + off, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1)
                    {
                        vel = 0;
                    }
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of the frame rate: two
                    // steps of 0.5 s each keep about 0.367, together 0.135.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    // Decay alone would never reach zero, so speeds under one unit per second
                    // count as rest.
                    if (MathF.Abs(vel) < 1)
                    {
                        vel = 0;
                    }

                    pos += vel * dt;
                }
                else
                {
                    vel = 0;
                }

                if (axis == 0)
                {
                    position.X = pos;
                    _velocity.X = vel;
                }
                else
                {
                    position.Y = pos;
                    _velocity.Y = vel;
                }
            }

            if (MovementType == MovementType.Clamped)
            {
                // Inertia may have carried the content past an edge in this step, so the move is
                // cut back before it is written.
                position += CalculateOffset(position - Content.AnchoredPosition);
            }

            SetContentPosition(position);
        }

        // This must run before _previousPosition is updated below, as it measures the movement
        // since the last frame. Blending by dt * 10 smooths out jerky frames: at 0.02 s the new
        // sample weighs 0.2, and from 0.1 s on it replaces the old value.
        if (_dragging && Inertia && dt > 0 && !float.IsNaN(_previousPosition.X))
        {
            var now = (Content.AnchoredPosition - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, now, MathF.Min(1, dt * 10));
        }

        // Scrollbars follow content size changes too, so they update every frame.
        EnsureHooks();
        UpdateScrollbars();
        var current = Content.AnchoredPosition;
        // Comparing positions catches moves from any source, including code that sets Content's
        // position directly.
        if (current != _previousPosition)
        {
            var first = float.IsNaN(_previousPosition.X);
            _previousPosition = current;
            if (!first)
            {
                OnValueChanged.Invoke(NormalizedPosition);
            }
        }
    }

    /// <summary>
    /// Keeps the current coordinate on an axis that does not scroll and skips the write when
    /// nothing changes. SetNormalized writes the position itself and does not pass through this
    /// filter.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (Content is null)
        {
            return;
        }

        var current = Content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            Content.AnchoredPosition = position;
        }
    }

    /// <summary>Content bounds in the viewport's space, grown to the view size when smaller (keeping the content pivot).</summary>
    private Rect ContentBounds()
    {
        if (Content is null)
        {
            return default;
        }

        // Taking the extremes of all four transformed corners gives an upright box even when the
        // content is scaled or rotated relative to the view.
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var toView = ViewRect.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        var view = ViewRect.Rect;
        var size = max - min;
        var pivot = Content.Pivot;
        // Growing the box leaves small content nothing to scroll and lets the pivot decide where
        // it rests. Content 300 wide in a view of 400 has an excess of 100: pivot 0 adds it all on
        // the right, which aligns the content left, and pivot 0.5 adds 50 on each side, which
        // centres it.
        if (size.X < view.Width)
        {
            var excess = view.Width - size.X;
            min.X -= excess * pivot.X;
            max.X += excess * (1 - pivot.X);
        }

        if (size.Y < view.Height)
        {
            var excess = view.Height - size.Y;
            min.Y -= excess * pivot.Y;
            max.Y += excess * (1 - pivot.Y);
        }

        return Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// Returns the shift that closes any gap between content and view edge after a move by delta,
    /// or zero when there is none. With a view from 0 to 400 and content from 0 to 1000, a delta of
    /// 30 gives -30, and a delta of -650 puts the right edge at 350 and gives 50. An axis that does
    /// not scroll gets no correction.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted || Content is null)
        {
            return offset;
        }

        var bounds = ContentBounds();
        var view = ViewRect.Rect;
        var min = bounds.Min + delta;
        var max = bounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > view.XMin)
            {
                offset.X = view.XMin - min.X;
            }
            else if (max.X < view.XMax)
            {
                offset.X = view.XMax - max.X;
            }
        }

        if (Vertical)
        {
            if (max.Y < view.YMax)
            {
                offset.Y = view.YMax - max.Y;
            }
            else if (min.Y > view.YMin)
            {
                offset.Y = view.YMin - min.Y;
            }
        }

        return offset;
    }

    /// <summary>
    /// The share of the hidden length that lies before the view's left or bottom edge. With a view
    /// from 0 to 400 and content 1000 wide starting at -150, this is 150 / 600 = 0.25. The result
    /// is not clamped, so content pulled past an edge reads below 0 or above 1.
    /// </summary>
    private float GetNormalized(int axis)
    {
        var bounds = ContentBounds();
        var view = ViewRect.Rect;
        var hidden = axis == 0 ? bounds.Width - view.Width : bounds.Height - view.Height;
        // Content that fits has no hidden length to divide by; missing content ends here too.
        if (hidden <= 0.001f)
        {
            return 0;
        }

        return axis == 0 ? (view.XMin - bounds.XMin) / hidden : (view.YMin - bounds.YMin) / hidden;
    }

    /// <summary>
    /// The inverse of GetNormalized, with the value clamped to 0 … 1. For 0.25 in a view starting
    /// at 0 with 600 hidden, the content's left edge goes to -150, and the content is shifted by
    /// the difference from where it is now.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (Content is null)
        {
            return;
        }

        var bounds = ContentBounds();
        var view = ViewRect.Rect;
        var hidden = axis == 0 ? bounds.Width - view.Width : bounds.Height - view.Height;
        var targetMin = (axis == 0 ? view.XMin : view.YMin) - (Math.Clamp(value, 0, 1) * MathF.Max(0, hidden));
        var shift = targetMin - (axis == 0 ? bounds.XMin : bounds.YMin);
        if (MathF.Abs(shift) < 0.001f)
        {
            return;
        }

        var p = Content.AnchoredPosition;
        Content.AnchoredPosition = axis == 0 ? new Vector2(p.X + shift, p.Y) : new Vector2(p.X, p.Y + shift);
        // Only the axis that was set comes to rest; otherwise leftover inertia would carry the
        // content away from the requested position.
        _velocity = axis == 0 ? _velocity with { X = 0 } : _velocity with { Y = 0 };
    }

    /// <summary>
    /// Called by the scrollbar setters and by every LateUpdate that has content, so bars that were
    /// assigned without the setters get hooked as well. It costs two reference comparisons when
    /// nothing has changed.
    /// </summary>
    private void EnsureHooks()
    {
        _hookedHorizontal = Hook(_hookedHorizontal, _horizontalBar, ref _onHorizontalBar, 0);
        _hookedVertical = Hook(_hookedVertical, _verticalBar, ref _onVerticalBar, 1);
    }

    private Scrollbar? Hook(Scrollbar? hooked, Scrollbar? bar, ref Action<float>? handler, int axis)
    {
        if (ReferenceEquals(hooked, bar))
        {
            return hooked;
        }

        // The old bar is released first, or it would go on moving this content after being
        // replaced.
        if (hooked is not null && handler is not null)
        {
            hooked.OnValueChanged.RemoveListener(handler);
        }

        handler = null;
        if (bar is not null)
        {
            handler = BarHandler(axis);
            bar.OnValueChanged.AddListener(handler);
        }

        return bar;
    }

    // Kept apart from Hook: a lambda there would allocate its closure on every call.
    private Action<float> BarHandler(int axis) => v =>
    {
        if (!_updatingScrollbars)
        {
            SetNormalized(v, axis);
        }
    };

    /// <summary>
    /// Pushes the state of the content to the bars. A bar's size is the visible share, so a view of
    /// 400 over content of 1000 gives 0.4, and empty bounds give 1.
    /// </summary>
    private void UpdateScrollbars()
    {
        _updatingScrollbars = true;
        try
        {
            var bounds = ContentBounds();
            var view = ViewRect.Rect;
            if (HorizontalScrollbar is { } h)
            {
                h.Size = bounds.Width > 0 ? Math.Clamp(view.Width / bounds.Width, 0, 1) : 1;
                h.SetValueWithoutNotify(HorizontalNormalizedPosition);
            }

            if (VerticalScrollbar is { } v)
            {
                v.Size = bounds.Height > 0 ? Math.Clamp(view.Height / bounds.Height, 0, 1) : 1;
                v.SetValueWithoutNotify(VerticalNormalizedPosition);
            }
        }
        finally
        {
            // Reset even after an exception, since a flag left set would make BarHandler ignore
            // the user's input from then on.
            _updatingScrollbars = false;
        }
    }

    /// <summary>
    /// Turns the overshoot into the smaller distance shown, which grows ever more slowly and stays
    /// below the view size. Pulling 100 past the edge of a view of 400 gives 400 × (1 - 1 /
    /// 1.1375), about 48. The sign follows the overshoot.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - (1 / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1))) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// One step of a critically damped spring, with exp approximating e^-x so that long frames stay
    /// stable. For a content 50 past its edge at rest, with smoothTime 0.1 and dt 0.02, omega is
    /// 20, exp about 0.67, and the distance left about 46.9. The caller must pass dt above 0 and
    /// hand the same velocity back on the next frame.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The lower limit keeps an Elasticity of 0 from dividing by zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        // If the step passed the target, it ends exactly there with zero velocity, so the content
        // does not swing back and forth across the edge.
        if ((target - current > 0) == (output > target))
        {
            output = target;
            velocity = (output - target) / dt;
        }

        return output;
    }
}
