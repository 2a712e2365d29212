using System.Numerics;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// The frame the line games measure in: x from the play area's left edge, y from its vertical centre, in
/// the play area's own units. Pieces placed with a left-middle anchor have their anchored positions in it.
/// </summary>
public static class PlayArea
{
    /// <summary>The anchor that puts a piece's anchored position in this frame.</summary>
    public static readonly Vector2 Anchor = new(0f, 0.5f);

    /// <summary>A window point (pixels, y up) in the play area's frame; the area's own rectangle stands in when it cannot be inverted.</summary>
    public static Vector2 FromScreen(RectTransform area, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(area);
        if (!area.ScreenPointToLocalPoint(screen, out var local))
        {
            return Vector2.Zero;
        }

        var rect = area.Rect;
        return new Vector2(local.X - rect.X, local.Y - (rect.Y + (rect.Height * 0.5f)));
    }
}
