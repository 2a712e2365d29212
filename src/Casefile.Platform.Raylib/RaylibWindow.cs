using System.Numerics;
using Casefile.Platform.Input;
using Casefile.Platform.UI;
using Raylib_cs;

namespace Casefile.Platform.Raylib;

public sealed record WindowOptions(string Title = "Casefile", int Width = 540, int Height = 960)
{
    public bool Resizable { get; init; } = true;

    /// <summary>Frames per second raylib waits for; 0 leaves pacing to the frame loop.</summary>
    public int TargetFps { get; init; }

    /// <summary>Create the window hidden (window tests that only read pixels).</summary>
    public bool Hidden { get; init; }

    /// <summary>
    /// 4x multisampling. Off by default: the UI is flat 2D, drawn on pixel edges, and with a software
    /// renderer multisampling about doubles the cost of every frame.
    /// </summary>
    public bool Multisampling { get; init; }
}

/// <summary>
/// The raylib window: opens it, turns raylib's polled input into <see cref="InputRecord"/>s and reports
/// minimise, focus and close. Every call must come from the thread that opened it.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static readonly (KeyboardKey Ray, Key Key)[] Keys =
    [
        (KeyboardKey.Escape, Key.Back), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.F11, Key.Fullscreen), (KeyboardKey.A, Key.A),
        (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X),
    ];

    private bool _cursorOnScreen;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private bool _minimized;
    private bool _focused = true;
    private bool _disposed;

    private RaylibWindow(bool keepsFrames)
    {
        Renderer = new RaylibRenderer(keepsFrames);
    }

    /// <summary>The window is minimised (true) or restored (false).</summary>
    public event Action<bool>? PauseChanged;

    public event Action<bool>? FocusChanged;

    public RaylibRenderer Renderer { get; }

    public RaylibTextureBackend Textures { get; } = new();

    public int Width => Raylib_cs.Raylib.GetScreenWidth();

    public int Height => Raylib_cs.Raylib.GetScreenHeight();

    /// <summary>The user asked to close the window (close button or window manager).</summary>
    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>Seconds the last frame took, as raylib measured it.</summary>
    public float FrameSeconds => Raylib_cs.Raylib.GetFrameTime();

    /// <summary>Whether a display server answers; raylib crashes the process without one.</summary>
    public static bool DisplayAvailable() => DisplayProbe.CurrentProblem() is null;

    /// <summary>Opens the window, or throws <see cref="InvalidOperationException"/> when there is no display.</summary>
    public static RaylibWindow Open(WindowOptions options)
    {
        if (DisplayProbe.CurrentProblem() is { } problem)
        {
            throw new InvalidOperationException("No display: " + problem + ". Run under a desktop session or xvfb-run, or use --headless.");
        }

        NativeHeap.KeepLargeBlocksMapped();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (options.Multisampling)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        Raylib_cs.Raylib.SetConfigFlags(flags);
        WindowStartLog.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be created (no OpenGL context).");
        }

        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(180, 320);
        if (options.TargetFps > 0)
        {
            Raylib_cs.Raylib.SetTargetFPS(options.TargetFps);
        }
        return new RaylibWindow(keepsFrames: !options.Multisampling);
    }

    /// <summary>
    /// Full screen as a borderless window over the whole monitor, and back. The drawing follows the
    /// window's new size (the layout letterboxes into it); a video-mode switch would keep drawing at
    /// the old size where the mode cannot change (a virtual screen).
    /// </summary>
    public void ToggleFullscreen() => Raylib_cs.Raylib.ToggleBorderlessWindowed();

    /// <summary>Sets the window's size; the drawing and the layout follow it from the next frame.</summary>
    public void Resize(int width, int height) => Raylib_cs.Raylib.SetWindowSize(width, height);

    /// <summary>Whether the window covers the monitor.</summary>
    public bool IsFullscreen => Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Gives this frame's input to the display's UI and raises window state changes.</summary>
    public void Poll(UiDisplay queue)
    {
        var minimized = Raylib_cs.Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            PauseChanged?.Invoke(minimized);
        }

        var focused = Raylib_cs.Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            FocusChanged?.Invoke(focused);
        }

        var height = Height;
        var m = Raylib_cs.Raylib.GetMousePosition();
        var pos = new Vector2(m.X, height - m.Y);
        var onScreen = Raylib_cs.Raylib.IsCursorOnScreen();
        var moved = pos != _lastMouse || (onScreen && !_cursorOnScreen);
        if (moved)
        {
            _lastMouse = pos;
            queue.Enqueue(InputRecord.Move(pos));
        }

        // A position read while the cursor is off the window is stale: the pointer counts as gone.
        if (!onScreen && (moved || _cursorOnScreen))
        {
            queue.Enqueue(InputRecord.Leave());
        }

        _cursorOnScreen = onScreen;

        for (var b = 0; b < 3; b++)
        {
            if (Raylib_cs.Raylib.IsMouseButtonPressed((MouseButton)b))
            {
                queue.Enqueue(InputRecord.Down(pos, b));
            }

            if (Raylib_cs.Raylib.IsMouseButtonReleased((MouseButton)b))
            {
                queue.Enqueue(InputRecord.Up(pos, b));
            }
        }

        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            queue.Enqueue(InputRecord.Wheel(pos, wheel));
        }

        var mods = (Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightShift) ? KeyModifiers.Shift : 0)
            | (Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightControl) ? KeyModifiers.Control : 0);
        foreach (var (ray, key) in Keys)
        {
            var pressed = Raylib_cs.Raylib.IsKeyPressed(ray);
            if (pressed || Raylib_cs.Raylib.IsKeyPressedRepeat(ray))
            {
                // Key repeat is for editing keys: a held F11 must not flip the window back and forth.
                if (key == Key.Fullscreen && pressed)
                {
                    ToggleFullscreen();
                }

                queue.Enqueue(InputRecord.KeyPress(key, mods));
            }
            else if (Raylib_cs.Raylib.IsKeyReleased(ray))
            {
                queue.Enqueue(InputRecord.KeyRelease(key));
            }
        }

        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            queue.Enqueue(InputRecord.Char(c));
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Renderer.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }
}
