using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Raylib;
using Casefile.Platform.Raylib.Effects;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.App;

/// <summary>
/// The screen of a run: the raylib window with its driver, or for --headless an undrawn display of
/// the same size so the UI still lays out and takes test input.
/// </summary>
internal sealed class AppScreen : IDisposable
{
    private readonly RaylibWindow? _window;
    private readonly WindowDriver? _driver;
    private string? _screenshot;

    private AppScreen(UiDisplay display, RaylibWindow? window, WindowDriver? driver)
    {
        Display = display;
        _window = window;
        _driver = driver;
    }

    public UiDisplay Display { get; }

    /// <summary>Opens the screen; null (after saying why on <paramref name="stderr"/>) when no window can be made.</summary>
    public static AppScreen? Open(Host host, AppOptions options, TextWriter stderr, AppLifecycle? lifecycle = null)
    {
        var font = FontFamily.LoadDefault();
        if (options.Headless)
        {
            return new AppScreen(new UiDisplay(host, font, new TextureStore(new HeadlessTextureBackend()), width: 540, height: 960), null, null);
        }

        RaylibWindow window;
        try
        {
            window = RaylibWindow.Open(new WindowOptions());
        }
        catch (InvalidOperationException ex)
        {
            stderr.WriteLine(ex.Message);
            return null;
        }

        var display = new UiDisplay(host, font, new TextureStore(window.Textures), new RaylibClipboard(), window.Width, window.Height)
        {
            RenderTargets = new RaylibRenderTextureBackend(window.Renderer),
        };
        var driver = new WindowDriver(window, host, lifecycle ?? new AppLifecycle(host.Log), display);
        return new AppScreen(display, window, driver);
    }

    /// <summary>Keeps the first frame drawn once <paramref name="condition"/> holds, saved to <paramref name="path"/> when given.</summary>
    public void CaptureWhen(Func<bool> condition, string? path)
    {
        _screenshot = path is null ? null : Path.GetFullPath(path);
        _driver?.CaptureWhen(condition, _screenshot);
    }

    /// <summary>Asks the window for a new size (window mode); true once the display has taken it.</summary>
    public bool Resize(int width, int height)
    {
        if (_window is null)
        {
            return false;
        }

        if (_window.Width != width || _window.Height != height)
        {
            _window.Resize(width, height);
        }

        return Display.Width == width && Display.Height == height;
    }

    /// <summary>Whether the screen is a window (not a headless run's undrawn display).</summary>
    public bool IsWindow => _window is not null;

    /// <summary>Frames drawn to the window so far.</summary>
    public long DrawnFrames => _driver?.DrawnFrames ?? 0;

    public bool Captured => _driver?.Captured ?? false;

    /// <summary>The pixels of the captured frame (window mode).</summary>
    public ScreenCapture? Capture => _driver?.Capture;

    public void ReportScreenshot(int exitCode, TextWriter stdout, TextWriter stderr)
    {
        if (_screenshot is null || _driver is null)
        {
            return;
        }

        if (Captured && File.Exists(_screenshot))
        {
            stdout.WriteLine($"screenshot: {_screenshot}");
        }
        else if (exitCode == 0)
        {
            stderr.WriteLine($"No screenshot was taken: nothing was shown before the run ended.");
        }
    }

    public void Dispose()
    {
        _driver?.Dispose();
        _window?.Dispose();
    }
}
