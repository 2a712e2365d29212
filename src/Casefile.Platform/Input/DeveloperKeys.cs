namespace Casefile.Platform.Input;

/// <summary>The keys the developer overlays listen to.</summary>
public enum DeveloperKey
{
    LeftControl,
    E,
    F,
    G,
}

/// <summary>
/// Keyboard state for developer shortcuts, read directly from the device each frame (apart from the
/// UI's key events, so a focused text field does not swallow them); the window backend provides it.
/// </summary>
public interface IDeveloperKeys
{
    bool IsHeld(DeveloperKey key);

    /// <summary>Whether the key went down in the current frame (key repeats do not count).</summary>
    bool WentDown(DeveloperKey key);
}
