using System.Numerics;
using Casefile.Platform.Scene;

namespace Casefile.Platform.UI;

/// <summary>
/// Scales a root canvas authored at <see cref="ReferenceResolution"/> to the window. The scale blends
/// matching the width (0) and the height (1) on a log scale. With <see cref="Letterbox"/> the canvas
/// keeps the reference size and aspect and sits centred in the window (bars around it).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    public bool Letterbox { get; set; } = true;

    /// <summary>Scale, canvas size in layout units and canvas bottom-left in window pixels.</summary>
    public (float Scale, Vector2 Size, Vector2 Origin) Compute(Vector2 window)
    {
        if (window.X <= 0 || window.Y <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
        {
            return (1f, ReferenceResolution, Vector2.Zero);
        }

        if (Letterbox)
        {
            var s = MathF.Min(window.X / ReferenceResolution.X, window.Y / ReferenceResolution.Y);
            var origin = (window - (ReferenceResolution * s)) / 2;
            return (s, ReferenceResolution, origin);
        }

        var logW = MathF.Log2(window.X / ReferenceResolution.X);
        var logH = MathF.Log2(window.Y / ReferenceResolution.Y);
        var scale = MathF.Pow(2, logW + ((logH - logW) * Math.Clamp(MatchWidthOrHeight, 0, 1)));
        return (scale, window / scale, Vector2.Zero);
    }
}
