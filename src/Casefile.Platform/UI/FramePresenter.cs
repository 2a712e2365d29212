using Casefile.Platform.Graphics;

namespace Casefile.Platform.UI;

/// <summary>
/// Puts a display's frames on a renderer: each frame is recorded and drawn only when something visible
/// changed since the frame on screen (or when asked to), and on a renderer that keeps its last frame only
/// where it changed. The window draws through it; headless runs and benchmarks give it a counting
/// renderer, so what a frame costs can be seen without a display. The renderer must get its frames from
/// this presenter only.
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

    /// <summary>The part of the screen the last drawn frame redrew, or null when it drew all of it.</summary>
    public PixelRect? LastRegion { get; private set; }

    /// <summary>
    /// Records the display's frame and draws it on <paramref name="target"/> when it changed (where it
    /// changed, on a renderer that keeps its frame), or whole when <paramref name="force"/> is set and
    /// nothing changed; returns whether it drew.
    /// </summary>
    public bool Present(IRenderer target, bool force = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        _display.Render(_recorder);
        var changed = _recorder.Changed;
        if (!force && !changed)
        {
            return false;
        }

        var keeps = changed && target is IRetainedRenderer retained && retained.Retains(_display.Width, _display.Height);
        LastRegion = keeps ? _recorder.ChangedRegion() : null;
        _recorder.Replay(target, LastRegion);
        DrawnFrames++;
        return true;
    }
}
