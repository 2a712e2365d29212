/*
 * Checks how anchors, pivot, size delta and anchored position turn into a rectangle, and how
 * scale, screen points and the canvas's fit to the window act on it. Rectangles are read through
 * WorldRect right after the properties are set, with no frame in between; only the canvas test
 * runs one, before it reads the scale factor. World positions have y up, and the default fixture's
 * canvas is 1080 x 1920 at scale 1, so its centre is (540, 960).
 */
using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.UI;
using static Casefile.Platform.Tests.UI.UiFixture;

namespace Casefile.Platform.Tests.UI;

public class RectTransformTests
{
    // Parent 400x200 at the canvas centre; rects are given in the parent's own space (origin at its bottom-left).
    [Theory]
    [InlineData(400, 200, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, 150, 75, 100, 50)]
    [InlineData(400, 200, 0f, 0f, 0f, 0f, 0f, 0f, 100, 50, 10, 20, 10, 20, 100, 50)]
    [InlineData(400, 200, 1f, 1f, 1f, 1f, 1f, 1f, 100, 50, -10, -20, 290, 130, 100, 50)]
    [InlineData(400, 200, 0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -40, 0, 0, 10, 20, 380, 160)]
    [InlineData(800, 100, 0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -40, 0, 0, 10, 20, 780, 60)]
    [InlineData(400, 200, 0f, 1f, 1f, 1f, 0.5f, 1f, 0, 80, 0, 0, 0, 120, 400, 80)]
    [InlineData(600, 300, 0.25f, 0f, 0.75f, 0f, 0f, 0f, 10, 40, 5, 5, 155, 5, 310, 40)]
    public void AnchorsPivotAndSizePlaceTheRectangle(
        float pw, float ph, float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float sdX, float sdY, float posX, float posY, float ex, float ey, float ew, float eh)
    {
        var ui = new UiFixture();
        var parent = Rect("parent", ui.Root, pw, ph);
        var child = UiSystem.CreateChild("child", parent);
        child.SetAnchors(new Vector2(minX, minY), new Vector2(maxX, maxY));
        child.Pivot = new Vector2(pivotX, pivotY);
        // The size is added to the span between the anchors. With anchors at 0.25 and 0.75 of a
        // 600 wide parent and a delta of 10, the width is 300 + 10 = 310; with both anchors on one
        // point, the delta is the size itself.
        child.SizeDelta = new Vector2(sdX, sdY);
        child.AnchoredPosition = new Vector2(posX, posY);

        var p = parent.WorldRect();
        var r = child.WorldRect();
        // Taking off the parent's corner makes the result independent of where the canvas puts the
        // parent.
        Near(new Rect(ex, ey, ew, eh), new Rect(r.X - p.X, r.Y - p.Y, r.Width, r.Height));
    }

    [Fact]
    public void ResizingTheParentKeepsAnchoredPositionAndStretchesAnchoredSides()
    {
        var ui = new UiFixture();
        var parent = Rect("parent", ui.Root, 400, 200);
        // The centre lies 25 inside the top right corner on both axes, so the 50 x 50 box touches
        // both edges and must still do so after the resize.
        var corner = Rect("corner", parent, 50, 50, anchor: new Vector2(1, 1), pos: new Vector2(-25, -25));
        var band = UiSystem.CreateChild("band", parent);
        band.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        band.Pivot = new Vector2(0.5f, 0);
        band.SizeDelta = new Vector2(-20, 30);

        parent.SizeDelta = new Vector2(600, 300);

        var p = parent.WorldRect();
        Near(new Rect(p.XMax - 50, p.YMax - 50, 50, 50), corner.WorldRect());
        // The anchors span only the width, so that follows the parent, 600 - 20 = 580, while the
        // height stays 30.
        Near(new Rect(p.X + 10, p.Y, 580, 30), band.WorldRect());
        Assert.Equal(new Vector2(-25, -25), corner.AnchoredPosition);
    }

    [Fact]
    public void OffsetsAreTheCornersRelativeToTheAnchors()
    {
        var ui = new UiFixture();
        var parent = Rect("parent", ui.Root, 400, 200);
        var child = UiSystem.CreateChild("child", parent);
        child.SetAnchors(Vector2.Zero, Vector2.One);
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);

        var p = parent.WorldRect();
        Near(new Rect(p.X + 10, p.Y + 20, 360, 140), child.WorldRect());
        // Both are read back after both were set, since moving one corner must leave the other
        // where it was.
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
    }

    [Fact]
    public void NegativeScaleMirrorsAndScreenPointsMapBack()
    {
        var ui = new UiFixture();
        var box = Rect("box", ui.Root, 200, 100, pos: new Vector2(100, 0));
        // The anchored position places the pivot, so the left edge's middle is now at 540 + 100 =
        // 640, and the mirrored box reaches from there to 440.
        box.Pivot = new Vector2(0, 0.5f);
        box.LocalScale = new Vector3(-1, 1, 1);

        Span<Vector3> corners = stackalloc Vector3[4];
        box.GetWorldCorners(corners);

        // Mirrored around its pivot: the local left edge now lies to the right of the right edge.
        Assert.True(corners[0].X > corners[3].X);
        var world = box.WorldRect();
        Near(640, world.XMax);
        Near(440, world.XMin);

        Assert.True(box.ScreenPointToLocalPoint(new Vector2(600, 960), out var local));
        // Mapping back undoes the mirroring: (600 - 640) / -1 = 40. The point at 700 gives -60,
        // outside the local range of 0 to 200.
        Near(40, local.X);
        Near(0, local.Y);
        Assert.True(box.ContainsScreenPoint(new Vector2(600, 960)));
        Assert.False(box.ContainsScreenPoint(new Vector2(700, 960)));
    }

    [Fact]
    public void CanvasScalesTheReferenceResolutionIntoTheWindowLetterboxed()
    {
        var ui = new UiFixture(540, 1200);
        ui.Frame();
        var box = Rect("box", ui.Root, 1080, 1920);

        Near(0.5f, ui.Canvas.ScaleFactor);
        // The smaller ratio wins: 540 / 1080 = 0.5 against 1200 / 1920 = 0.625. The height used is
        // 960, and the 240 left over is split into 120 above and below.
        Near(new Rect(0, 120, 540, 960), box.WorldRect());
    }
}
