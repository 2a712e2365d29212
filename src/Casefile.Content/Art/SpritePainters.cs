/*
 * Matches the painter name in a sprite's entry to the method that draws it, and runs that method
 * between a canvas save and restore.
 */
using SkiaSharp;

namespace Casefile.Content;

/// <summary>The painters a sprite list may name under "paint".</summary>
internal static class SpritePainters
{
    /// <summary>
    /// Names match by exact case, and the error text for an unknown painter lists these keys, so a
    /// new painter needs only an entry here.
    /// </summary>
    private static readonly Dictionary<string, Action<SKCanvas, SpriteSpec>> ByName = new(StringComparer.Ordinal)
    {
        ["panel"] = UiPainter.Panel,
        ["button"] = UiPainter.Button,
        ["frame"] = UiPainter.Frame,
        ["bar"] = UiPainter.Bar,
        ["icon"] = UiPainter.Icon,
        ["gradient"] = UiPainter.Gradient,
        ["flag"] = UiPainter.Flag,
        ["note"] = UiPainter.Note,
        ["cover"] = CoverPainter.Cover,
        ["room"] = AgencyPainter.Room,
        ["furniture"] = AgencyPainter.Furniture,
        ["location"] = LocationPainter.Location,
        ["prop"] = LocationPainter.Prop,
        ["body"] = CharacterPainter.Body,
        ["face"] = CharacterPainter.Face,
        ["hair"] = CharacterPainter.Hair,
        ["cloth"] = CharacterPainter.Cloth,
        ["necklace"] = CharacterPainter.Necklace,
        ["glasses"] = CharacterPainter.Glasses,
        ["portrait"] = PartnerPainter.Portrait,
        ["glow"] = PartnerPainter.Glow,
        ["caption"] = PartnerPainter.Caption,
        ["puzzle"] = PuzzlePainter.Piece,
        ["minigame"] = MiniGamePainter.Piece,
        ["psycho_portrait"] = PortraitPainter.Piece,
    };

    public static void Paint(SKCanvas canvas, SpriteSpec spec, string where)
    {
        if (!ByName.TryGetValue(spec.Paint, out var painter))
        {
            throw new ContentBuildException($"{where}/{spec.Name}: unknown painter '{spec.Paint}' (one of {string.Join(", ", ByName.Keys)})");
        }

        // Painters may leave a clip or a shift behind, as PuzzlePainter's Ring and ChartStrip do;
        // the restore undoes it so that the next sprite starts from the caller's canvas state.
        canvas.Save();
        painter(canvas, spec);
        canvas.Restore();
    }
}
