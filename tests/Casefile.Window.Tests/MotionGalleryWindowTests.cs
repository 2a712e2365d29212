/*
 * Builds the motion gallery page in a real 540 by 960 window, steps the host until a frame is
 * captured, then checks the page's state and a few pixels. The driver takes the picture during a
 * host step, so nothing can be read from the shot before the loop ends. Sample points come from
 * the laid-out rectangles of the page's own elements, not from fixed coordinates.
 */
using System.Numerics;
using Casefile.Platform.Core;
using Casefile.Platform.Gallery;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Motion;
using Casefile.Platform.Raylib;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Window.Tests;

public class MotionGalleryWindowTests
{
    [WindowFact]
    public void Motion_page_draws_particles_the_rig_and_the_effects()
    {
        using var window = RaylibWindow.Open(new WindowOptions(Width: 540, Height: 960) { Resizable = false });
        var host = new Host(new LogSink());
        var display = new UiDisplay(host, FontFamily.LoadDefault(), new TextureStore(window.Textures), null, window.Width, window.Height);
        using var driver = new WindowDriver(window, host, new AppLifecycle(host.Log), display);
        var ui = display.CreateUi(new Scene(host));
        using var tweens = new TweenRunner(host);
        var page = MotionGallery.Build(ui, display.Textures, tweens);
        // The condition first holds at frame 12 and the loop allows 14 steps, which leaves a small
        // margin; without a capture the test throws below.
        driver.CaptureWhen(() => host.Time.FrameCount >= 12, Environment.GetEnvironmentVariable("CASEFILE_MOTION_SHOT"));
        for (var i = 0; i < 14 && !driver.Captured; i++)
        {
            host.Step(1f / 60f);
        }

        var shot = driver.Capture ?? throw new InvalidOperationException("No frame was captured.");
        // World y grows upwards while pixel rows count down from the top, so in a shot 960 high
        // world y 0 reads row 959.
        Color At(Vector2 world) => shot.Pixel((int)world.X, shot.Height - 1 - (int)world.Y);

        Assert.True(page.Burst.ParticleCount > 0);
        var figure = page.Figure.RectTransform.WorldRect();
        var face = At(new Vector2(figure.XMin + (figure.Width * 0.5f), figure.YMax - (figure.Height * 0.25f)));
        Assert.True(face.R > 0.8f && face.G > 0.8f, $"the rig's face should be paper-coloured, got {face}");

        // Bytes are compared with a slack of 2, so rounding in the blend does not fail a pixel
        // whose channels are otherwise level.
        var grey = At(EffectCentre(ui, "effect_1")).ToBytes();
        Assert.True(Math.Abs(grey.R - grey.G) <= 2 && Math.Abs(grey.G - grey.B) <= 2, $"grey-scale should level the channels, got {grey}");
        var silhouette = At(EffectCentre(ui, "effect_2")).ToBytes();
        Assert.True(silhouette.R < 10 && silhouette.G < 10 && silhouette.B < 10, $"the silhouette should be black, got {silhouette}");
    }

    private static Vector2 EffectCentre(UiSystem ui, string name) =>
        ((RectTransform)ui.Canvases.Single(c => c.Name == "motion_canvas").GameObject.FindDescendant(name)!.Transform).WorldRect().Center;
}
