/*
 * Checks how a scroll view finds the normalized position that shows a row and moves there at once,
 * at a speed or over a time. The constructor builds the list anew for each test case and runs one
 * frame. Position 1 is the top and 0 the bottom, so the 1600 units of hidden content map onto that
 * range. The two animated scrolls run as routines, which advance only when the fixture steps a
 * frame.
 */
using System.Numerics;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.UI;
using static Casefile.Platform.Tests.UI.UiFixture;

namespace Casefile.Platform.Tests.UI;

/// <summary>A 400-tall view over ten 200-tall rows stacked from the top (content 2000 tall).</summary>
public sealed class ScrollExtensionTests
{
    private readonly UiFixture _ui = new();
    private readonly ScrollRect _scroll;

    public ScrollExtensionTests()
    {
        (_scroll, var content) = EventSystemTests.ScrollView(_ui.Root, "list", 400, 400, 400, 2000, horizontal: false);
        for (var i = 0; i < 10; i++)
        {
            var row = UiSystem.CreateChild("row" + i, content);
            row.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            row.SizeDelta = new Vector2(400, 200);
            row.AnchoredPosition = new Vector2(200, -100 - (200 * i));
        }

        _ui.Frame();
    }

    [Theory]
    // The first row's offset lies past the end of the range; setting it clamps to the top.
    [InlineData(0, null, 1.125f)]
    [InlineData(9, null, 0f)]
    [InlineData(5, null, 0.5f)]
    [InlineData(5, 1f, 0.375f)]
    public void TheOffsetOfARowIsTheNormalizedPositionThatShowsIt(int row, float? anchorY, float expected)
    {
        var anchor = anchorY is { } y ? new Vector2(0, y) : (Vector2?)null;
        // By default row 5, whose top is 1000 down, gets 1 - 800/1600 = 0.5 and fills the view's
        // lower half. Anchor y 1 puts its top at the view's top: 1 - 1000/1600 = 0.375.
        Near(expected, _scroll.GetElementOffset((RectTransform)_scroll.Content!.GetChild(row), anchor).Y, 0.001f);
        _scroll.ScrollToInstantly(row, anchor);
        Near(Math.Clamp(expected, 0, 1), _scroll.VerticalNormalizedPosition, 0.001f);
    }

    [Fact]
    public void AContentNoLargerThanTheViewGivesTheStartInsteadOfDividingByNothing()
    {
        // Content and view are both 400 tall, so the scroll range is zero.
        var (small, content) = EventSystemTests.ScrollView(_ui.Root, "small", 400, 400, 400, 400, horizontal: false);
        var row = UiSystem.CreateChild("row", content);
        Assert.Equal(Vector2.Zero, small.GetElementOffset(row));
    }

    [Fact]
    public void ScrollingAtASpeedStepsEachFrameAndSettlesExactly()
    {
        var routines = new RoutineRunner(_ui.Host);
        _scroll.VerticalNormalizedPosition = 1;
        routines.Start(_scroll.ScrollTo(5, 0.1f));
        // One frame moves 0.1, so four more reach 0.5 and the remaining frames must not overshoot.
        _ui.Frame();
        Near(0.9f, _scroll.VerticalNormalizedPosition, 0.001f);
        _ui.Frame(10);
        Assert.Equal(0.5f, _scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0, routines.RunningCount);
    }

    [Fact]
    public void ScrollingOverATimeFollowsTheCurveAndEndsOnTheRow()
    {
        var routines = new RoutineRunner(_ui.Host);
        _scroll.VerticalNormalizedPosition = 1;
        var linear = AnimationCurve.Linear();
        routines.Start(_scroll.ScrollToInTime(_ui.Host.Time, 5, 1f, curve: linear));
        // Thirty frames are half of the second, so the linear curve is midway from 1 to 0.5. The
        // tolerance allows about two frames of drift.
        _ui.Frame(30);
        Near(0.75f, _scroll.VerticalNormalizedPosition, 0.02f);
        _ui.Frame(40);
        Assert.Equal(0.5f, _scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0, routines.RunningCount);
    }
}
