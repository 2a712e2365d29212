/*
 * Holds the colours the gallery pages share, parsed from hex strings once, when the fields are
 * initialised; the fields are read-only, and pages that need a fainter tone derive it with
 * WithAlpha at the point of use.
 */
using Casefile.Platform.Graphics;

namespace Casefile.Platform.Gallery;

/// <summary>The house colours.</summary>
public static class GalleryPalette
{
    public static readonly Color Night = Color.Hex("#141B2D");
    public static readonly Color Slate = Color.Hex("#26324A");
    public static readonly Color Steel = Color.Hex("#3B4A66");
    public static readonly Color Paper = Color.Hex("#F3EDE2");
    public static readonly Color Ink = Color.Hex("#1E1E24");
    public static readonly Color Amber = Color.Hex("#E8A33D");
    public static readonly Color Gold = Color.Hex("#F2C94C");
    public static readonly Color Crimson = Color.Hex("#C0392B");
    public static readonly Color Teal = Color.Hex("#2A9D8F");
    public static readonly Color Violet = Color.Hex("#7E57C2");
}
