/*
 * Holds what the concrete layout groups share: which children take part, the group's own size
 * totals, and the arithmetic for placing a child. CalculateLayoutInputHorizontal rebuilds the
 * child list, and the later steps reuse it, so an override must call the base first. Subclasses
 * store their totals through SetLayoutInputForAxis, and the ILayoutElement properties report them,
 * which lets a group be measured as a child of another. Changes to settings or children only
 * request a rebuild through LayoutRebuilder.
 */
using System.Numerics;
using Casefile.Platform.Scene;

namespace Casefile.Platform.UI;

/// <summary>Base of the layout groups: padding, child alignment and the list of laid-out children.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Children taking part in the layout, as of the last horizontal calculation; it is not updated
    /// in between.
    /// </summary>
    [NonSerialized]
    private readonly List<RectTransform> _rectChildren = new();

    /// <summary>
    /// Active children in order as CheckChildren last saw them. Unlike the list above it includes
    /// children that ignore the layout.
    /// </summary>
    [NonSerialized]
    private readonly List<GameObject> _seenChildren = new();

    /// <summary>
    /// In these three totals X belongs to the horizontal axis and Y to the vertical one.
    /// </summary>
    [NonSerialized]
    private Vector2 _totalMin;

    [NonSerialized]
    private Vector2 _totalPreferred;

    [NonSerialized]
    private Vector2 _totalFlexible;

    public RectOffset Padding
    {
        get => _padding;
        set
        {
            _padding = value;
            SetDirty();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set
        {
            _childAlignment = value;
            SetDirty();
        }
    }

    /// <summary>
    /// The cast throws if the object's transform is not a RectTransform.
    /// </summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    public float MinWidth => _totalMin.X;

    public float PreferredWidth => _totalPreferred.X;

    public float FlexibleWidth => _totalFlexible.X;

    public float MinHeight => _totalMin.Y;

    public float PreferredHeight => _totalPreferred.Y;

    public float FlexibleHeight => _totalFlexible.Y;

    public int LayoutPriority => 0;

    protected List<RectTransform> RectChildren => _rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var go = GameObject;
        for (var i = 0; i < go.ChildCount; i++)
        {
            var child = go.GetChild(i);
            if (child.ActiveInHierarchy && child.Transform is RectTransform rt && !LayoutUtility.IgnoresLayout(rt))
            {
                _rectChildren.Add(rt);
            }
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>Requests a rebuild of the layout this group belongs to.</summary>
    public void SetDirty()
    {
        if (IsAttached && Transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    /// <summary>Marks the layout dirty when children were added, removed, re-ordered, shown or hidden.</summary>
    internal void CheckChildren()
    {
        // Compares the active children with the remembered list and corrects that list in the same
        // pass, so one change is reported once. If A, B, C were seen and B is now hidden, C
        // overwrites B at index 1, and the leftover third entry is trimmed below.
        var go = GameObject;
        var changed = false;
        var n = 0;
        for (var i = 0; i < go.ChildCount; i++)
        {
            var child = go.GetChild(i);
            if (!child.ActiveInHierarchy)
            {
                continue;
            }

            if (n >= _seenChildren.Count || !ReferenceEquals(_seenChildren[n], child))
            {
                changed = true;
                if (n < _seenChildren.Count)
                {
                    _seenChildren[n] = child;
                }
                else
                {
                    _seenChildren.Add(child);
                }
            }

            n++;
        }

        // Catches children lost from the end, which the comparison by position cannot notice.
        if (n != _seenChildren.Count)
        {
            changed = true;
            _seenChildren.RemoveRange(n, _seenChildren.Count - n);
        }

        if (changed)
        {
            SetDirty();
        }
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        // A disabled group no longer arranges anything, so its own dirty mark is dropped and the
        // parent is marked instead, as the size this group reported may have counted there.
        if (Transform is RectTransform rt)
        {
            rt.LayoutDirty = false;
            if (rt.ParentRect is { } parent)
            {
                LayoutRebuilder.MarkLayoutForRebuild(parent);
            }
        }
    }

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin.X = min;
            _totalPreferred.X = preferred;
            _totalFlexible.X = flexible;
        }
        else
        {
            _totalMin.Y = min;
            _totalPreferred.Y = preferred;
            _totalFlexible.Y = flexible;
        }
    }

    protected float TotalMin(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;

    protected float TotalPreferred(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;

    protected float TotalFlexible(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    /// <summary>
    /// Reads the anchor as a 3 by 3 grid numbered row by row and returns 0, 0.5 or 1 for start,
    /// middle or end. Value 5 gives 5 % 3 = 2, so 1 horizontally, and 5 / 3 = 1, so 0.5 vertically.
    /// </summary>
    protected float AlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts so it sits at the child alignment.</summary>
    protected float StartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        var surplus = available - required;
        // With 300 available, padding of 10 on both sides and content of 100, the surplus is 180,
        // so centred content starts at 10 + 90 = 100. Content that is too large makes the surplus
        // negative and, unless aligned to the start, begins before the padding.
        return (axis == 0 ? _padding.Left : _padding.Top) + (surplus * AlignmentOnAxis(axis));
    }

    /// <summary>Places a child from the top-left corner of this rectangle: <paramref name="pos"/> from the left/top edge.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        // Both anchors go to the parent's top-left corner, so the position computed below is
        // measured from there.
        child.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        var sd = child.SizeDelta;
        // Without a given size the child's current one is used for positioning and left unchanged.
        var s = size ?? (axis == 0 ? sd.X : sd.Y);
        if (size is { } given)
        {
            child.SizeDelta = axis == 0 ? new Vector2(given, sd.Y) : new Vector2(sd.X, given);
        }

        var scale = child.LocalScale;
        var ap = child.AnchoredPosition;
        var pivot = child.Pivot;
        // AnchoredPosition locates the pivot, not the edge, so the pivot's distance from the left
        // or top edge is added. At pos 20, size 100, pivot 0.5 and scale 1 this gives x = 70 or y
        // = -70, since y points up. The absolute scale gives a mirrored child the same offset as
        // an unmirrored one.
        child.AnchoredPosition = axis == 0
            ? new Vector2(pos + (s * pivot.X * MathF.Abs(scale.X)), ap.Y)
            : new Vector2(ap.X, -pos - (s * (1 - pivot.Y) * MathF.Abs(scale.Y)));
    }
}
