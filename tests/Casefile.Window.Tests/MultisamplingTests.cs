/*
 * Draws one slanted white triangle on black in a hidden window, captures that frame and counts its
 * partly covered pixels. Default window options must give none. The helper takes the options as a
 * parameter and returns only the count.
 */
using System.Numerics;
using Casefile.Platform.Raylib;
using Color = Casefile.Platform.Graphics.Color;

namespace Casefile.Window.Tests;

public class MultisamplingTests
{
    // A slanted white triangle on black: without multisampling every pixel is fully in or out; with it
    // the edge pixels come out grey.
    [WindowFact]
    public void The_window_draws_without_multisampling_unless_asked()
    {
        Assert.Equal(0, GreyPixels(new WindowOptions("msaa test", 120, 120) { Hidden = true }));
    }

    private static int GreyPixels(WindowOptions options)
    {
        using var window = RaylibWindow.Open(options);
        var renderer = window.Renderer;
        renderer.RequestCapture();
        renderer.BeginFrame(120, 120, Color.FromBytes(0, 0, 0));
        renderer.DrawTriangle(null, new Vector2(10, 10), new Vector2(30, 110), new Vector2(110, 40), Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.FromBytes(255, 255, 255), null);
        renderer.EndFrame();
        var shot = renderer.LastCapture!;
        var grey = 0;
        var white = 0;
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var (r, _, _, _) = shot.Pixel(x, y).ToBytes();
                // The scene holds only black and white, so the red channel alone tells background
                // (0), triangle (255) and blended edge apart.
                grey += r is > 0 and < 255 ? 1 : 0;
                white += r == 255 ? 1 : 0;
            }
        }

        // A blank frame would also have no grey pixels, so the triangle must be seen first; its
        // area is about 4700 pixels, well over the limit.
        Assert.True(white > 1000, "the triangle should be drawn");
        return grey;
    }
}
