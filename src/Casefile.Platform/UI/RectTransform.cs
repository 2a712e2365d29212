using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;

namespace Casefile.Platform.UI;

/// <summary>
/// A transform with a rectangle: anchors (fractions of the parent's rectangle), a pivot (fraction of its
/// own), an anchored position (pivot from the anchor reference point) and a size delta (size minus the
/// anchors' span). Local position, rotation and scale stay those of <see cref="Transform"/>; the UI
/// world space is window pixels with y up (the root canvas maps to it).
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);

    // The anchor reference point the local position was last measured from, in the parent's space.
    private Vector2 _anchorRef;

    [NonSerialized]
    private Vector2 _driveSize = new(float.NaN, float.NaN);

    [NonSerialized]
    internal bool LayoutDirty;

    [NonSerialized]
    internal bool Rebuilding;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetAnchors(value, _anchorMax);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetAnchors(_anchorMin, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot == value)
            {
                return;
            }

            // Like the anchors: the anchored position is kept, so the rectangle moves around the pivot.
            _pivot = value;
            RefreshAnchorRef();
            OnGeometryChanged();
        }
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = LocalPosition;
            return new Vector2(p.X, p.Y) - _anchorRef;
        }
        set
        {
            var z = LocalPosition.Z;
            LocalPosition = new Vector3(value + _anchorRef, z);
        }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta == value)
            {
                return;
            }

            _sizeDelta = value;
            OnGeometryChanged();
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var offsetMax = OffsetMax;
            var size = offsetMax - value;
            var pos = value + (size * _pivot);
            SizeDelta = size;
            AnchoredPosition = pos;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            var offsetMin = OffsetMin;
            var size = value - offsetMin;
            var pos = offsetMin + (size * _pivot);
            SizeDelta = size;
            AnchoredPosition = pos;
        }
    }

    /// <summary>The rectangle in its own space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size => ComputeSize();

    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Sets both anchors and keeps the anchored position and size delta.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (_anchorMin == min && _anchorMax == max)
        {
            return;
        }

        _anchorMin = min;
        _anchorMax = max;
        RefreshAnchorRef();
        OnGeometryChanged();
    }

    /// <summary>Fills the parent: anchors 0..1 and zero offsets.</summary>
    public void Stretch()
    {
        SetAnchors(Vector2.Zero, Vector2.One);
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets the size on one axis (0 = x) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize();
        var d = _sizeDelta;
        if (axis == 0)
        {
            d.X = size - (parent.X * (_anchorMax.X - _anchorMin.X));
        }
        else
        {
            d.Y = size - (parent.Y * (_anchorMax.Y - _anchorMin.Y));
        }

        SizeDelta = d;
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>Corners in this rectangle's local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The world-space bounding box of the rectangle (window pixels, y up).</summary>
    public Rect WorldRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
        var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>Converts a window point (pixels, y up) to this rectangle's local space; false when the plane is degenerate.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, out Vector2 local)
    {
        if (!Matrix4x4.Invert(LocalToWorldMatrix, out var inverse))
        {
            local = default;
            return false;
        }

        var p = Vector3.Transform(new Vector3(screen, 0), inverse);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) =>
        ScreenPointToLocalPoint(screen, out var local) && Rect.Contains(local);

    /// <summary>Asks the layout pass to rebuild the layout this rectangle belongs to.</summary>
    public void MarkLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(this);

    /// <summary>Overrides the size (used by root canvases, whose size follows the window).</summary>
    internal void DriveSize(Vector2 size)
    {
        if (_driveSize == size)
        {
            return;
        }

        _driveSize = size;
        OnGeometryChanged();
    }

    protected override void OnTransformParentChanged()
    {
        // Keep the local position: measure the anchored position from the new parent's rectangle.
        _anchorRef = ComputeAnchorRef();
        OnGeometryChanged();
    }

    protected internal override void CopyLocalFrom(Transform other)
    {
        base.CopyLocalFrom(other);
        if (other is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _sizeDelta = r._sizeDelta;
            _anchorRef = r._anchorRef;
            return;
        }

        // A plain transform turned into a rectangle: its local x and y become the anchored position.
        _anchorRef = Vector2.Zero;
        RefreshAnchorRef();
    }

    /// <summary>Called when this rectangle's size or placement inside its parent changed.</summary>
    protected virtual void OnRectChanged()
    {
    }

    private void OnGeometryChanged()
    {
        if (!IsAttached)
        {
            return;
        }

        OnRectChanged();
        // Index loops: this runs for every moved rectangle and must not allocate enumerators.
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IRectChangeListener listener && !ReferenceEquals(components[i], this))
            {
                listener.OnRectChanged();
            }
        }

        var go = GameObject;
        for (var i = 0; i < go.ChildCount; i++)
        {
            if (go.GetChild(i).Transform is RectTransform rt)
            {
                rt.OnParentRectChanged();
            }
        }

        MarkLayoutDirty();
    }

    private void OnParentRectChanged()
    {
        var old = _anchorRef;
        var now = ComputeAnchorRef();
        if (now != old)
        {
            _anchorRef = now;
            var p = LocalPosition;
            LocalPosition = new Vector3(p.X + now.X - old.X, p.Y + now.Y - old.Y, p.Z);
        }

        OnGeometryChanged();
    }

    private void RefreshAnchorRef()
    {
        var old = _anchorRef;
        var now = ComputeAnchorRef();
        if (now == old)
        {
            return;
        }

        _anchorRef = now;
        var p = LocalPosition;
        LocalPosition = new Vector3(p.X + now.X - old.X, p.Y + now.Y - old.Y, p.Z);
    }

    private Vector2 ComputeAnchorRef()
    {
        if (!IsAttached || ParentRect is not { } parent)
        {
            return Vector2.Zero;
        }

        var pr = parent.Rect;
        var min = pr.Min + (_anchorMin * pr.Size);
        var max = pr.Min + (_anchorMax * pr.Size);
        return min + ((max - min) * _pivot);
    }

    private Vector2 ComputeSize()
    {
        if (!float.IsNaN(_driveSize.X))
        {
            return _driveSize;
        }

        var parent = ParentSize();
        return ((_anchorMax - _anchorMin) * parent) + _sizeDelta;
    }

    private Vector2 ParentSize() => IsAttached && ParentRect is { } p ? p.Size : Vector2.Zero;

}

/// <summary>A component told when its object's rectangle changes size or placement.</summary>
public interface IRectChangeListener
{
    void OnRectChanged();
}
