using System.Numerics;

namespace Casefile.Platform.Input;

public enum TouchPhase
{
    None,
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>
/// Input polled per frame (for mini-games and tap areas): the mouse is the primary pointer and its
/// touch phase is derived from it. Updated in the input phase from the frame's records.
/// </summary>
public sealed class PointerState
{
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysPressed = new();
    private Vector2 _frameStart;

    /// <summary>Window pixels, origin bottom-left.</summary>
    public Vector2 Position { get; private set; }

    public Vector2 Delta { get; private set; }

    /// <summary>Whether the pointer is over the window: false until it first moves there and after it leaves.</summary>
    public bool IsInWindow { get; private set; }

    public bool IsPressed { get; private set; }

    /// <summary>The primary pointer went down during this frame.</summary>
    public bool WentDown { get; private set; }

    /// <summary>The primary pointer went up during this frame.</summary>
    public bool WentUp { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    public TouchPhase Phase { get; private set; }

    /// <summary>Touches active this frame: one while the mouse is pressed or was released this frame.</summary>
    public int TouchCount => Phase == TouchPhase.None ? 0 : 1;

    public bool IsKeyDown(Key key) => _keysDown.Contains(key);

    public bool WasKeyPressed(Key key) => _keysPressed.Contains(key);

    internal void BeginFrame()
    {
        _frameStart = Position;
        WentDown = false;
        WentUp = false;
        ScrollDelta = Vector2.Zero;
        _keysPressed.Clear();
    }

    internal void Apply(in InputRecord r)
    {
        switch (r.Kind)
        {
            case InputKind.PointerMove:
                Position = r.Position;
                IsInWindow = true;
                break;
            case InputKind.PointerLeave:
                IsInWindow = false;
                break;
            case InputKind.PointerDown when r.Button == 0:
                Position = r.Position;
                IsInWindow = true;
                IsPressed = true;
                WentDown = true;
                break;
            case InputKind.PointerUp when r.Button == 0:
                Position = r.Position;
                IsPressed = false;
                WentUp = true;
                break;
            case InputKind.Scroll:
                ScrollDelta += r.Scroll;
                break;
            case InputKind.KeyDown:
                _keysDown.Add(r.Key);
                _keysPressed.Add(r.Key);
                break;
            case InputKind.KeyUp:
                _keysDown.Remove(r.Key);
                break;
        }
    }

    internal void EndFrame()
    {
        Delta = Position - _frameStart;
        Phase = WentDown ? TouchPhase.Began
            : WentUp ? TouchPhase.Ended
            : IsPressed ? (Delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved)
            : TouchPhase.None;
    }
}
