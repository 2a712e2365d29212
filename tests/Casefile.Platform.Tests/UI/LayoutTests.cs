/*
 * Checks where row, column, grid and circle groups put their children, how fitters and labels take
 * their size from text, and what happens when something changes after the first layout. A typical
 * test builds a small tree under a UiFixture root, runs a frame so that layout happens, then
 * compares rectangles measured from the parent's top left corner, y down. Label fitting and the
 * circle group are called directly instead of through a frame. Tests of later changes settle the
 * tree first, change it and run another frame; several then read LastLayoutRebuilds to see that an
 * unchanged frame rebuilds nothing.
 */
using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.UI;
using static Casefile.Platform.Tests.UI.UiFixture;

namespace Casefile.Platform.Tests.UI;

/// <summary>
/// Expected numbers lean on the defaults: a row or column group sizes its children and expands them
/// on both axes, with no padding or spacing, and a label's font size is 40. A test switches off
/// only what would blur its result, so changing a default shifts numbers in many tests.
/// </summary>
public class LayoutTests
{
    [Fact]
    public void VerticalGroupStacksFixedChildrenWithPaddingAndSpacing()
    {
        var ui = new UiFixture();
        var group = Rect("group", ui.Root, 400, 600);
        var layout = With<VerticalLayoutGroup>(group);
        // The order is left, right, top, bottom. All four differ, so a swapped side changes an
        // expected number: the inner width is 400 - 10 - 20 = 370.
        layout.Padding = new RectOffset(10, 20, 30, 40);
        layout.Spacing = 5;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        var a = Rect("a", group, 50, 100);
        var b = Rect("b", group, 50, 60);
        ui.Frame();

        // Width is controlled and expanded to the inner width; heights are the children's own.
        Near(new Rect(10, 30, 370, 100), FromTopLeft(group, a));
        // The second child starts at 30 top padding + 100 for the first + 5 spacing = 135.
        Near(new Rect(10, 135, 370, 60), FromTopLeft(group, b));
        // The preferred height counts padding and one gap, 235 in all, and not the 600 the group
        // really has.
        Near(30 + 100 + 5 + 60 + 40, layout.PreferredHeight);
    }

    [Fact]
    public void HorizontalGroupSharesSurplusByFlexibleWidthAndAlignsCrossAxis()
    {
        var ui = new UiFixture();
        var group = Rect("group", ui.Root, 500, 200);
        var layout = With<HorizontalLayoutGroup>(group);
        layout.Padding = new RectOffset(10, 10, 10, 10);
        layout.Spacing = 20;
        // With expansion off, a child without a flexible width gets no share of the surplus; left
        // on, both children would grow.
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        var fixedChild = Rect("fixed", group);
        var e1 = With<LayoutElement>(fixedChild);
        e1.PreferredWidth = 100;
        e1.PreferredHeight = 50;
        var grow = Rect("grow", group);
        var e2 = With<LayoutElement>(grow);
        e2.PreferredWidth = 60;
        e2.FlexibleWidth = 1;
        e2.PreferredHeight = 80;
        ui.Frame();

        // 500 - 20 padding - 20 spacing - 160 preferred = 300 surplus, all to the flexible child.
        Near(new Rect(10, 75, 100, 50), FromTopLeft(group, fixedChild));
        // Starts at 10 + 100 + 20 = 130 and is 60 + 300 = 360 wide. Across the row each child
        // keeps its preferred height and is centred in the inner 180: 10 + (180 - 80) / 2 = 60
        // here, 10 + (180 - 50) / 2 = 75 for the other.
        Near(new Rect(130, 60, 360, 80), FromTopLeft(group, grow));
    }

    [Fact]
    public void GridWithFixedColumnsFillsRowsAndCentres()
    {
        var ui = new UiFixture();
        var group = Rect("grid", ui.Root, 500, 400);
        var grid = With<GridLayoutGroup>(group);
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 20);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.Padding = new RectOffset(5, 5, 5, 5);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        var cells = Enumerable.Range(0, 5).Select(i => Rect("c" + i, group)).ToArray();
        ui.Frame();

