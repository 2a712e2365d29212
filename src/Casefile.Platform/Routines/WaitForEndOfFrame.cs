namespace Casefile.Platform.Routines;

/// <summary>
/// Yielded by a routine: resume in the end-of-frame phase of this frame (of the next frame when that
/// phase has already run).
/// </summary>
public sealed class WaitForEndOfFrame
{
}
