using System.Numerics;

namespace Casefile.Platform.Input;

public enum InputKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    Scroll,
    KeyDown,
    KeyUp,

    /// <summary>A typed character (<see cref="InputRecord.Codepoint"/>).</summary>
    Text,

    /// <summary>The pointer left the window; the next pointer record brings it back.</summary>
    PointerLeave,
}

/// <summary>Keys the UI and the app react to. Letters are for shortcuts (copy, paste, select all).</summary>
public enum Key
{
    None,
    Back,
    Enter,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Tab,
    Fullscreen,
    A,
    C,
    V,
    X,
}

[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

/// <summary>
/// One raw input event. Positions are window pixels with the origin at the bottom-left (y up).
/// The backend and tests enqueue the same records.
/// </summary>
public readonly record struct InputRecord(
    InputKind Kind,
    Vector2 Position = default,
    int Button = 0,
    Vector2 Scroll = default,
    Key Key = Key.None,
    int Codepoint = 0,
    KeyModifiers Modifiers = KeyModifiers.None)
{
    public static InputRecord Move(Vector2 p) => new(InputKind.PointerMove, p);

    public static InputRecord Down(Vector2 p, int button = 0) => new(InputKind.PointerDown, p, button);

    public static InputRecord Up(Vector2 p, int button = 0) => new(InputKind.PointerUp, p, button);

    public static InputRecord Wheel(Vector2 p, Vector2 delta) => new(InputKind.Scroll, p, Scroll: delta);

    public static InputRecord KeyPress(Key key, KeyModifiers mods = KeyModifiers.None) => new(InputKind.KeyDown, Key: key, Modifiers: mods);

    public static InputRecord KeyRelease(Key key) => new(InputKind.KeyUp, Key: key);

    public static InputRecord Char(int codepoint) => new(InputKind.Text, Codepoint: codepoint);

    public static InputRecord Leave() => new(InputKind.PointerLeave);
}
