/*
 * Draws one named icon into a box on a canvas. Draw fits a square into the box, maps unit
 * coordinates onto it through the local P, prepares its paints from a single colour, then lets a
 * switch on the name place the shapes. Shapes are painted back to front, so a later one covers or
 * cuts an earlier one. Strokes and Star hold drawing that several glyphs share, and Clear supplies
 * the paint that erases. An unknown name ends in a ContentBuildException.
 */
using SkiaSharp;

namespace Casefile.Content;

/// <summary>The icon family: simple filled glyphs drawn into a square box, one colour each.</summary>
internal static class Glyphs
{
    /// <summary>
    /// Appears in the error for an unknown glyph, while the switch in Draw decides what can be
    /// drawn. The two agree name for name, so a new icon has to be added in both places.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "crystal", "key", "coin", "badge", "energy", "ticket", "heart", "lock", "clock", "star", "magnifier",
        "file", "phone", "close", "back", "plus", "check", "gear", "wheel", "book", "person", "arrow",
        "footprint", "gift", "calendar", "hanger", "piggy", "reset", "globe",
        "hand",
    ];

    /// <summary>
    /// Glyph names are matched exactly, case included. The icon keeps its proportions in an oblong
    /// box: for a box 100 wide and 60 high at the origin, s is 60, x0 is 20 and y0 is 0, so the
    /// icon sits in the middle.
    /// </summary>
    public static void Draw(SKCanvas c, string glyph, SKRect box, SKColor color)
    {
        var s = Math.Min(box.Width, box.Height);
        var x0 = box.MidX - s / 2;
        var y0 = box.MidY - s / 2;
        // Maps 0 to 1 across the square to canvas points; lengths and stroke widths are multiplied
        // by s directly, so the whole icon scales together.
        SKPoint P(float u, float v) => new(x0 + u * s, y0 + v * s);
        using var fill = Palette.Fill(color);
        using var dark = Palette.Fill(Palette.Shade(color, 0.72f));
        using var light = Palette.Fill(Palette.Mix(color, SKColors.White, 0.45f));
        using var line = Palette.Stroke(color, s * 0.1f);
        // Starts empty and serves only the chosen case. A glyph that needs a second outline of
        // another colour makes its own path, since points added here would join the first.
        using var path = new SKPath();
        switch (glyph)
        {
            case "crystal":
                path.MoveTo(P(0.3f, 0.18f)); path.LineTo(P(0.7f, 0.18f)); path.LineTo(P(0.9f, 0.4f)); path.LineTo(P(0.5f, 0.88f)); path.LineTo(P(0.1f, 0.4f)); path.Close();
                c.DrawPath(path, fill);
                using (var facet = new SKPath())
                {
                    facet.MoveTo(P(0.1f, 0.4f)); facet.LineTo(P(0.9f, 0.4f)); facet.LineTo(P(0.5f, 0.88f)); facet.Close();
                    c.DrawPath(facet, dark);
                    // Without the reset, the lower triangle would still be in the path and be
                    // painted over in the light shade.
                    facet.Reset();
                    facet.MoveTo(P(0.3f, 0.18f)); facet.LineTo(P(0.5f, 0.18f)); facet.LineTo(P(0.36f, 0.4f)); facet.LineTo(P(0.1f, 0.4f)); facet.Close();
                    c.DrawPath(facet, light);
                }
                break;
            case "key":
                c.DrawCircle(P(0.32f, 0.38f), s * 0.2f, fill);
                // Erasing comes straight after the disc and before the shaft. The hole ends at u =
                // 0.32 + 0.08 = 0.40 and the shaft starts at 0.45, so the two stay apart.
                c.DrawCircle(P(0.32f, 0.38f), s * 0.08f, Clear());
                c.DrawRoundRect(SKRect.Create(P(0.45f, 0.34f), new SKSize(s * 0.45f, s * 0.1f)), s * 0.03f, s * 0.03f, fill);
                c.DrawRect(SKRect.Create(P(0.72f, 0.42f), new SKSize(s * 0.08f, s * 0.16f)), fill);
                c.DrawRect(SKRect.Create(P(0.83f, 0.42f), new SKSize(s * 0.07f, s * 0.22f)), fill);
                break;
            case "coin":
                c.DrawCircle(P(0.5f, 0.5f), s * 0.4f, dark);
                // The face is smaller and sits higher than the dark disc. Both reach v = 0.10 at
                // the top, but the face ends at 0.84 and the disc at 0.90, which leaves a dark rim
                // below.
                c.DrawCircle(P(0.5f, 0.47f), s * 0.37f, fill);
                c.DrawCircle(P(0.5f, 0.47f), s * 0.26f, Palette.Stroke(Palette.Shade(color, 0.8f), s * 0.05f));
                Star(c, P(0.5f, 0.47f), s * 0.15f, s * 0.065f, light);
                break;
            case "badge":
                path.MoveTo(P(0.5f, 0.1f)); path.LineTo(P(0.86f, 0.24f)); path.LineTo(P(0.8f, 0.62f)); path.LineTo(P(0.5f, 0.9f)); path.LineTo(P(0.2f, 0.62f)); path.LineTo(P(0.14f, 0.24f)); path.Close();
                c.DrawPath(path, fill);
                Star(c, P(0.5f, 0.46f), s * 0.2f, s * 0.085f, light);
                break;
            case "energy":
                path.MoveTo(P(0.58f, 0.08f)); path.LineTo(P(0.22f, 0.56f)); path.LineTo(P(0.46f, 0.56f)); path.LineTo(P(0.38f, 0.92f)); path.LineTo(P(0.8f, 0.4f)); path.LineTo(P(0.55f, 0.4f)); path.Close();
                c.DrawPath(path, fill);
                break;
            case "ticket":
                path.AddRoundRect(new SKRoundRect(SKRect.Create(P(0.1f, 0.26f), new SKSize(s * 0.8f, s * 0.48f)), s * 0.08f));
                c.DrawPath(path, fill);
                // Centred on the slip's left and right edges, at 0.1 and 0.9, so half of each
                // circle bites into the paper as a notch.
                c.DrawCircle(P(0.1f, 0.5f), s * 0.08f, Clear());
                c.DrawCircle(P(0.9f, 0.5f), s * 0.08f, Clear());
                Star(c, P(0.5f, 0.5f), s * 0.15f, s * 0.065f, light);
                break;
            case "heart":
                path.MoveTo(P(0.5f, 0.86f));
                // The first curve climbs the left side to the dip at (0.5, 0.3); the second uses
                // the same control points mirrored about u = 0.5, in reverse order, to return to
                // the tip.
                path.CubicTo(P(0.05f, 0.55f), P(0.12f, 0.12f), P(0.5f, 0.3f));
                path.CubicTo(P(0.88f, 0.12f), P(0.95f, 0.55f), P(0.5f, 0.86f));
                path.Close();
                c.DrawPath(path, fill);
                break;
            case "lock":
                c.DrawRoundRect(SKRect.Create(P(0.2f, 0.44f), new SKSize(s * 0.6f, s * 0.46f)), s * 0.08f, s * 0.08f, fill);
                using (var shackle = Palette.Stroke(color, s * 0.1f))
                {
                    // Skia measures angles clockwise from the right, so 180 plus 180 is the upper
                    // half of the oval. Its ends lie at v = 0.37, where the two straight lines
                    // take over and run into the body at 0.44.
                    c.DrawArc(SKRect.Create(P(0.3f, 0.12f), new SKSize(s * 0.4f, s * 0.5f)), 180, 180, false, shackle);
                }

                c.DrawLine(P(0.3f, 0.37f), P(0.3f, 0.46f), line);
                c.DrawLine(P(0.7f, 0.37f), P(0.7f, 0.46f), line);
                c.DrawCircle(P(0.5f, 0.64f), s * 0.06f, dark);
                break;
            case "clock":
                c.DrawCircle(P(0.5f, 0.5f), s * 0.4f, fill);
                using (var hand = Palette.Stroke(Palette.Shade(color, 0.45f), s * 0.07f))
                {
                    c.DrawLine(P(0.5f, 0.5f), P(0.5f, 0.26f), hand);
                    c.DrawLine(P(0.5f, 0.5f), P(0.68f, 0.58f), hand);
                }
                break;
            case "star":
                // The centre is below the middle because a five-pointed star reaches up by its
                // full radius but down by only about 0.81 of it: here from 0.11 to 0.87.
                Star(c, P(0.5f, 0.53f), s * 0.42f, s * 0.18f, fill);
                break;
            case "magnifier":
                using (var ring = Palette.Stroke(color, s * 0.11f))
                {
                    c.DrawCircle(P(0.42f, 0.42f), s * 0.24f, ring);
                    // Begins within the ring's own stroke: (0.6, 0.6) is about 0.25 from the
                    // centre and the stroke covers 0.185 to 0.295, so no gap shows.
                    c.DrawLine(P(0.6f, 0.6f), P(0.84f, 0.84f), Palette.Stroke(color, s * 0.15f));
                }
                c.DrawCircle(P(0.42f, 0.42f), s * 0.17f, Palette.Fill(color.WithAlpha(70)));
                break;
            case "file":
                path.MoveTo(P(0.12f, 0.26f)); path.LineTo(P(0.4f, 0.26f)); path.LineTo(P(0.48f, 0.34f)); path.LineTo(P(0.88f, 0.34f));
                path.LineTo(P(0.88f, 0.82f)); path.LineTo(P(0.12f, 0.82f)); path.Close();
                c.DrawPath(path, dark);
                c.DrawRoundRect(SKRect.Create(P(0.12f, 0.4f), new SKSize(s * 0.76f, s * 0.42f)), s * 0.04f, s * 0.04f, fill);
                break;
            case "phone":
                c.DrawRoundRect(SKRect.Create(P(0.28f, 0.1f), new SKSize(s * 0.44f, s * 0.8f)), s * 0.08f, s * 0.08f, fill);
                c.DrawRoundRect(SKRect.Create(P(0.33f, 0.18f), new SKSize(s * 0.34f, s * 0.56f)), s * 0.03f, s * 0.03f, dark);
                c.DrawCircle(P(0.5f, 0.82f), s * 0.04f, dark);
                break;
            case "close":
                Strokes(c, color, s * 0.13f, (P(0.26f, 0.26f), P(0.74f, 0.74f)), (P(0.74f, 0.26f), P(0.26f, 0.74f)));
                break;
            case "back":
                Strokes(c, color, s * 0.13f, (P(0.62f, 0.2f), P(0.32f, 0.5f)), (P(0.32f, 0.5f), P(0.62f, 0.8f)));
                break;
            case "plus":
                Strokes(c, color, s * 0.14f, (P(0.5f, 0.22f), P(0.5f, 0.78f)), (P(0.22f, 0.5f), P(0.78f, 0.5f)));
                break;
            case "check":
                Strokes(c, color, s * 0.13f, (P(0.22f, 0.52f), P(0.42f, 0.72f)), (P(0.42f, 0.72f), P(0.8f, 0.3f)));
                break;
            case "gear":
                for (var i = 0; i < 8; i++)
                {
                    // Each tooth is the same upright bar turned about the square's centre. Saving
                    // and restoring keeps the turns from adding up, so the angles are 0, 45, 90
                    // and so on to 315.
                    c.Save();
                    c.RotateDegrees(i * 45, x0 + s / 2, y0 + s / 2);
                    c.DrawRoundRect(SKRect.Create(P(0.43f, 0.1f), new SKSize(s * 0.14f, s * 0.2f)), s * 0.03f, s * 0.03f, fill);
                    c.Restore();
                }
                c.DrawCircle(P(0.5f, 0.5f), s * 0.3f, fill);
                c.DrawCircle(P(0.5f, 0.5f), s * 0.12f, Clear());
                break;
            case "wheel":
                c.DrawCircle(P(0.5f, 0.5f), s * 0.4f, dark);
                // Stepping by two draws wedges at 0, 90, 180 and 270 degrees, each 45 wide; the
                // dark disc shows through the gaps and as a thin rim.
                for (var i = 0; i < 8; i += 2)
                {
                    using var wedge = new SKPath();
                    wedge.MoveTo(P(0.5f, 0.5f));
                    wedge.ArcTo(SKRect.Create(P(0.13f, 0.13f), new SKSize(s * 0.74f, s * 0.74f)), i * 45, 45, false);
                    wedge.Close();
                    c.DrawPath(wedge, light);
                }
                c.DrawCircle(P(0.5f, 0.5f), s * 0.08f, fill);
                break;
            case "book":
                c.DrawRoundRect(SKRect.Create(P(0.18f, 0.14f), new SKSize(s * 0.64f, s * 0.72f)), s * 0.05f, s * 0.05f, fill);
                c.DrawRect(SKRect.Create(P(0.18f, 0.14f), new SKSize(s * 0.1f, s * 0.72f)), dark);
                c.DrawRect(SKRect.Create(P(0.36f, 0.3f), new SKSize(s * 0.36f, s * 0.06f)), light);
                break;
            case "person":
                c.DrawCircle(P(0.5f, 0.34f), s * 0.17f, fill);
                path.AddRoundRect(new SKRoundRect(SKRect.Create(P(0.2f, 0.56f), new SKSize(s * 0.6f, s * 0.34f)), s * 0.16f));
                c.DrawPath(path, fill);
                break;
            case "arrow":
                // Points up: a head over a shaft, with a darker edge on the right for depth.
                path.MoveTo(P(0.5f, 0.08f)); path.LineTo(P(0.86f, 0.46f)); path.LineTo(P(0.64f, 0.46f)); path.LineTo(P(0.64f, 0.9f));
                path.LineTo(P(0.36f, 0.9f)); path.LineTo(P(0.36f, 0.46f)); path.LineTo(P(0.14f, 0.46f)); path.Close();
                c.DrawPath(path, fill);
                c.DrawRect(SKRect.Create(P(0.56f, 0.5f), new SKSize(s * 0.08f, s * 0.4f)), dark);
                break;
            case "footprint":
                // A boot print: the sole with its toe, a gap, the heel.
                c.DrawOval(P(0.5f, 0.34f), new SKSize(s * 0.2f, s * 0.25f), fill);
                // The size given here is a pair of radii, not a width and height: the sole above
                // ends at v = 0.34 + 0.25 = 0.59 and the heel starts at 0.61.
                c.DrawOval(P(0.5f, 0.74f), new SKSize(s * 0.16f, s * 0.13f), fill);
                c.DrawOval(P(0.47f, 0.3f), new SKSize(s * 0.07f, s * 0.1f), light);
                break;
            case "gift":
                // A box with its lid, a ribbon down the middle and a bow on top.
                c.DrawRoundRect(SKRect.Create(P(0.18f, 0.44f), new SKSize(s * 0.64f, s * 0.42f)), s * 0.04f, s * 0.04f, fill);
                c.DrawRoundRect(SKRect.Create(P(0.12f, 0.32f), new SKSize(s * 0.76f, s * 0.14f)), s * 0.04f, s * 0.04f, dark);
                c.DrawRect(SKRect.Create(P(0.45f, 0.32f), new SKSize(s * 0.1f, s * 0.54f)), light);
                c.DrawOval(P(0.38f, 0.24f), new SKSize(s * 0.12f, s * 0.08f), fill);
                c.DrawOval(P(0.62f, 0.24f), new SKSize(s * 0.12f, s * 0.08f), fill);
                break;
            case "calendar":
                // A page with its binding rings and a grid of days, one marked.
                c.DrawRoundRect(SKRect.Create(P(0.14f, 0.2f), new SKSize(s * 0.72f, s * 0.66f)), s * 0.07f, s * 0.07f, fill);
                c.DrawRect(SKRect.Create(P(0.14f, 0.3f), new SKSize(s * 0.72f, s * 0.12f)), dark);
                c.DrawRoundRect(SKRect.Create(P(0.3f, 0.12f), new SKSize(s * 0.08f, s * 0.16f)), s * 0.03f, s * 0.03f, dark);
                c.DrawRoundRect(SKRect.Create(P(0.62f, 0.12f), new SKSize(s * 0.08f, s * 0.16f)), s * 0.03f, s * 0.03f, dark);
                for (var row = 0; row < 2; row++)
                {
                    for (var col = 0; col < 3; col++)
                    {
                        var cell = SKRect.Create(P(0.24f + col * 0.19f, 0.5f + row * 0.16f), new SKSize(s * 0.13f, s * 0.1f));
                        // The marked day is the first cell, erased to a hole rather than painted;
                        // the other five are light.
                        c.DrawRect(cell, row == 0 && col == 0 ? Clear() : light);
                    }
                }
                break;
            case "hanger":
                // A coat hanger: the hook, then the shoulders and the bar.
                using (var wire = Palette.Stroke(color, s * 0.07f))
                {
                    // Starts at 160 degrees and sweeps 250, ending at 410, that is 50, so the
                    // hook's opening lies at the bottom.
                    c.DrawArc(SKRect.Create(P(0.42f, 0.12f), new SKSize(s * 0.16f, s * 0.16f)), 160, 250, false, wire);
                    path.MoveTo(P(0.5f, 0.3f)); path.LineTo(P(0.88f, 0.66f)); path.LineTo(P(0.12f, 0.66f)); path.Close();
                    c.DrawPath(path, wire);
                }
                c.DrawRoundRect(SKRect.Create(P(0.1f, 0.64f), new SKSize(s * 0.8f, s * 0.1f)), s * 0.04f, s * 0.04f, fill);
                break;
            case "piggy":
                // A piggy bank side on: the body, an ear, the snout, two legs and the coin slot on its back.
                c.DrawOval(P(0.48f, 0.56f), new SKSize(s * 0.36f, s * 0.26f), fill);
                using (var ear = new SKPath())
                {
                    ear.MoveTo(P(0.56f, 0.34f)); ear.LineTo(P(0.7f, 0.2f)); ear.LineTo(P(0.72f, 0.38f)); ear.Close();
                    c.DrawPath(ear, dark);
                }
                c.DrawRoundRect(SKRect.Create(P(0.8f, 0.5f), new SKSize(s * 0.12f, s * 0.14f)), s * 0.04f, s * 0.04f, dark);
                c.DrawRect(SKRect.Create(P(0.26f, 0.76f), new SKSize(s * 0.1f, s * 0.14f)), dark);
                c.DrawRect(SKRect.Create(P(0.58f, 0.76f), new SKSize(s * 0.1f, s * 0.14f)), dark);
                // The slot and the eye below are erased from the finished body, so they must
                // follow it.
                c.DrawRoundRect(SKRect.Create(P(0.36f, 0.33f), new SKSize(s * 0.18f, s * 0.05f)), s * 0.02f, s * 0.02f, Clear());
                c.DrawCircle(P(0.68f, 0.48f), s * 0.035f, Clear());
                break;
            case "reset":
                // Start again: three quarters of a ring turning clockwise, its head at the upper left.
                using (var ring = Palette.Stroke(color, s * 0.12f))
                {
                    // Runs from 300 degrees through 270 more to 210, at the left and slightly up,
                    // where the triangle that follows covers the end as the arrow head.
                    c.DrawArc(SKRect.Create(P(0.2f, 0.2f), new SKSize(s * 0.6f, s * 0.6f)), 300, 270, false, ring);
                }
                path.MoveTo(P(0.36f, 0.12f)); path.LineTo(P(0.38f, 0.44f)); path.LineTo(P(0.08f, 0.28f)); path.Close();
                c.DrawPath(path, fill);
                break;
            case "globe":
                // Languages: a globe with its equator, two parallels and a meridian's ellipse.
                using (var ring = Palette.Stroke(color, s * 0.08f))
                {
                    c.DrawCircle(P(0.5f, 0.5f), s * 0.36f, ring);
                    c.DrawOval(P(0.5f, 0.5f), new SKSize(s * 0.15f, s * 0.36f), ring);
                    c.DrawLine(P(0.14f, 0.5f), P(0.86f, 0.5f), ring);
                    // The parallels stop at 0.22 and 0.78, within the width of the ring's stroke,
                    // so they join it without poking out.
                    c.DrawLine(P(0.22f, 0.32f), P(0.78f, 0.32f), ring);
                    c.DrawLine(P(0.22f, 0.68f), P(0.78f, 0.68f), ring);
                }
                break;
            case "hand":
                // A hand pointing up to tap: the raised finger, the folded ones on the palm, the thumb at its side.
                c.DrawRoundRect(SKRect.Create(P(0.36f, 0.08f), new SKSize(s * 0.16f, s * 0.5f)), s * 0.08f, s * 0.08f, fill);
                c.DrawRoundRect(SKRect.Create(P(0.3f, 0.46f), new SKSize(s * 0.48f, s * 0.44f)), s * 0.14f, s * 0.14f, fill);
                for (var k = 0; k < 3; k++)
                {
                    // Each folded finger sits 0.09 further right and 0.03 lower than the one
                    // before, and being 0.1 wide it overlaps its neighbour. The last is dark to
                    // set the edge apart.
                    c.DrawRoundRect(SKRect.Create(P(0.52f + (k * 0.09f), 0.38f + (k * 0.03f)), new SKSize(s * 0.1f, s * 0.22f)), s * 0.05f, s * 0.05f, k == 2 ? dark : fill);
                }

                using (var thumb = new SKPath())
                {
                    thumb.MoveTo(P(0.34f, 0.62f)); thumb.LineTo(P(0.16f, 0.5f)); thumb.LineTo(P(0.12f, 0.58f)); thumb.LineTo(P(0.3f, 0.78f)); thumb.Close();
                    c.DrawPath(thumb, fill);
                }

                // A thin line at 0.52, where the raised finger ends and the folded ones begin; it
                // goes last because the palm would cover it.
                c.DrawRect(SKRect.Create(P(0.52f, 0.5f), new SKSize(s * 0.02f, s * 0.12f)), dark);
                break;
            default:
                throw new ContentBuildException($"Unknown glyph '{glyph}' (one of {string.Join(", ", Names)})");
        }
    }

    // Punches a hole through what was drawn, so icons read on any background.
    private static SKPaint Clear() => new() { IsAntialias = true, BlendMode = SKBlendMode.Clear };

    /// <summary>
    /// Draws separate segments with one shared pen, so joints look closed only where two segments
    /// share an end point.
    /// </summary>
    private static void Strokes(SKCanvas c, SKColor color, float width, params (SKPoint From, SKPoint To)[] lines)
    {
        using var pen = Palette.Stroke(color, width);
        foreach (var (from, to) in lines)
        {
            c.DrawLine(from, to, pen);
        }
    }

    /// <summary>
    /// Lays ten corners alternately on the outer and inner radius, 36 degrees apart, starting
    /// straight up because y grows downwards. With outer 10 and inner 4 around the origin, the
    /// first is (0, -10) and the second, at -54 degrees, about (2.35, -3.24). The paint belongs to
    /// the caller and is not disposed here.
    /// </summary>
    public static void Star(SKCanvas c, SKPoint centre, float outer, float inner, SKPaint paint)
    {
        using var path = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = -Math.PI / 2 + i * Math.PI / 5;
            var p = new SKPoint(centre.X + (float)(Math.Cos(a) * r), centre.Y + (float)(Math.Sin(a) * r));
            if (i == 0)
            {
                path.MoveTo(p);
            }
            else
            {
                path.LineTo(p);
            }
        }
        path.Close();
        c.DrawPath(path, paint);
    }
}
