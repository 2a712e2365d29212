using Casefile.Platform.Hosting;
using Casefile.Platform.UI;

namespace Casefile.Platform.Raylib;

/// <summary>
/// Hooks a window into a host's frame: at the start of the input phase it polls the window (input,
/// size, minimise and focus into the life cycle, close into a quit request); in the draw phase it
/// draws the display, but only when something visible changed since the frame on screen (only where
/// it changed), and at most at the display rate. A screen that has not changed for
/// <see cref="StillSeconds"/> tells the host it is still, and between the frames a loop then leaves
/// out the window is polled for input. Any frame loop can then drive the host.
/// </summary>
public sealed class WindowDriver : IDisposable
{
    private readonly RaylibWindow _window;
    private readonly Host _host;
    private readonly UiDisplay _display;
    private readonly AppLifecycle _lifecycle;
    private readonly IDisposable _input;
    private readonly IDisposable _draw;
    private readonly IDisposable _activity;
    private readonly IDisposable _inputSource;
    private const double DisplayFrameSeconds = 1.0 / 60.0;
    private readonly FramePresenter _presenter;
    private readonly System.Diagnostics.Stopwatch _sinceLook = new();
    private bool _drewLastFrame;
    private bool _polledAhead;
    private bool _stateChanged;
    private double _lastChange = double.NegativeInfinity;

    /// <summary>How long a screen must stay unchanged to count as still: a pause in a motion is not one.</summary>
    public const double StillSeconds = 0.5;
    private (int Width, int Height) _drawnSize;
    private Func<bool>? _captureWhen;
    private string? _capturePath;

    public WindowDriver(RaylibWindow window, Host host, AppLifecycle lifecycle, UiDisplay display)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(lifecycle);
        ArgumentNullException.ThrowIfNull(display);
        _window = window;
        _host = host;
        _display = display;
        _presenter = new FramePresenter(display);
        _lifecycle = lifecycle;
        _window.PauseChanged += lifecycle.NotifyPaused;
        _window.FocusChanged += lifecycle.NotifyFocused;
        _window.PauseChanged += Invalidate;
        _window.FocusChanged += Invalidate;
        _input = host.Register(FramePhase.Input, Poll);
        _draw = host.Register(FramePhase.Draw, Draw);
        _activity = host.AddActivitySource(ChangedLately);
        _inputSource = host.AddInputSource(PollBetweenFrames);
        display.Resize(window.Width, window.Height);
    }

    /// <summary>Set when the window saved the screenshot asked for with <see cref="CaptureWhen"/>.</summary>
    public bool Captured { get; private set; }

    /// <summary>The pixels of the captured frame.</summary>
    public ScreenCapture? Capture => _window.Renderer.LastCapture;

    /// <summary>Saves the first frame drawn once <paramref name="condition"/> holds (to a PNG when a path is given).</summary>
    public void CaptureWhen(Func<bool> condition, string? pngPath)
    {
        _captureWhen = condition;
        _capturePath = pngPath;
        Captured = false;
    }

    public void Dispose()
    {
        _input.Dispose();
        _draw.Dispose();
        _activity.Dispose();
        _inputSource.Dispose();
        _window.PauseChanged -= _lifecycle.NotifyPaused;
        _window.FocusChanged -= _lifecycle.NotifyFocused;
        _window.PauseChanged -= Invalidate;
        _window.FocusChanged -= Invalidate;
    }

    /// <summary>Frames drawn to the window (not those skipped as unchanged).</summary>
    public long DrawnFrames => _presenter.DrawnFrames;

    // A restored or refocused window may have lost its pixels.
    private void Invalidate(bool state)
    {
        _presenter.Invalidate();
        _stateChanged = true;
    }

    private bool ChangedLately() => _host.Time.RealtimeSinceStartup - _lastChange < StillSeconds;

    // Between frames left out on a still screen: the window's events, and whether a frame should come now.
    private bool PollBetweenFrames()
    {
        Raylib_cs.Raylib.PollInputEvents();
        var size = (_window.Width, _window.Height);
        _window.Poll(_display);

        // These events are read; the next frame must not read the same presses again.
        _polledAhead = true;
        var changed = _stateChanged;
        _stateChanged = false;
        return _display.PendingInput > 0 || size != _drawnSize || _window.CloseRequested || changed;
    }

    private void Poll()
    {
        // Drawing a frame also collects the window's events; a frame that drew nothing collects them here,
        // unless they were read while the screen was still.
        if (_polledAhead)
        {
            _polledAhead = false;
        }
        else
        {
            if (!_drewLastFrame)
            {
                Raylib_cs.Raylib.PollInputEvents();
            }

            _window.Poll(_display);
        }

        _display.Resize(_window.Width, _window.Height);
        if (_window.CloseRequested && !_host.QuitRequested)
        {
            _host.RequestQuit();
        }
    }

    private void Draw()
    {
        var capture = _captureWhen is { } when && when();
        if (capture)
        {
            _captureWhen = null;
            _window.Renderer.RequestCapture(_capturePath);
        }

        var size = (_window.Width, _window.Height);
        var due = !_sinceLook.IsRunning || _sinceLook.Elapsed.TotalSeconds >= DisplayFrameSeconds;
        if (!capture && !due && size == _drawnSize)
        {
            // Within one display frame of the last look: loading runs many frames in that time.
            _drewLastFrame = false;
            return;
        }

        _sinceLook.Restart();
        _drewLastFrame = _presenter.Present(_window.Renderer, force: capture || size != _drawnSize);
        if (_drewLastFrame)
        {
            _drawnSize = size;
            _lastChange = _host.Time.RealtimeSinceStartup;
        }

        if (capture)
        {
            Captured = true;
        }
    }
}