        // Three columns of 100 plus 2 gaps = 320 wide, centred in 490 inner width: starts at 5 + 85.
        Near(new Rect(90, 5, 100, 50), FromTopLeft(group, cells[0]));
        Near(new Rect(310, 5, 100, 50), FromTopLeft(group, cells[2]));
        // The fifth cell is the second one of the second row: x = 90 + 110 = 200, y = 5 + 50 + 20
        // = 75. The short row keeps the columns of the full one; two cells centred by themselves
        // would put it at 255.
        Near(new Rect(200, 75, 100, 50), FromTopLeft(group, cells[4]));
        Near(5 + 50 + 20 + 50 + 5, grid.PreferredHeight);
    }

    [Theory]
    [InlineData(false, "Политика конфиденциальности")]
    [InlineData(true, "Пройдите главу 1 книги «Портовая книга», чтобы открыть эту комнату")]
    public void ALabelWithAMinimumSizeIsSetSmallerUntilItFitsItsBoxAndNoSmallerThanTheMinimum(bool wrap, string text)
    {
        // No frame is run: the box has a fixed 300 x 60 and CurrentLayout sets the text in it on
        // demand. It is called after each change and before FittedFontSize is read, so that the
        // size read belongs to the current text and limits.
        var ui = new UiFixture();
        var label = With<Label>(Rect("label", ui.Root, 300, 60));
        (label.Wrap, label.Text, label.FontSize) = (wrap, text, 40);
        var full = label.CurrentLayout();
        // Guards the fixture itself: if a font change made the text fit at 40, the shrinking below
        // would be tested on nothing.
        Assert.True(full.Width > 300 || full.Height > 60, "the fixture's text must not fit at full size");

        label.MinFontSize = 10;
        var fitted = label.CurrentLayout();
        // Half a pixel is allowed for rounding. A single line is held to the width only, since no
        // smaller number of lines is possible.
        Assert.True(fitted.Width <= 300.5f && (fitted.LineCount == 1 || fitted.Height <= 60.5f), $"{fitted.Width}x{fitted.Height} in 300x60");
        // The upper bound of 39 proves that the text was really made smaller; FontSize, the size
        // asked for, must stay as it was set.
        Assert.InRange(label.FittedFontSize, 10, 39);
        Assert.Equal(40, label.FontSize);

        // Its floor holds even where the text still does not fit; a short text keeps the full size.
        label.MinFontSize = 30;
        label.CurrentLayout();
        Assert.Equal(30, label.FittedFontSize, 1);
        label.Text = "Да";
        label.CurrentLayout();
        Assert.Equal(40, label.FittedFontSize);
    }

    [Fact]
    public void ContentSizeFitterSizesToTextAndFollowsTextChanges()
    {
        var ui = new UiFixture();
        var rt = Rect("label", ui.Root, 10, 10);
        var label = With<Label>(rt);
        // Without wrapping, the preferred width is that of the whole line and does not depend on
        // the 10 x 10 the box starts with.
        label.Wrap = false;
        label.Text = "Short";
        var fitter = With<ContentSizeFitter>(rt);
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        ui.Frame();
        var shortWidth = rt.Size.X;
        Near(label.PreferredWidth, shortWidth);
        Near(UiFixture.Font.Regular.LineHeight(40), rt.Size.Y);

        label.Text = "A much longer line";
        ui.Frame();
        Assert.True(rt.Size.X > shortWidth * 2);
        Near(label.PreferredWidth, rt.Size.X);
    }

    /// <summary>
    /// A wrapped label's height depends on its width, and that width comes down from the list
    /// through the row, while the heights go back up to the fitter. A single frame has to settle
    /// both directions.
    /// </summary>
    [Fact]
    public void NestedGroupsUseTheirChildrensFinalSizes()
    {
        // A vertical list of rows; each row is a horizontal group of labels; the list's fitter
        // must see the rows' heights, which come from the labels wrapped at the row width.
        var ui = new UiFixture();
        var list = Rect("list", ui.Root, 600, 10);
        var vertical = With<VerticalLayoutGroup>(list);
        vertical.Spacing = 10;
        vertical.ChildForceExpandHeight = false;
        var fitter = With<ContentSizeFitter>(list);
        fitter.VerticalFit = FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (var i = 0; i < 3; i++)
        {
            var row = Rect("row" + i, list);
            var h = With<HorizontalLayoutGroup>(row);
            h.ChildForceExpandHeight = false;
            var label = With<Label>(Rect("text", row));
            label.Text = i == 1 ? "Three lines of text wrapped at the row width, long enough to wrap twice" : "One line";
            rows.Add(row);
        }

        ui.Frame();
        var heights = rows.Select(r => r.Size.Y).ToArray();
        // More than 2.5 times a one-line row means that the long label took at least three lines.
        Assert.True(heights[1] > heights[0] * 2.5f, $"row heights {string.Join(", ", heights)}");
        // Three rows have two gaps of 10, hence the 20.
        Near(heights.Sum() + 20, list.Size.Y);
        Near(heights[0] + 10, FromTopLeft(list, rows[1]).Y);
        Near(600, rows[2].Size.X);
    }

    [Fact]
    public void AChangeDeepInsideNestedGroupsAfterTheFirstFrameReachesEveryLevel()
    {
        // list (vertical, fitted) > row (horizontal) > cell (vertical) > label: the label changes later.
        var ui = new UiFixture();
        var list = Rect("list", ui.Root, 600, 10);
        var vertical = With<VerticalLayoutGroup>(list);
        vertical.Spacing = 10;
        vertical.ChildForceExpandHeight = false;
        With<ContentSizeFitter>(list).VerticalFit = FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        var labels = new List<Label>();
        for (var i = 0; i < 3; i++)
        {
            var row = Rect("row" + i, list);
            With<HorizontalLayoutGroup>(row).ChildForceExpandHeight = false;
            var cell = Rect("cell", row);
            With<VerticalLayoutGroup>(cell).ChildForceExpandHeight = false;
            var label = With<Label>(Rect("text", cell));
            label.Text = "One line";
            rows.Add(row);
            labels.Add(label);
        }

        // The first frame settles the whole tree, so what follows tests that a change to one label
        // travels up through cell, row and list, and not just the first layout.
        ui.Frame();
        var oneLine = rows[0].Size.Y;
        Near(3 * oneLine + 20, list.Size.Y);

        labels[1].Text = "Three lines of text wrapped at the row width, long enough to wrap twice";
        ui.Frame();
        var grown = rows[1].Size.Y;
        Assert.True(grown > oneLine * 2.5f, $"row height {grown} after one line of {oneLine}");
        // The third row must move although nothing in it changed: one line, a gap, the grown row
        // and another gap lie above it.
        Near(oneLine + 10 + grown + 10, FromTopLeft(list, rows[2]).Y);
        Near(2 * oneLine + grown + 20, list.Size.Y);

        // Going back to a short text checks that sizes shrink again; a layout that only kept the
        // largest size seen would pass the growing half alone.
        labels[1].Text = "Short";
        ui.Frame();
        Near(oneLine, rows[1].Size.Y);
        Near(3 * oneLine + 20, list.Size.Y);
    }

    [Fact]
    public void LayoutRebuildsOnlyWhenSomethingChanged()
    {
        var ui = new UiFixture();
        var group = Rect("group", ui.Root, 400, 400);
        With<VerticalLayoutGroup>(group);
        var a = Rect("a", group);
        ui.Frame();
        // The first frame does the layout and the second has nothing left to do, so its count must
        // be zero.
        ui.Frame();
        Assert.Equal(0, ui.Ui.LastLayoutRebuilds);

        var b = Rect("b", group);
        ui.Frame();
        Assert.True(ui.Ui.LastLayoutRebuilds > 0);
        // Neither child has a size of its own to report, so the 400 is shared equally: 200 each.
        Near(200, b.Size.Y);

        // An inactive child takes no slot, so the other one gets the full 400 back.
        b.GameObject.SetActive(false);
        ui.Frame();
        Near(400, a.Size.Y);
        ui.Frame();
        Assert.Equal(0, ui.Ui.LastLayoutRebuilds);

        // Re-ordering is a change too, once: the group keeps the new order as the one it has seen.
        b.GameObject.SetActive(true);
        // Settles the return of the second child first, so that the new order is the only change
        // the next frame can see.
        ui.Frame();
        b.SetSiblingIndex(0);
        ui.Frame();
        Near(0, FromTopLeft(group, b).Y);
        Near(200, FromTopLeft(group, a).Y);
        ui.Frame();
        Assert.Equal(0, ui.Ui.LastLayoutRebuilds);
    }

    [Theory]
    [InlineData("spacing")]
    [InlineData("padding")]
    [InlineData("alignment")]
    [InlineData("expand width")]
    [InlineData("expand height")]
    [InlineData("control width")]
    [InlineData("control height")]
    [InlineData("fit width")]
    [InlineData("fit height")]
    public void ASettingChangedAfterTheFirstFrameLaysOutAsIfSetFromTheStart(string setting)
    {
        // Two fixtures get the same setting, one after a frame and one before its first. A setting
        // that fails to mark the layout as changed leaves the late one with its old numbers.
        var late = new SettingsFixture();
        late.Ui.Frame();
        var before = late.Snapshot();
        late.Change(setting);
        late.Ui.Frame();
        var after = late.Snapshot();

        var fresh = new SettingsFixture();
        fresh.Change(setting);
        fresh.Ui.Frame();

        // Proves that the setting has a visible effect in this fixture; without it, a setting that
        // does nothing would pass the comparison below.
        Assert.NotEqual(before, after);
        var expected = fresh.Snapshot();
        for (var i = 0; i < expected.Length; i++)
        {
            Near(expected[i], after[i]);
        }
    }

    [Fact]
    public void DisablingANestedGroupGivesItsPlaceBackToTheOuterGroup()
    {
        var ui = new UiFixture();
        var list = Rect("list", ui.Root, 400, 600);
        With<VerticalLayoutGroup>(list).ChildForceExpandHeight = false;
        var rows = new RectTransform[2];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = Rect("row" + i, list);
            With<HorizontalLayoutGroup>(rows[i]).ChildForceExpandHeight = false;
            // The only source of height in each row: 50 in the first, 70 in the second.
            With<LayoutElement>(Rect("cell", rows[i])).PreferredHeight = 50 + (20 * i);
        }

        ui.Frame(3);
        Near(50, FromTopLeft(list, rows[1]).Y);
        Assert.Equal(0, ui.Ui.LastLayoutRebuilds); // settled: the disabling below is the only change

        var inner = rows[0].GameObject.GetComponent<HorizontalLayoutGroup>()!;
        inner.Enabled = false;
        ui.Frame();
        // With its group off, the row has nothing that reports the cell's 50, so the list gives it
        // a height of 0 and the next row moves up to the top.
        Near(0, rows[0].Size.Y);
        Near(0, FromTopLeft(list, rows[1]).Y);

        inner.Enabled = true;
        ui.Frame();
        Near(50, rows[0].Size.Y);
        Near(50, FromTopLeft(list, rows[1]).Y);
    }

    [Fact]
    public void AGroupInsideAPanelThatAnOuterGroupResizesFollowsTheNewSize()
    {
        // list (vertical) > row (no group) > inner (stretched over the row, vertical) > a, b.
        var ui = new UiFixture();
        var list = Rect("list", ui.Root, 400, 600);
        With<VerticalLayoutGroup>(list);
        var row = Rect("row", list);
        var inner = Rect("inner", row);
        inner.Stretch();
        With<VerticalLayoutGroup>(inner);
        var a = Rect("a", inner);
        var b = Rect("b", inner);
        ui.Frame();
        Near(300, a.Size.Y);

        // A second row halves the first; only the outer group's rebuild changes the panel's size.
        Rect("row2", list);
        // One frame must do both steps in order: the list cuts the row from 600 to 300, the
        // stretched panel follows by its anchors, and only then can the inner group split 300 into
        // 150 and 150.
        ui.Frame();
        Near(300, inner.Size.Y);
        Near(new Rect(0, 0, 400, 150), FromTopLeft(inner, a));
        Near(new Rect(0, 150, 400, 150), FromTopLeft(inner, b));
        ui.Frame();
        Assert.Equal(0, ui.Ui.LastLayoutRebuilds);
    }

    [Fact]
    public void CircleGroupPlacesChildrenByAngle()
    {
        var ui = new UiFixture();
        var circle = Rect("circle", ui.Root, 300, 300);
        var layout = With<CircleLayoutGroup>(circle);
        layout.Radius = 100;
        layout.StartAngle = 90;
        var items = Enumerable.Range(0, 4).Select(i => Rect("i" + i, circle, 10, 10)).ToArray();
        // Places the children at once, without a frame.
        layout.Recalculate();

        var c = circle.WorldRect().Center;
        Assert.Equal(new Vector2(0, 100), items[0].WorldRect().Center - c, new ApproxVector());
        // Four children stand 90 degrees apart, counter-clockwise from the start angle: 90 is up,
        // 180 is left, and the fourth, at 360, is right.
        Assert.Equal(new Vector2(-100, 0), items[1].WorldRect().Center - c, new ApproxVector());
        Assert.Equal(new Vector2(100, 0), items[3].WorldRect().Center - c, new ApproxVector());
    }

    [Fact]
    public void SafeAreaIsTheWindowUnlessOverridden()
    {
        var ui = new UiFixture(1080, 2340);
        Assert.Equal(new Rect(0, 0, 1080, 2340), ui.Ui.SafeArea);
        ui.Ui.OverrideSafeArea(new Rect(0, 60, 1080, 2200));
        Assert.Equal(new Rect(0, 60, 1080, 2200), ui.Ui.SafeArea);
    }

    /// <summary>A column of two children that the settings under test do not size yet, with a fitter that fits nothing yet.</summary>
    private sealed class SettingsFixture
    {
        private readonly RectTransform _group;
        private readonly VerticalLayoutGroup _layout;
        private readonly ContentSizeFitter _fitter;
        private readonly RectTransform _a;
        private readonly RectTransform _b;

        public SettingsFixture()
        {
            _group = Rect("group", Ui.Root, 300, 200);
            _layout = With<VerticalLayoutGroup>(_group);
            _layout.ChildAlignment = TextAnchor.MiddleCenter;
            _layout.ChildControlWidth = false;
            _layout.ChildControlHeight = false;
            _layout.ChildForceExpandWidth = false;
            _layout.ChildForceExpandHeight = false;
            _fitter = With<ContentSizeFitter>(_group);
            // Own and preferred sizes differ on both axes, so handing control to the group shows:
            // this child goes from 40 x 30 to 60 x 50.
            _a = Rect("a", _group, 40, 30);
            var ea = With<LayoutElement>(_a);
            ea.PreferredWidth = 60;
            ea.PreferredHeight = 50;
            _b = Rect("b", _group, 70, 20);
            var eb = With<LayoutElement>(_b);
            eb.PreferredWidth = 90;
            eb.PreferredHeight = 80;
        }

        /// <summary>
        /// The initializer runs before the constructor's body, which already needs Ui.Root.
        /// </summary>
        public UiFixture Ui { get; } = new();

        /// <summary>
        /// The names must match the theory's data; an unknown one throws, so a misspelt case cannot
        /// pass as a change without effect.
        /// </summary>
        public void Change(string setting)
        {
            switch (setting)
            {
                // Worked example: the children's own heights 30 and 20 start at (200 - 50) / 2 =
                // 75, the second at 105. With the gap of 12 they start at 69 and 111.
                case "spacing": _layout.Spacing = 12; break;
                case "padding": _layout.Padding = new RectOffset(10, 30, 5, 25); break;
                case "alignment": _layout.ChildAlignment = TextAnchor.LowerRight; break;
                case "expand width": _layout.ChildForceExpandWidth = true; break;
                case "expand height": _layout.ChildForceExpandHeight = true; break;
                case "control width": _layout.ChildControlWidth = true; break;
                case "control height": _layout.ChildControlHeight = true; break;
                case "fit width": _fitter.HorizontalFit = FitMode.PreferredSize; break;
                case "fit height": _fitter.VerticalFit = FitMode.PreferredSize; break;
                default: throw new ArgumentOutOfRangeException(nameof(setting), setting, null);
            }
        }

        /// <summary>The group's size and reported sizes and both children's rectangles.</summary>
        public float[] Snapshot()
        {
            // The reported sizes are needed beside the rectangles: a centred child that keeps its
            // own width looks the same with or without "expand width".
            var ra = FromTopLeft(_group, _a);
            var rb = FromTopLeft(_group, _b);
            return
            [
                _group.Size.X, _group.Size.Y,
                _layout.MinWidth, _layout.PreferredWidth, _layout.FlexibleWidth,
                _layout.MinHeight, _layout.PreferredHeight, _layout.FlexibleHeight,
                ra.X, ra.Y, ra.Width, ra.Height, rb.X, rb.Y, rb.Width, rb.Height,
            ];
        }
    }

    private sealed class ApproxVector : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) < 0.01f;

        /// <summary>
        /// Equality within a tolerance allows no finer hash: two vectors that count as equal must
        /// have the same one, and a constant is sure to give it.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}
