/*
 * Answers whether a developer key is held or has just gone down by mapping it to raylib's key and
 * asking the keyboard state.
 */
using Casefile.Platform.Input;
using Raylib_cs;

namespace Casefile.Platform.Raylib;

/// <summary>Developer shortcut keys read from raylib's keyboard state (the window must be open).</summary>
public sealed class RaylibDeveloperKeys : IDeveloperKeys
{
    public bool IsHeld(DeveloperKey key) => Raylib_cs.Raylib.IsKeyDown(Map(key));

    /// <summary>
    /// True only in the frame of the press, so holding the key does not trigger again.
    /// </summary>
    public bool WentDown(DeveloperKey key) => Raylib_cs.Raylib.IsKeyPressed(Map(key));

    private static KeyboardKey Map(DeveloperKey key) => key switch
    {
        DeveloperKey.LeftControl => KeyboardKey.LeftControl,
        DeveloperKey.E => KeyboardKey.E,
        DeveloperKey.F => KeyboardKey.F,
        DeveloperKey.G => KeyboardKey.G,
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "Unknown developer key."),
    };
}
