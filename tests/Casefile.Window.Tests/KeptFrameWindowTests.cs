using System.Numerics;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Raylib;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Window.Tests;

public class KeptFrameWindowTests
{
    // A dot moves over a background beside a still square; each frame redraws only around the dot. What
    // is on screen must match a frame drawn whole: no trail where the dot was, the rest untouched.
    [WindowFact]
    public void A_frame_redrawn_only_where_it_changed_shows_the_same_pixels_as_a_whole_one()
    {
        using var window = RaylibWindow.Open(new WindowOptions(Width: 540, Height: 960) { Resizable = false, Hidden = true });
        var host = new Host(new LogSink());
        var display = new UiDisplay(host, FontFamily.LoadDefault(), new TextureStore(window.Textures), null, window.Width, window.Height);
        using var driver = new WindowDriver(window, host, new AppLifecycle(host.Log), display);
        var root = display.CreateUi(new Scene(host)).CreateCanvas("canvas").RectTransform;
        var background = Image(root, "background", 1080, 1920, Vector2.Zero, Color.Hex("#203040"));
        var square = Image(root, "square", 200, 200, new Vector2(-300, 600), Color.Hex("#C04020"));
        var dot = Image(root, "dot", 60, 60, new Vector2(0, -300), Color.Hex("#F0E0A0"));
        var ghost = Image(root, "ghost", 60, 60, new Vector2(0, 0), new Color(1, 1, 1, 0.5f));

        ScreenCapture Shot()
        {
            driver.CaptureWhen(() => true, null);
            host.Step(1f / 60f);
            Assert.True(driver.Captured);
            return driver.Capture!;
        }

        Shot();
        var drawn = driver.DrawnFrames;

        // In real time: the window draws at most at the display's rate.
        var loop = new FrameLoop(host, new AppLifecycle(host.Log), new SystemMonotonicClock());
        for (var x = 10; x <= 200; x += 10)
        {
            dot.RectTransform.AnchoredPosition = new Vector2(x, -300);
            ghost.RectTransform.AnchoredPosition = new Vector2(-x, 0);
            loop.Step();
        }

        Assert.True(driver.DrawnFrames > drawn + 1, "the moves should have been drawn");
        square.Color = Color.Hex("#40C020");
        var kept = Shot();

        // The same frame drawn whole: a presenter that has shown nothing yet draws all of it.
        window.Renderer.RequestCapture();
        Assert.True(new FramePresenter(display).Present(window.Renderer));
        Assert.Equal(window.Renderer.LastCapture!.Rgba, kept.Rgba);

        Color At(Vector2 world) => kept.Pixel((int)world.X, kept.Height - 1 - (int)world.Y);
        Near(background.Color, At(new Vector2(270, 330)));
        Near(dot.Color, At(new Vector2(370, 330)));
        Near(Color.Hex("#40C020"), At(new Vector2(120, 780)));
        Near(background.Color, At(new Vector2(270, 480)));
        // Half white over the background, as blended when drawn: the copy to the window keeps it.
        Near(new Color(0.5f + (background.Color.R / 2), 0.5f + (background.Color.G / 2), 0.5f + (background.Color.B / 2), 1), At(new Vector2(170, 480)));
    }

    private static Image Image(RectTransform root, string name, float w, float h, Vector2 at, Color color)
    {
        var rt = UiSystem.CreateChild(name, root);
        rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = at;
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static void Near(Color expected, Color actual) =>
        Assert.True(MathF.Abs(expected.R - actual.R) < 0.02f && MathF.Abs(expected.G - actual.G) < 0.02f && MathF.Abs(expected.B - actual.B) < 0.02f, $"expected {expected}, got {actual}");
}
