using Casefile.Platform.Scene;

namespace Casefile.Platform.UI;

/// <summary>Clips the drawing and the pointer hits of its children to its rectangle (axis-aligned on screen).</summary>
public sealed class RectMask : Behaviour
{
}
