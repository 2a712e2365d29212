using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>Where the window lies in a play area's space, so a dragged or drifting piece stays in view.</summary>
public static class ScreenBounds
{
    /// <summary>
    /// The window's rectangle (its top-most canvas) in <paramref name="area"/>'s local space; the area's own
    /// rectangle when it is under no canvas.
    /// </summary>
    public static Rect InLocal(RectTransform area)
    {
        ArgumentNullException.ThrowIfNull(area);
        RectTransform? top = null;
        for (var t = area.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is not null && t is RectTransform rt)
            {
                top = rt;
            }
        }

        if (top is null)
        {
            return area.Rect;
        }

        var window = top.WorldRect();
        return area.ScreenPointToLocalPoint(window.Min, out var min) && area.ScreenPointToLocalPoint(window.Max, out var max)
            ? Rect.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max))
            : area.Rect;
    }

    /// <summary>A world point in <paramref name="area"/>'s local space.</summary>
    public static Vector2 Local(RectTransform area, Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(area);
        return area.ScreenPointToLocalPoint(new Vector2(world.X, world.Y), out var local) ? local : Vector2.Zero;
    }
}
