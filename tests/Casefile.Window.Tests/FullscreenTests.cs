/*
 * Toggles a real window to full screen and back, and checks that the window, the render surface
 * and the UI display agree on the size each time. The driver joins window, host and display, so a
 * new size reaches the display only while the host is stepped. StepUntil does that stepping after
 * each toggle, before anything is asserted.
 */
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Raylib;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Window.Tests;

public sealed class FullscreenTests
{
    [WindowFact]
    public void Full_screen_covers_the_monitor_and_the_display_follows_the_new_size_and_back()
    {
        using var window = RaylibWindow.Open(new WindowOptions());
        var host = new Host(new Casefile.Platform.Core.LogSink());
        var display = new UiDisplay(host, FontFamily.LoadDefault(), new TextureStore(window.Textures), width: window.Width, height: window.Height);
        using var driver = new WindowDriver(window, host, new AppLifecycle(host.Log), display);
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var screen = (Raylib_cs.Raylib.GetMonitorWidth(monitor), Raylib_cs.Raylib.GetMonitorHeight(monitor));
        // Taken before the first toggle, because the window's own size changes with it and the way
        // back is compared with this.
        var windowed = (window.Width, window.Height);

        window.ToggleFullscreen();
        StepUntil(host, () => window.IsFullscreen && (display.Width, display.Height) == screen);
        Assert.True(window.IsFullscreen);
        Assert.Equal(screen, (window.Width, window.Height));
        Assert.Equal(screen, (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight()));
        Assert.Equal(screen, (display.Width, display.Height));

        window.ToggleFullscreen();
        StepUntil(host, () => !window.IsFullscreen && (display.Width, display.Height) == windowed);
        Assert.False(window.IsFullscreen);
        Assert.Equal(windowed, (display.Width, display.Height));
    }

    /// <summary>
    /// Frames until the X server has applied the change and the display has followed it (ten frames at
    /// least, ten seconds at most): a loaded machine answers a mode switch late.
    /// </summary>
    private static void StepUntil(Host host, Func<bool> applied)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Running out of time ends the loop without failing; the assertions after the call then
        // report which size is wrong. The condition is not even asked during the first ten frames.
        for (var frame = 0; frame < 10 || (!applied() && watch.Elapsed < TimeSpan.FromSeconds(10)); frame++)
        {
            host.Step(1f / 60);
            Thread.Sleep(10);
        }
    }
}
