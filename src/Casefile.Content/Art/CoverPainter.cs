/*
 * Paints a whole book cover from a sprite's size, name and arguments. Cover works from back to
 * front: sky, stars, two skylines, the lit emblem, the bands, then a vignette over everything.
 * Stars and buildings are placed from a seed picked from the sprite's name, so the same seed gives
 * the same picture. Skyline is called twice with related seeds, the second row darker and lower.
 */
using SkiaSharp;

namespace Casefile.Content;

/// <summary>
/// Book covers: a night sky in the book's hue over a city skyline, an emblem glyph in a lamp-lit circle
/// and paper bands where the interface sets the title. Wide covers use the same scene side by side.
/// </summary>
internal static class CoverPainter
{
    public static void Cover(SKCanvas c, SpriteSpec s)
    {
        var r = new SKRect(0, 0, s.Width, s.Height);
        var hue = Palette.Parse(s.Str("hue", "violet"));
        using (var sky = Palette.Vertical(r, Palette.Mix(Palette.Navy, hue, 0.55f), Palette.Navy))
        {
            c.DrawRect(r, sky);
        }

        var unit = Math.Min(s.Width, s.Height);
        var seed = Palette.Pick(s.Name, 1000);
        using (var starPaint = Palette.Fill(Palette.Paper.WithAlpha(150)))
        {
            for (var i = 0; i < 14; i++)
            {
                // Multiplying by 97 and 61 and wrapping at 1000 scatters the stars without a
                // random source: each step moves x by 0.097 of the width, wrapping round, and y
                // stays in the top 45% of the height.
                var x = (seed * 37 + i * 97) % 1000 / 1000f * s.Width;
                var y = (seed * 53 + i * 61) % 1000 / 1000f * s.Height * 0.45f;
                c.DrawCircle(x, y, unit * 0.006f + i % 3 * unit * 0.002f, starPaint);
            }
        }
        Skyline(c, r, seed, Palette.Shade(Palette.Navy, 0.7f), 0.62f);
        // Widths repeat modulo 7, so adding 7 keeps the same building edges while heights and lit
        // windows change.
        Skyline(c, r, seed + 7, Palette.Shade(Palette.Navy, 0.45f), 0.72f);

        var centre = new SKPoint(r.MidX, r.Height * (s.Height > s.Width ? 0.4f : 0.45f));
        var radius = unit * 0.24f;
        using (var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(centre, radius * 1.8f, [Palette.Amber.WithAlpha(150), SKColors.Transparent], SKShaderTileMode.Clamp),
        })
        {
            c.DrawCircle(centre, radius * 1.8f, glow);
        }

        using (var disc = Palette.Fill(Palette.Mix(hue, Palette.Navy, 0.35f)))
        {
            c.DrawCircle(centre, radius, disc);
        }

        using (var ring = Palette.Stroke(Palette.Gold, unit * 0.015f))
        {
            c.DrawCircle(centre, radius, ring);
        }

        // The box is 1.4 radii wide, so its corners lie 0.7 × √2 = 0.99 radii out, just inside the
        // ring.
        Glyphs.Draw(c, s.Str("emblem", "magnifier"), SKRect.Create(centre.X - radius * 0.7f, centre.Y - radius * 0.7f, radius * 1.4f, radius * 1.4f), Palette.Paper);

        using var band = Palette.Fill(Palette.Paper.WithAlpha(225));
        var bandTop = s.Height * 0.8f;
        c.DrawRoundRect(new SKRect(s.Width * 0.12f, bandTop, s.Width * 0.88f, bandTop + s.Height * 0.06f), unit * 0.02f, unit * 0.02f, band);
        using var thin = Palette.Fill(Palette.Gold.WithAlpha(200));
        c.DrawRoundRect(new SKRect(s.Width * 0.3f, bandTop + s.Height * 0.085f, s.Width * 0.7f, bandTop + s.Height * 0.105f), unit * 0.01f, unit * 0.01f, thin);
        UiPainter.Vignette(c, r, 0.5f);
    }

    private static void Skyline(SKCanvas c, SKRect r, int seed, SKColor color, float baseLine)
    {
        using var paint = Palette.Fill(color);
        using var windows = Palette.Fill(Palette.Amber.WithAlpha(170));
        var x = 0f;
        var i = 0;
        while (x < r.Width)
        {
            // Widths run from 0.08 to 0.17 of the canvas and stay positive, which ends the loop;
            // the last building may overrun the right edge.
            var w = r.Width * (0.08f + (seed + i * 13) % 7 * 0.015f);
            var h = r.Height * (0.12f + (seed + i * 29) % 9 * 0.03f);
            var top = r.Height * baseLine - h;
            c.DrawRect(new SKRect(x, top, x + w, r.Bottom), paint);
            if ((seed + i) % 3 == 0)
            {
                c.DrawRect(SKRect.Create(x + w * 0.35f, top + h * 0.25f, w * 0.18f, h * 0.08f), windows);
            }

            x += w;
            i++;
        }
    }
}
