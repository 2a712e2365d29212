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
            case "chart_strip":
                ChartStrip(c, s);
                break;
            default:
                throw new ContentBuildException($"{s.Name}: unknown puzzle piece '{s.Str("kind", "")}' (ring, hand, open_lock, chart_strip)");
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

    // Row "index" (1 at the top) of "count" of one sea chart: the whole chart is drawn shifted up, so the rows meet.
    private static void ChartStrip(SKCanvas c, SpriteSpec s)
    {
        var count = Math.Max(1, (int)s.Num("count", 5));
        var index = Math.Clamp((int)s.Num("index", 1), 1, count);
        float w = s.Width;
        var h = s.Height * count;
        c.ClipRect(new SKRect(0, 0, s.Width, s.Height));
        c.Translate(0, -(index - 1) * s.Height);
        using (var paper = Palette.Vertical(new SKRect(0, 0, w, h), Palette.Mix(Palette.Paper, Palette.Gold, 0.15f), Palette.Mix(Palette.Paper, Palette.Amber, 0.3f)))
        {
            c.DrawRect(0, 0, w, h, paper);
        }

        // The sea to the right of a winding coast.
        using var coast = new SKPath();
        coast.MoveTo(w * 0.42f, 0);
        coast.CubicTo(w * 0.2f, h * 0.2f, w * 0.62f, h * 0.38f, w * 0.36f, h * 0.55f);
        coast.CubicTo(w * 0.12f, h * 0.72f, w * 0.5f, h * 0.86f, w * 0.3f, h);
        coast.LineTo(w, h);
        coast.LineTo(w, 0);
        coast.Close();
        using (var sea = Palette.Fill(Palette.Mix(Palette.Teal, Palette.Paper, 0.45f)))
        {
            c.DrawPath(coast, sea);
        }

        using (var shore = Palette.Stroke(Palette.Shade(Palette.Teal, 0.5f), w * 0.006f))
        {
            c.DrawPath(coast, shore);
        }

        using (var grid = Palette.Stroke(Palette.Shade(Palette.Paper, 0.7f).WithAlpha(120), w * 0.002f))
        {
            for (var x = w / 8f; x < w; x += w / 8f)
            {
                c.DrawLine(x, 0, x, h, grid);
            }

            for (var y = h / 10f; y < h; y += h / 10f)
            {
                c.DrawLine(0, y, w, y, grid);
            }
        }

        // The boatman's route down the coast to a cross in the bay.
        using (var route = Palette.Stroke(Palette.Crimson, w * 0.008f))
        {
            route.PathEffect = SKPathEffect.CreateDash([w * 0.025f, w * 0.018f], 0);
            using var path = new SKPath();
            path.MoveTo(w * 0.55f, h * 0.06f);
            path.CubicTo(w * 0.85f, h * 0.3f, w * 0.5f, h * 0.55f, w * 0.7f, h * 0.8f);
            c.DrawPath(path, route);
        }

        using (var cross = Palette.Stroke(Palette.Crimson, w * 0.014f))
        {
            c.DrawLine(w * 0.66f, h * 0.77f, w * 0.74f, h * 0.83f, cross);
            c.DrawLine(w * 0.74f, h * 0.77f, w * 0.66f, h * 0.83f, cross);
        }

        // A compass rose in the top corner of the sea and a lighthouse on the coast.
        var rose = new SKPoint(w * 0.84f, h * 0.13f);
        using (var ink = Palette.Fill(Palette.Ink))
        using (var needle = new SKPath())
        {
            needle.MoveTo(rose.X, rose.Y - h * 0.08f);
            needle.LineTo(rose.X + w * 0.03f, rose.Y);
            needle.LineTo(rose.X, rose.Y + h * 0.08f);
            needle.LineTo(rose.X - w * 0.03f, rose.Y);
            needle.Close();
            c.DrawPath(needle, ink);
        }

        using (var tower = Palette.Fill(Palette.Crimson))
        {
            c.DrawRect(w * 0.2f, h * 0.42f, w * 0.03f, h * 0.08f, tower);
        }

        using var glow = Palette.Fill(Palette.Gold.WithAlpha(170));
        c.DrawCircle(w * 0.215f, h * 0.415f, w * 0.025f, glow);
    }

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
