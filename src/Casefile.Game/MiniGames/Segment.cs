using System.Numerics;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// A bar pinned at its left end and stretched to a point: its width is the distance and its turn the
/// angle of the offset, so it reaches the point whichever quarter it lies in.
/// </summary>
public static class Segment
{
    /// <summary>The turn in degrees of a bar from the origin to <paramref name="d"/>: 0 when level, a half turn more when it points left.</summary>
    public static float Angle(Vector2 d, float whenLeft = -180f)
    {
        var angle = d.Y == 0f ? 0f : MathF.Atan(d.Y / d.X) * (180f / MathF.PI);
        return d.X < 0f ? angle + whenLeft : angle;
    }

    /// <summary>Stretches <paramref name="bar"/> (pivot on its left end) to the offset <paramref name="d"/>; its height stays.</summary>
    public static void Stretch(RectTransform bar, Vector2 d, float whenLeft = -180f)
    {
        ArgumentNullException.ThrowIfNull(bar);
        bar.SizeDelta = bar.SizeDelta with { X = d.Length() };
        bar.LocalEulerAngles = new Vector3(0f, 0f, Angle(d, whenLeft));
    }

    /// <summary>Back to rest: <paramref name="width"/> long and level.</summary>
    public static void Rest(RectTransform bar, float width)
    {
        ArgumentNullException.ThrowIfNull(bar);
        bar.SizeDelta = bar.SizeDelta with { X = width };
        bar.LocalEulerAngles = Vector3.Zero;
    }
}
