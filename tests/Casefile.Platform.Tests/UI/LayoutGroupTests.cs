using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.UI;
using static Casefile.Platform.Tests.UI.UiFixture;

namespace Casefile.Platform.Tests.UI;

/// <summary>
/// The row and column groups' arithmetic. Every fixture pads unevenly (left 10, right 30, top 5,
/// bottom 25, or 1/2/4/8) and gives children different sizes on the two axes, so a rule that takes
/// one axis's value for the other shows.
/// </summary>
public class LayoutGroupTests
{
    private static readonly RectOffset Uneven = new(10, 30, 5, 25);

    private static HorizontalOrVerticalLayoutGroup Group(RectTransform rt, bool vertical) =>
        vertical ? With<VerticalLayoutGroup>(rt) : With<HorizontalLayoutGroup>(rt);

    /// <summary>A group of 300 x 200 with the uneven padding and a gap of 10.</summary>
    private static (UiFixture Ui, RectTransform Rt, HorizontalOrVerticalLayoutGroup Group) Padded(bool vertical, TextAnchor alignment)
    {
        var ui = new UiFixture();
        var rt = Rect("group", ui.Root, 300, 200);
        var group = Group(rt, vertical);
        group.Padding = Uneven;
        group.Spacing = 10;
        group.ChildAlignment = alignment;
        return (ui, rt, group);
    }

    private static RectTransform Child(RectTransform parent, string name, float prefW, float prefH, float minW = -1, float minH = -1)
    {
        var rt = Rect(name, parent);
        var e = With<LayoutElement>(rt);
        e.PreferredWidth = prefW;
        e.PreferredHeight = prefH;
        e.MinWidth = minW;
        e.MinHeight = minH;
        return rt;
    }

    [Theory]
    // Along a row: padding + sum + one gap; across: the largest child + padding; flexible sums along, max across.
    [InlineData(false, true, true, true, false, true, 33, 63, 3, 32, 72, 0.5f)]
    // A column whose children keep their own widths (70, 80) and are expanded in height.
    [InlineData(true, false, true, false, true, true, 83, 83, 0, 42, 117, 2)]
    // An empty column is its padding: no gap is taken off.
    [InlineData(true, true, true, false, false, false, 3, 3, 0, 12, 12, 0)]
    public void AGroupReportsItsSizesFromItsChildrenPaddingAndSpacing(
        bool vertical, bool controlWidth, bool controlHeight, bool expandWidth, bool expandHeight, bool withChildren,
        float minW, float prefW, float flexW, float minH, float prefH, float flexH)
    {
        var ui = new UiFixture();
        var rt = Rect("group", ui.Root, 400, 400);
        var group = Group(rt, vertical);
        group.Padding = new RectOffset(1, 2, 4, 8);
        group.Spacing = 5;
        group.ChildControlWidth = controlWidth;
        group.ChildControlHeight = controlHeight;
        group.ChildForceExpandWidth = expandWidth;
        group.ChildForceExpandHeight = expandHeight;
        if (withChildren)
        {
            var c1 = Child(rt, "c1", 30, 40, minW: 10, minH: 20);
            c1.SizeDelta = new Vector2(70, 90);
            c1.GameObject.GetComponent<LayoutElement>()!.FlexibleHeight = 0.5f;
            var c2 = Child(rt, "c2", 25, 60, minW: 15, minH: 5);
            c2.SizeDelta = new Vector2(80, 50);
            c2.GameObject.GetComponent<LayoutElement>()!.FlexibleWidth = 2;
        }

        ui.Frame();

        var reported = new[] { group.MinWidth, group.PreferredWidth, group.FlexibleWidth, group.MinHeight, group.PreferredHeight, group.FlexibleHeight };
        Assert.Equal(new[] { minW, prefW, flexW, minH, prefH, flexH }, reported);
    }

