using SkiaSharp;

namespace Casefile.Content;

/// <summary>
/// Pieces of the line puzzles: the rings of the tide dial (one picture cut into bands, each band its own
/// sprite with the rest left clear), the pointing hand of a help demonstration and an open padlock.
/// </summary>
internal static class PuzzlePainter
{
    public static void Piece(SKCanvas c, SpriteSpec s)
    {
        switch (s.Str("kind", "ring"))
        {
            case "ring":
                Ring(c, s);
                break;
            case "hand":
                Hand(c, s);
                break;
            case "open_lock":
                OpenLock(c, s);
                break;
            default:
                throw new ContentBuildException($"{s.Name}: unknown puzzle piece '{s.Str("kind", "")}' (ring, hand, open_lock)");
        }
    }

    // The whole dial is drawn under a clip to the band: rings of one dial line up into one picture.
    private static void Ring(SKCanvas c, SpriteSpec s)
    {
        var size = Math.Min(s.Width, s.Height);
        var centre = new SKPoint(s.Width / 2f, s.Height / 2f);
        var half = size / 2f;
        var inner = Math.Clamp(s.Num("inner", 0.2f), 0f, 1f) * half;
        var outer = Math.Clamp(s.Num("outer", 1f), 0f, 1f) * half;
        using var band = new SKPath { FillType = SKPathFillType.EvenOdd };
        band.AddCircle(centre.X, centre.Y, outer);
        if (inner > 0)
        {
            band.AddCircle(centre.X, centre.Y, inner);
        }

        c.ClipPath(band, SKClipOperation.Intersect, true);
        var hue = Palette.Parse(s.Str("hue", "teal"));
        using (var face = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(centre, half, [Palette.Mix(hue, SKColors.White, 0.35f), Palette.Shade(hue, 0.55f)], SKShaderTileMode.Clamp),
        })
        {
            c.DrawCircle(centre, half, face);
        }

        // Rims between the bands, hour ticks all round, and a gold tide arrow from the hub to the top.
        using (var rim = Palette.Stroke(Palette.Shade(hue, 0.35f), size * 0.012f))
        {
            foreach (var f in new[] { 0.98f, 0.72f, 0.46f, 0.2f })
            {
                c.DrawCircle(centre, half * f, rim);
            }
        }

        using (var tick = Palette.Stroke(Palette.Paper, size * 0.008f))
        {
            for (var i = 0; i < 24; i++)
            {
                var a = i * MathF.PI / 12f;
                var (from, to) = i % 6 == 0 ? (0.5f, 0.94f) : (0.8f, 0.94f);
                c.DrawLine(At(centre, half * from, a), At(centre, half * to, a), tick);
            }
        }

        using var gold = Palette.Fill(Palette.Gold);
        using var arrow = new SKPath();
        arrow.MoveTo(centre.X, centre.Y - half * 0.97f);
        arrow.LineTo(centre.X + half * 0.12f, centre.Y - half * 0.74f);
        arrow.LineTo(centre.X + half * 0.05f, centre.Y - half * 0.74f);
        arrow.LineTo(centre.X + half * 0.05f, centre.Y);
        arrow.LineTo(centre.X - half * 0.05f, centre.Y);
        arrow.LineTo(centre.X - half * 0.05f, centre.Y - half * 0.74f);
        arrow.LineTo(centre.X - half * 0.12f, centre.Y - half * 0.74f);
        arrow.Close();
        c.DrawPath(arrow, gold);
        // A crescent moon on the left half only, so a ring turned a half round shows it on the wrong side.
        using var moon = Palette.Fill(Palette.Paper);
        c.DrawCircle(centre.X - half * 0.6f, centre.Y + half * 0.1f, half * 0.1f, moon);
    }

    private static SKPoint At(SKPoint centre, float radius, float angle) => new(centre.X + (radius * MathF.Sin(angle)), centre.Y - (radius * MathF.Cos(angle)));

    // A hand pointing up with its index finger, in the paper colour with an ink outline.
    private static void Hand(SKCanvas c, SpriteSpec s)
    {
        var w = s.Width;
        var h = s.Height;
        using var fill = Palette.Fill(Palette.Parse(s.Str("color", "paper")));
        using var outline = Palette.Stroke(Palette.Ink, Math.Max(2f, w * 0.04f));
        using var path = new SKPath();
        path.AddRoundRect(new SKRect(w * 0.4f, h * 0.06f, w * 0.58f, h * 0.6f), w * 0.09f, w * 0.09f);
        path.AddRoundRect(new SKRect(w * 0.22f, h * 0.42f, w * 0.8f, h * 0.94f), w * 0.16f, w * 0.16f);
        using var simple = path.Simplify() ?? path;
        c.DrawPath(simple, fill);
        c.DrawPath(simple, outline);
    }

    // The closed padlock's glyph with its shackle swung up and to the side.
    private static void OpenLock(SKCanvas c, SpriteSpec s)
    {
        var size = Math.Min(s.Width, s.Height);
        var color = Palette.Parse(s.Str("color", "teal"));
        using var fill = Palette.Fill(color);
        using var dark = Palette.Fill(Palette.Shade(color, 0.45f));
        c.DrawRoundRect(new SKRect(size * 0.2f, size * 0.48f, size * 0.8f, size * 0.92f), size * 0.08f, size * 0.08f, fill);
        using (var shackle = Palette.Stroke(color, size * 0.1f))
        {
            c.DrawArc(SKRect.Create(size * 0.46f, size * 0.06f, size * 0.4f, size * 0.5f), 180, 180, false, shackle);
            c.DrawLine(size * 0.86f, size * 0.31f, size * 0.86f, size * 0.42f, shackle);
        }

        c.DrawCircle(size * 0.5f, size * 0.68f, size * 0.06f, dark);
    }
}
