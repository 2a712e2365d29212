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

    /// <summary>
    /// Gives the play area the size and place of the canvas it is drawn on: a location's layer is as wide as
    /// its picture and may be panned, while the game is laid out on the screen.
    /// </summary>
    public static void FitToCanvas(RectTransform area)
    {
        ArgumentNullException.ThrowIfNull(area);
        var canvas = area;
        while (canvas.ParentRect is { } parent)
        {
            canvas = parent;
        }

        if (ReferenceEquals(canvas, area) || area.ParentRect is not { } holder)
        {
            return;
        }

        var screen = canvas.WorldRect();
        var scale = holder.LossyScale;
        area.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        area.Pivot = new Vector2(0.5f, 0.5f);
        area.SizeDelta = new Vector2(screen.Width / MathF.Max(scale.X, 1e-6f), screen.Height / MathF.Max(scale.Y, 1e-6f));
        area.Position = new Vector3(screen.Center, area.Position.Z);
    }

    /// <summary>A window point (pixels, y up) in the play area's frame; the origin when the area cannot be inverted.</summary>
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

    /// <summary>Where a point of the play area's frame stands in the window (pixels, y up).</summary>
    public static Vector2 ToScreen(RectTransform area, Vector2 at)
    {
        ArgumentNullException.ThrowIfNull(area);
        var rect = area.Rect;
        var world = Vector3.Transform(new Vector3(rect.X + at.X, rect.Y + (rect.Height * 0.5f) + at.Y, 0f), area.LocalToWorldMatrix);
        return new Vector2(world.X, world.Y);
    }
}
