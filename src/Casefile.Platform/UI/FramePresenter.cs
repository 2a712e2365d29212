using Casefile.Platform.Graphics;

namespace Casefile.Platform.UI;

/// <summary>
/// Puts a display's frames on a renderer: each frame is recorded and drawn only when something visible
/// changed since the frame on screen (or when asked to). The window draws through it; headless runs and
/// benchmarks give it a counting renderer, so what a frame costs can be seen without a display.
/// </summary>
public sealed class FramePresenter
{
    private readonly UiDisplay _display;
    private readonly FrameRecorder _recorder = new();

    public FramePresenter(UiDisplay display)
    {
        ArgumentNullException.ThrowIfNull(display);
        _display = display;
    }

    /// <summary>Frames drawn on the renderer (not those skipped as unchanged).</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>Forgets the frame on screen, so the next one is drawn whatever it holds (the window lost its pixels).</summary>
    public void Invalidate() => _recorder.Invalidate();

    /// <summary>Records the display's frame and draws it on <paramref name="target"/> when it changed or <paramref name="force"/> is set; returns whether it drew.</summary>
    public bool Present(IRenderer target, bool force = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        _display.Render(_recorder);
        if (!force && !_recorder.Changed)
        {
            return false;
        }

        _recorder.Replay(target);
        DrawnFrames++;
        return true;
    }
}
