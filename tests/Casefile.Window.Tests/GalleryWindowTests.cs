/*
 * Draws the widget gallery in a fixed 540 by 960 window, captures one frame and compares its
 * pixels with the rectangles the layout computed. Sample points are therefore derived from each
 * widget's world rectangle, not written as screen positions. At, CountDark and the colour helpers
 * turn those points into checks on the captured picture.
 */
using System.Numerics;
using Casefile.Platform.Core;
using Casefile.Platform.Gallery;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Raylib;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Window.Tests;

public class GalleryWindowTests
{
    [WindowFact]
    public void GalleryDrawsImagesTextAndClippedListWhereTheLayoutPutThem()
    {
        using var window = RaylibWindow.Open(new WindowOptions(Width: 540, Height: 960) { Resizable = false });
        var host = new Host(new LogSink());
        var display = new UiDisplay(host, FontFamily.LoadDefault(), new TextureStore(window.Textures), null, window.Width, window.Height);
        using var driver = new WindowDriver(window, host, new AppLifecycle(host.Log), display);
        var ui = display.CreateUi(new Scene(host));
        var gallery = WidgetGallery.Build(ui, display.Textures);
        // The capture is requested before any frame is stepped and taken once the frame count
        // reaches 4; the loop below allows six steps for it.
        driver.CaptureWhen(() => host.Time.FrameCount >= 4, null);
        for (var i = 0; i < 6 && !driver.Captured; i++)
        {
            host.Step(1f / 60f);
        }

        var shot = driver.Capture ?? throw new InvalidOperationException("No frame was captured.");
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // World y grows upward from the bottom and picture rows grow downward from the top, so
        // world y 0 reads row 959 of 960.
        Color At(Vector2 world) => shot.Pixel((int)world.X, shot.Height - 1 - (int)world.Y);

        var plain = gallery.PlainImage.RectTransform.WorldRect();
        Close(GalleryPalette.Amber, At(plain.Center));
        Close(GalleryPalette.Night, At(new Vector2(plain.XMax + 4, plain.Center.Y)));

        // 9-slice: the corner keeps its radius (a stretched sprite would cut far deeper into the card).
        var card = gallery.SlicedCard.RectTransform.WorldRect();
        // For a round corner of radius r, a point d in from both edges is outside the arc when r
        // is above about 3.4 d. Night at 1 and paper at 7 therefore accept radii from about 3.4 to
        // 24.
        Close(GalleryPalette.Paper, At(new Vector2(card.XMax - 10, card.Center.Y)));
        Close(GalleryPalette.Paper, At(new Vector2(card.XMin + 7, card.YMax - 7)));
        Close(GalleryPalette.Night, At(new Vector2(card.XMin + 1, card.YMax - 1)));

        // The label puts dark ink on the paper card, inside its own rectangle only.
        var text = gallery.CardLabel.RectTransform.WorldRect();
        Assert.True(CountDark(shot, text) > 100, "expected ink pixels inside the card label");
        Assert.Equal(0, CountDark(shot, new Rect(text.XMax + 2, text.Y, card.XMax - text.XMax - 4, text.Height)));

        // A row straddling the list's bottom edge is drawn inside the viewport and cut below it.
        var view = gallery.List.RectTransform().WorldRect();
        // The row must reach more than 6 past the edge on both sides, so the samples 3 above and 3
        // below it both fall within the row. First throws if no row does.
        var row = gallery.ListContent.GameObject.Children
            .Select(c => ((RectTransform)c.Transform).WorldRect())
            .First(r => r.YMin < view.YMin - 6 && r.YMax > view.YMin + 6);
        var x = row.XMin + 12;
        var inside = At(new Vector2(x, view.YMin + 3));
        Assert.True(IsNear(GalleryPalette.Paper, inside) || IsNear(GalleryPalette.Gold, inside), $"row colour expected inside the list, got {inside}");
        Close(GalleryPalette.Night, At(new Vector2(x, view.YMin - 3)));
    }

    private static int CountDark(ScreenCapture shot, Rect world)
    {
        var n = 0;
        // The upper bounds are excluded, and a rectangle without width or height counts 0.
        for (var y = (int)world.YMin; y < (int)world.YMax; y++)
        {
            for (var x = (int)world.XMin; x < (int)world.XMax; x++)
            {
                var c = shot.Pixel(x, shot.Height - 1 - y);
                // Dark means a channel average under 0.35, so a mid grey of 0.5 is not ink.
                if ((c.R + c.G + c.B) / 3 < 0.35f)
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>
    /// Each channel is compared on its own and alpha is ignored: 0.50 against 0.57 is near, against
    /// 0.59 it is not.
    /// </summary>
    private static bool IsNear(Color expected, Color actual) =>
        MathF.Abs(expected.R - actual.R) < 0.08f && MathF.Abs(expected.G - actual.G) < 0.08f && MathF.Abs(expected.B - actual.B) < 0.08f;

    private static void Close(Color expected, Color actual) =>
        Assert.True(IsNear(expected, actual), $"expected {expected}, got {actual}");
}

internal static class RectOf
{
    /// <summary>
    /// The cast throws for a component whose transform is not a RectTransform.
    /// </summary>
    public static RectTransform RectTransform(this Component c) => (RectTransform)c.Transform;
}
