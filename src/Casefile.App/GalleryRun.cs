/*
 * Shows the widget gallery on its own host, scene and frame loop, without the data folder lock,
 * server or session of an ordinary run. Run opens the screen, builds three galleries and joins
 * them into pages, then loops until quit is requested, the time bound passes or, in a smoke or
 * screenshot run, enough frames were shown. Closing the screen is left to the using declarations.
 */
using Casefile.Game.Core.Boot;
using Casefile.Platform.Core;
using Casefile.Platform.Gallery;
using Casefile.Platform.Hosting;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;

namespace Casefile.App;

/// <summary>--gallery: one screen with every widget, until the window is closed or Escape is pressed.</summary>
internal static class GalleryRun
{
    /// <summary>Frames a smoke or screenshot run shows before it ends.</summary>
    private const int ShownFrames = 30;

    public static int Run(AppOptions options, IMonotonicClock clock, TextWriter stdout, TextWriter stderr)
    {
        var log = new LogSink();
        using var echo = log.Subscribe(line =>
        {
            if (line.Level >= LogLevel.Warning)
            {
                stderr.WriteLine($"[{line.Level}] {line.Message}");
            }
        });
        var host = new Host(log);
        var lifecycle = new AppLifecycle(log);
        using var screen = AppScreen.Open(host, options, stderr, lifecycle);
        if (screen is null)
        {
            return AppMain.ExitUsage;
        }

        var scene = new Scene(host);
        var ui = screen.Display.CreateUi(scene);
        var gallery = WidgetGallery.Build(ui, screen.Display.Textures);
        using var tweens = new TweenRunner(host);
        var motion = MotionGallery.Build(ui, screen.Display.Textures, tweens);
        using var reading = ReadingWidgetGallery.Build(host, ui, screen.Display.Textures);
        GalleryPages.Build(ui, screen.Display.Textures, gallery.Canvas, motion.Canvas, reading.Canvas);
        screen.Display.BackPressed += host.RequestQuit;
        if (options.Screenshot is { } shot)
        {
            // Must stay below ShownFrames: a picture asked for from frame 3 can be taken before a
            // short run ends at 30.
            screen.CaptureWhen(() => host.Time.FrameCount >= 3, shot);
        }

        var loop = new FrameLoop(host, lifecycle, clock);
        lifecycle.NotifyStarted();
        // Without --timeout a smoke run is bounded at 60 seconds and any other run not at all.
        var bound = options.EffectiveTimeoutSeconds ?? double.PositiveInfinity;
        var shortRun = options.Smoke || options.Screenshot is not null;
        loop.RunUntil(() => shortRun && host.Time.FrameCount >= ShownFrames, bound);
        loop.Quit();
        if (options.Smoke)
        {
            stdout.WriteLine($"smoke: ok gallery {gallery.WidgetCount} widgets");
        }

        // Passing 0 has a missing picture reported on stderr; the exit code stays ExitOk either
        // way.
        screen.ReportScreenshot(0, stdout, stderr);
        return AppMain.ExitOk;
    }
}
