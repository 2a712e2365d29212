/*
 * Exercises a scroll list that binds a small set of views to a long list of records, inside a
 * running game with simulated frames. Make wires a viewport, content, layout, row template and
 * list by hand, SetContent hands over the records, and Run or ScrollTo advances frames so the list
 * can rebind its views. Bound and ViewsUnder then show which records are bound and how many views
 * exist, which is how the tests prove that views are recycled. Further tests cover when a record
 * counts as seen, scrolling to a record, and a nested scroll view that passes drags to its parent.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI.Scroll;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.UI;

/// <summary>A recycling list of 100-tall rows (step 110) in a 600 × 1000 viewport on the game's main canvas.</summary>
public sealed class ScrollListTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;

    public ScrollListTests()
    {
        _game = new SdkGame(_folder.Path);
        var time = _game.Scene.Container.Resolve<TimeManager>();
        // The time manager is started only if the game has not done so, and the short run
        // afterwards gives its routine frames to work in.
        if (!time.IsStarted)
        {
            _game.Scene.AsyncProcessor.StartRoutine(time.Start());
        }

        Run(0.05);
    }

    public void Dispose()
    {
        // The game goes first because it was created on the temporary folder.
        _game.Dispose();
        _folder.Dispose();
    }

    private UiSystem Ui => _game.Scene.Canvases.Ui;

    private void Run(double seconds) => _game.Host.RunFor(seconds, Frame);

    /// <summary>
    /// Adds nothing to the base record; the tests need only its Index and Observed values, which
    /// the list fills in.
    /// </summary>
    private sealed class Row : ScrollListItemData
    {
    }

    private static Row[] Rows(int count) => Enumerable.Range(0, count).Select(_ => new Row()).ToArray();

    private sealed record Built(ScrollList List, Casefile.Game.UI.Scroll.ScrollRect Scroll, RectTransform Content);

    /// <summary>
    /// Builds a complete list and returns it with its scroll view and content. One column uses a
    /// vertical layout and more columns a grid, both with 100-tall cells and 10 of spacing. Three
    /// columns take 3 × 180 + 2 × 10 = 560 of the 600 width.
    /// </summary>
    private Built Make(int columns = 1, float min = 0, float max = 0, float timeToSee = 0.5f, float startOffset = 0, float endOffset = 0, float minToScroll = 0, float height = 1000)
    {
        var canvas = _game.Scene.Canvases.Main.RectTransform;
        var view = UiSystem.CreateChild("list", canvas);
        // The view stays inactive until the list is configured and injected, so its components do
        // not wake up half wired. Init comes last, once the hierarchy is active.
        view.GameObject.SetActive(false);
        view.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        view.SizeDelta = new Vector2(600, height);
        view.GameObject.AddComponent<Image>();
        var scroll = view.GameObject.AddComponent<Casefile.Game.UI.Scroll.ScrollRect>();
        scroll.Horizontal = false;
        // Without inertia, and clamped, the content rests exactly where a test puts it, so
        // positions can be compared exactly.
        scroll.Inertia = false;
        scroll.MovementType = MovementType.Clamped;
        var content = UiSystem.CreateChild("content", view);
        // The content is anchored and pivoted at the viewport's top edge, so it grows downwards
        // and an anchored Y of 0 means the start of the list.
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        scroll.Content = content;
        if (columns == 1)
        {
            var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
            layout.Spacing = 10;
            layout.ChildForceExpandHeight = false;
            layout.ChildControlHeight = false;
        }
        else
        {
            var grid = content.GameObject.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(180, 100);
            grid.Spacing = new Vector2(10, 10);
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = columns;
        }

        var holder = new GameObject("templates", _game.Scene.Scene);
        // The template sits under an inactive holder outside the content, so it is neither shown
        // nor counted by ViewsUnder.
        holder.SetActive(false);
        var template = UiSystem.CreateChild("row", (RectTransform)holder.AddComponent<RectTransform>());
        template.SizeDelta = new Vector2(180, 100);
        template.GameObject.AddComponent<Image>();
        var item = template.GameObject.AddComponent<ScrollListItem>();
        var list = view.GameObject.AddComponent<ScrollList>();
        (list.Template, list.MinDistanceToBeSeen, list.MaxDistanceToBeSeen, list._timeToSeeElement) = (item, min, max, timeToSee);
        (list.StartOffset, list.EndOffset, list.MinElementsToScroll) = (startOffset, endOffset, minToScroll);
        _game.Scene.Container.Inject(list);
        view.GameObject.SetActive(true);
        list.Init();
        return new Built(list, scroll, content);
    }

    /// <summary>
    /// Lists the record index of each active element in the list's own order, with −1 for a view
    /// that is hidden or has no record.
    /// </summary>
    private static int[] Bound(Built b) => b.List.ActiveElements.Select(v => v.GameObject.ActiveSelf ? v.BaseData?.Index ?? -1 : -1).ToArray();

    /// <summary>
    /// Counts inactive views too, so a view that was made and then hidden instead of reused would
    /// raise the number.
    /// </summary>
    private static int ViewsUnder(Built b) => b.Content.GetComponentsInChildren<ScrollListItem>(true).Count;

    /// <summary>
    /// Takes the distance from the top, 0 to 1, and flips it, because the normalized position is 1
    /// at the top and 0 at the bottom. Two frames let the list rebind before a test looks at it.
    /// </summary>
    private void ScrollTo(Built b, float fromTop)
    {
        b.Scroll.VerticalNormalizedPosition = 1 - fromTop;
        Run(Frame * 2);
    }

    [Fact]
    public void TwoHundredRowsScrollWithVisiblePlusOneRecycledViews()
    {
        var b = Make();
        b.List.SetContent(Rows(200), true);
        Run(0.1);
        // visible = ⌈(10 + 1000) / 110⌉ = 10 lines, so 11 views.
        Assert.Equal(11, b.List.ActiveElements.Count);
        Assert.Equal(Enumerable.Range(0, 11), Bound(b));

        // The whole way is 189 lines in 100 steps, so a step moves about two lines and most views
        // keep their record while a few are recycled.
        for (var step = 1; step <= 100; step++)
        {
            ScrollTo(b, step / 100f);
            var above = b.List.LastCulledAbove;
            Assert.Equal(Enumerable.Range(above, 11), Bound(b));
            Assert.Equal(11, ViewsUnder(b));
        }

        // The first shown line stops one short of lines − visible, so the last view holds the last record.
        Assert.Equal(189, b.List.LastCulledAbove);
        Assert.Equal(199, Bound(b)[^1]);
        var first = b.List.ActiveElements.First();
        // The top padding takes the place of the 189 lines that have no view, 110 each, so the
        // bound rows stay at their true positions in the content.
        Assert.Equal(110 * 189, (int)((VerticalLayoutGroup)b.Content.GetComponent<VerticalLayoutGroup>()!).Padding.Top);
        Assert.Same(first, b.List.GetItem(first.BaseData!));
        Assert.Null(b.List.GetItem(new Row()));
    }

    [Fact]
    public void AJumpFurtherThanTheBoundLinesRebindsEveryViewWithoutMakingOne()
    {
        var b = Make();
        b.List.SetContent(Rows(200), true);
        Run(0.1);
        // Remembers the view objects themselves, so the later comparison detects a replaced view
        // even when the count is unchanged.
        var views = b.List.ActiveElements.ToHashSet();

        ScrollTo(b, 0.5f);
        var above = b.List.LastCulledAbove;
        Assert.True(above > 11);
        Assert.Equal(Enumerable.Range(above, 11), Bound(b));
        Assert.True(views.SetEquals(b.List.ActiveElements));

        // Jumps back up as well, since the new range again shares no line with the old one.
        ScrollTo(b, 0.1f);
        Assert.Equal(Enumerable.Range(b.List.LastCulledAbove, 11), Bound(b));
        Assert.Equal(11, ViewsUnder(b));
    }

    [Fact]
    public void AListShorterThanTheViewportBindsEveryRecordAndMayNotBeDragged()
    {
        // Dragging depends on the number of records, not on their height: 5 records are below the
        // minimum of 6, while 6 records reach it and allow dragging although they are only 650
        // tall in a viewport of 1000.
        var b = Make(minToScroll: 6);
        b.List.SetContent(Rows(5), true);
        Run(0.1);
        Assert.Equal(0, b.List.LastCulledAbove);
        Assert.Equal([0, 1, 2, 3, 4], Bound(b));
        Assert.False(b.Scroll.DragEnabled);

        b.List.SetContent(Rows(6), true);
        // Read without running a frame, so SetContent must update the drag setting itself.
        Assert.True(b.Scroll.DragEnabled);
    }

    [Fact]
    public void TheEmptyCellsOfAPartlyFilledLastLineAreHiddenAndComeBackWithRecords()
    {
        // 3 columns, 40 records: 14 lines, the last holding one record.
        var b = Make(columns: 3);
        b.List.SetContent(Rows(40), true);
        Run(0.1);
        // Ten visible lines plus one, times 3 columns.
        Assert.Equal(33, b.List.ActiveElements.Count);

        for (var step = 1; step <= 10; step++)
        {
            ScrollTo(b, step / 10f);
        }

        var bound = Bound(b);
        Assert.Equal(39, bound.Max());
        Assert.Equal(2, bound.Count(i => i == -1));

        for (var step = 9; step >= 0; step--)
        {
            ScrollTo(b, step / 10f);
        }

        Assert.Equal(Enumerable.Range(0, 33), Bound(b));
        // The hidden cells were used again on the way up; no views were added to replace them.
        Assert.Equal(33, ViewsUnder(b));
    }

    [Fact]
    public void NewContentWithRefreshStartsAtTheTop()
    {
        var b = Make();
        b.List.SetContent(Rows(200), true);
        Run(0.1);
        // Scrolls well away from the top first, otherwise the reset could not be told from a list
        // that never moved.
        ScrollTo(b, 0.6f);
        Assert.NotEqual(0, b.Content.AnchoredPosition.Y);

        b.List.SetContent(Rows(50), true);
        Run(Frame * 2);
        Assert.Equal(0, b.Content.AnchoredPosition.Y);
        Assert.Equal(0, b.List.LastCulledAbove);
        Assert.Equal(Enumerable.Range(0, 11), Bound(b));
    }

    [Fact]
    public void ARecordIsSeenOnlyAfterStayingNearTheCentreForItsTime()
    {
        // t = (d − 110) / (300 − 110) ≤ 0.1: within 129 of the viewport's centre (500 down), rows 3 to 5.
        var b = Make(min: 300, max: 110, timeToSee: 0.5f);
        var rows = Rows(200);
        b.List.SetContent(rows, true);
        // 0.3 s is short of the 0.5 s needed, and the next 0.4 s brings the total past it.
        Run(0.3);
        Assert.DoesNotContain(rows, r => r.Observed);
        Run(0.4);
        var seen = rows.Where(r => r.Observed).Select(r => r.Index).ToArray();
        Assert.Equal([3, 4, 5], seen);

        // Passing by for less than the time leaves a record unseen; seen ones stay seen. Each stop ends
        // with a small move, as a drag does, so the views are seen-tested where they were laid out.
        ScrollTo(b, 0.2f);
        ScrollTo(b, 0.201f);
        var passedBy = Bound(b);
        // With the few frames of the scrolls around it, this stop still lasts less than 0.5 s.
        Run(0.2);
        ScrollTo(b, 0.4f);
        ScrollTo(b, 0.401f);
        var stoppedAt = Bound(b);
        Run(1);
        var observed = rows.Where(r => r.Observed).Select(r => r.Index).ToArray();
        Assert.Equal([3, 4, 5], observed.Take(3));
        // Rows 3 to 5 were scrolled out long before this stop, so they cannot be among the rows
        // passed by and spoil the check.
        Assert.DoesNotContain(observed, i => passedBy.Contains(i));
        // The zone is 258 wide: two or three rows of 110, by where the rows stop.
        var atStop = observed.Count(i => stoppedAt.Contains(i));
        Assert.InRange(atStop, 2, 3);
        Assert.Equal(3 + atStop, observed.Length);
    }

    [Fact]
    public void EqualSeenDistancesAndOffsetsFillingTheRangeDivideByNothing()
    {
        // Equal distances make the divisor min − max zero. The required time of 0.1 s is far below
        // the waits of 0.5 s, so rows stay unseen because of the distances and not for lack of
        // time.
        var b = Make(min: 100, max: 100, timeToSee: 0.1f);
        var rows = Rows(30);
        b.List.SetContent(rows, true);
        Run(0.5);
        ScrollTo(b, 0.5f);
        Run(0.5);
        Assert.DoesNotContain(rows, r => r.Observed);
        Assert.All(b.List.ActiveElements, v => Assert.False(v.Observable));

        // Offsets of half the viewport leave a scroll range of 0 with no records.
        var empty = Make(startOffset: 250, endOffset: 250);
        empty.List.SetContent(Array.Empty<Row>(), true);
        var position = empty.List.GetNormalizedPosition();
        // A division of zero by zero would give NaN here, which the range check alone would report
        // less clearly.
        Assert.False(float.IsNaN(position));
        Assert.InRange(position, 0f, 1f);
        Assert.Empty(empty.List.ActiveElements);
    }

    [Fact]
    public void NonRecordsAreDroppedAndTheRestIndexedInOrder()
    {
        var b = Make();
        var a = new Row();
        var c = new Row();
        // Indices count only the kept records, so c gets 1 although it stands at position 3 of the
        // input.
        b.List.SetContent(new object?[] { a, "text", null, c }, true);
        Assert.Equal(2, b.List.TotalItemsCount);
        Assert.Equal((0, 1), (a.Index, c.Index));
    }

    [Fact]
    public void ScrollingToARecordJumpsOrMovesToItsLineAndRestoresDragging()
    {
        var b = Make();
        var rows = Rows(200);
        b.List.SetContent(rows, true);
        Run(0.1);
        var done = 0;

        // Line 100 of 200 lines, one line of the view past the scroll view's own: 100 / 199 of the way.
        b.List.ScrollToItem(rows[100], false, () => done++);
        // Without animation the callback has already run when the call returns, and the views are
        // rebound without a further frame.
        Assert.Equal(1, done);
        Assert.Equal(1 - (100 / 199f), b.Scroll.VerticalNormalizedPosition, 3);
        Assert.Contains(100, Bound(b));

        // The animated move blocks dragging at once and is still under way after 0.5 s. The
        // callback and the return of dragging come when it ends, which is given 3 s.
        b.List.ScrollToItem(rows[0], true, () => done++);
        Assert.False(b.Scroll.DragEnabled);
        Run(0.5);
        Assert.Equal(1, done);
        Assert.True(_game.Host.RunUntil(() => done == 2, 3, Frame));
        Assert.True(b.Scroll.DragEnabled);
        // Moving to row 0 ends 1 / 199 below the very top. That is less than a line, so nothing is
        // culled above.
        Assert.Equal(1 - (1 / 199f), b.Scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0, b.List.LastCulledAbove);
    }

    [Fact]
    public void ANestedScrollHandsCrossAxisDragsToTheOuterOne()
    {
        var canvas = _game.Scene.Canvases.Main.RectTransform;
        // The outer view scrolls vertically over 4000 of content, and one of its rows holds the
        // nested view, which scrolls horizontally over 3000. The drags below both start at the
        // nested view's centre, so only their direction decides which view moves.
        var (_, outerContent) = View<Casefile.Game.UI.Scroll.ScrollRect>(canvas, "outer", new Vector2(800, 1200), new Vector2(800, 4000), vertical: true);
        var inner = UiSystem.CreateChild("row", outerContent);
        inner.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        inner.Pivot = new Vector2(0, 1);
        inner.SizeDelta = new Vector2(800, 400);
        inner.AnchoredPosition = new Vector2(0, -200);
        var (nested, nestedContent) = View<ScrollRectExtension>(inner, "inner", new Vector2(800, 400), new Vector2(3000, 400), vertical: false);
        Run(Frame * 2);
        var centre = ((RectTransform)nested.Transform).WorldRect().Center;

        // Along its axis the nested view scrolls.
        Ui.Input.Drag(centre, centre - new Vector2(300, 0), steps: 6);
        Run(Frame * 10);
        Assert.True(nestedContent.AnchoredPosition.X < -100, "nested x " + nestedContent.AnchoredPosition.X);
        Assert.Equal(0, outerContent.AnchoredPosition.Y);
        // RouteToParent is checked after both drags have ended; it must not stay set, or the next
        // drag along the nested axis would go to the wrong view.
        Assert.False(nested.RouteToParent);

        // Across it, the outer view scrolls and the nested one stays.
        var x = nestedContent.AnchoredPosition.X;
        Ui.Input.Drag(centre, centre + new Vector2(0, 300), steps: 6);
        Run(Frame * 10);
        Assert.True(outerContent.AnchoredPosition.Y > 100, "outer y " + outerContent.AnchoredPosition.Y);
        Assert.Equal(x, nestedContent.AnchoredPosition.X);
        Assert.False(nested.RouteToParent);
    }

    /// <summary>
    /// Makes a centred scroll view that moves on one axis only: vertical picks that axis and the
    /// other is switched off. Content hangs from the top left, so scrolling right makes its X
    /// negative and scrolling down makes its Y positive.
    /// </summary>
    private static (T Scroll, RectTransform Content) View<T>(RectTransform parent, string name, Vector2 size, Vector2 contentSize, bool vertical)
        where T : Casefile.Platform.UI.ScrollRect, new()
    {
        var view = UiSystem.CreateChild(name, parent);
        view.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        view.SizeDelta = size;
        view.GameObject.AddComponent<Image>();
        var scroll = view.GameObject.AddComponent<T>();
        (scroll.Horizontal, scroll.Vertical, scroll.Inertia, scroll.MovementType) = (!vertical, vertical, false, MovementType.Clamped);
        var content = UiSystem.CreateChild(name + "_content", view);
        content.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = contentSize;
        scroll.Content = content;
        return (scroll, content);
    }
}