    [Theory]
    // A row 300 x 200 holding 50 x 20 and 70 x 40 (170 with padding and the gap of 10).
    [InlineData(false, TextAnchor.UpperLeft, 10, 5, 70, 5)]
    [InlineData(false, TextAnchor.MiddleCenter, 75, 80, 135, 70)]
    [InlineData(false, TextAnchor.LowerRight, 140, 155, 200, 135)]
    // The same children in a column (100 high with padding and the gap).
    [InlineData(true, TextAnchor.UpperLeft, 10, 5, 10, 35)]
    [InlineData(true, TextAnchor.MiddleCenter, 115, 55, 105, 85)]
    [InlineData(true, TextAnchor.LowerRight, 220, 105, 200, 135)]
    public void ChildrenThatDoNotFillTheGroupSitAtItsAlignmentInsideThePadding(bool vertical, TextAnchor alignment, float ax, float ay, float bx, float by)
    {
        var (ui, rt, group) = Padded(vertical, alignment);
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        var a = Child(rt, "a", 50, 20);
        var b = Child(rt, "b", 70, 40);
        ui.Frame();

        Near(new Rect(ax, ay, 50, 20), FromTopLeft(rt, a));
        Near(new Rect(bx, by, 70, 40), FromTopLeft(rt, b));
    }

    [Theory]
    // Row: the surplus of 130 is halved between the two (both expand in width); across, only the
    // child flexible in height fills the inner height, the other keeps its 40 at the lower edge.
    [InlineData(false, true, false, 10, 5, 115, 170, 135, 135, 135, 40)]
    // Column: the surplus of 100 is halved (both expand in height); across, the child flexible in
    // width fills the inner width, the other keeps its 50 at the right edge.
    [InlineData(true, false, true, 220, 5, 50, 70, 10, 85, 260, 90)]
    public void TheSurplusGoesToExpandedAndFlexibleChildren(
        bool vertical, bool expandWidth, bool expandHeight,
        float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh)
    {
        var (ui, rt, group) = Padded(vertical, TextAnchor.LowerRight);
        group.ChildForceExpandWidth = expandWidth;
        group.ChildForceExpandHeight = expandHeight;
        var a = Child(rt, "a", 50, 20);
        a.GameObject.GetComponent<LayoutElement>()!.FlexibleHeight = 1;
        var b = Child(rt, "b", 70, 40);
        b.GameObject.GetComponent<LayoutElement>()!.FlexibleWidth = 1;
        ui.Frame();

        Near(new Rect(ax, ay, aw, ah), FromTopLeft(rt, a));
        Near(new Rect(bx, by, bw, bh), FromTopLeft(rt, b));
    }

    [Theory]
    // Children the group does not size keep their own sizes (40 x 30, and 60 x 20 shown at scale 2)
    // and are centred in their expanded slots; the scaled one's edge sits where the slot puts it.
    [InlineData(false, 47.5f, 75, 172.5f, 80)]
    [InlineData(true, 120, 32.5f, 110, 127.5f)]
    public void ChildrenTheGroupDoesNotSizeAreAlignedInTheirSlots(bool vertical, float ax, float ay, float bx, float by)
    {
        var (ui, rt, group) = Padded(vertical, TextAnchor.MiddleCenter);
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        var a = Rect("a", rt, 40, 30);
        var b = Rect("b", rt, 60, 20);
        b.LocalScale = new Vector3(2, 2, 1);
        ui.Frame();

        Near(new Rect(ax, ay, 40, 30), FromTopLeft(rt, a));
        Near(new Rect(bx, by, 120, 40), FromTopLeft(rt, b));
        Assert.Equal(new Vector2(60, 20), b.SizeDelta);
    }

    [Theory]
    // Smaller than preferred: each child gets its minimum plus the same share of its way to its
    // preferred size, here half (the row is 185 for minima 70 and preferred 300; the column 70 for 40 and 100).
    [InlineData(false, 185, 100, 0, 125, 125, 60)]
    [InlineData(true, 300, 70, 0, 25, 25, 45)]
    public void AGroupSmallerThanPreferredSqueezesChildrenTowardsTheirMinimum(bool vertical, float width, float height, float aStart, float aSize, float bStart, float bSize)
    {
        var ui = new UiFixture();
        var rt = Rect("group", ui.Root, width, height);
        var group = Group(rt, vertical);
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        var a = Child(rt, "a", 200, 40, minW: 50, minH: 10);
        var b = Child(rt, "b", 100, 60, minW: 20, minH: 30);
        ui.Frame();

        var ra = FromTopLeft(rt, a);
        var rb = FromTopLeft(rt, b);
        Near(aStart, vertical ? ra.Y : ra.X);
        Near(aSize, vertical ? ra.Height : ra.Width);
        Near(bStart, vertical ? rb.Y : rb.X);
        Near(bSize, vertical ? rb.Height : rb.Width);
    }
}
