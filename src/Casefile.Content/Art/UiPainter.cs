/*
 * Paints the plain interface sprites straight from their arguments, with a fallback for each one
 * left out. Every method stands alone and works in pixels from the sprite's top left corner; only
 * Gradient calls another, Vignette, to darken its edges. Shapes are layered from back to front,
 * and most are set in from the sprite's border so that outlines and shadows have room. Icon and
 * Flag also change the canvas state and restore it themselves.
 */
using SkiaSharp;

namespace Casefile.Content;

/// <summary>Panels, buttons, frames, bars, icons and flat backgrounds of the interface atlases.</summary>
internal static class UiPainter
{
    public static void Panel(SKCanvas c, SpriteSpec s)
    {
        var radius = s.Num("radius", 28);
        var inset = s.Num("shadow", 0);
        // The margin is uneven to leave more room below for the shadow: a "shadow" of 12 gives 12
        // at the sides, 6 above and 18 below. At 0 the panel fills the sprite.
        var r = new SKRect(inset, inset * 0.5f, s.Width - inset, s.Height - inset * 1.5f);
        var fill = Palette.Parse(s.Str("fill", "slate"));
        using (var paint = Palette.Vertical(r, Palette.Mix(fill, SKColors.White, 0.06f), fill))
        {
            if (inset > 0)
            {
                paint.ImageFilter = Palette.DropShadow(inset / 12f);
            }

            c.DrawRoundRect(r, radius, radius, paint);
        }
        if (s.Args["stroke"] is not null)
        {
            var w = s.Num("stroke_width", 3);
            // A stroke is centred on its path, so pulling the path in by half the width puts the
            // outline's outer edge on the panel's edge. The radius shrinks by the same half, 28 to
            // 26.5 for a width of 3, to keep the corners parallel.
            r.Inflate(-w / 2, -w / 2);
            using var stroke = Palette.Stroke(Palette.Parse(s.Str("stroke", "steel")), w);
            c.DrawRoundRect(r, radius - w / 2, radius - w / 2, stroke);
        }
    }

    public static void Button(SKCanvas c, SpriteSpec s)
    {
        var radius = s.Num("radius", 28);
        var color = Palette.Parse(s.Str("fill", "amber"));
        // The face stops 6 pixels above the bottom; the lip, the same shape 4 lower, shows beneath
        // it as a darker rim and still ends 2 pixels inside the sprite.
        var r = new SKRect(2, 2, s.Width - 2, s.Height - 6);
        var lip = r;
        lip.Offset(0, 4);
        using (var under = Palette.Fill(Palette.Shade(color, 0.62f)))
        {
            c.DrawRoundRect(lip, radius, radius, under);
        }

        using (var face = Palette.Vertical(r, Palette.Mix(color, SKColors.White, 0.18f), color))
        {
            c.DrawRoundRect(r, radius, radius, face);
        }

        // Pulling the ends in by 0.6 of the radius keeps the gloss out of the rounded corners.
        var shine = new SKRect(r.Left + radius * 0.6f, r.Top + 4, r.Right - radius * 0.6f, r.Top + r.Height * 0.35f);
        using var gloss = Palette.Fill(SKColors.White.WithAlpha(38));
        c.DrawRoundRect(shine, radius * 0.5f, radius * 0.5f, gloss);
    }

    public static void Frame(SKCanvas c, SpriteSpec s)
    {
        var w = s.Num("stroke_width", 6);
        var radius = s.Num("radius", 24);
        // Half the stroke falls outside its path, so the path is set in by that half; otherwise
        // the sprite's border would cut the line.
        var r = new SKRect(w / 2, w / 2, s.Width - w / 2, s.Height - w / 2);
        using var stroke = Palette.Stroke(Palette.Parse(s.Str("stroke", "gold")), w);
        c.DrawRoundRect(r, radius, radius, stroke);
    }

    public static void Bar(SKCanvas c, SpriteSpec s)
    {
        var r = new SKRect(0, 0, s.Width, s.Height);
        // A radius of half the height makes both ends full half circles.
        var radius = s.Height / 2f;
        var color = Palette.Parse(s.Str("fill", "teal"));
        using var paint = Palette.Vertical(r, Palette.Mix(color, SKColors.White, 0.2f), Palette.Shade(color, 0.85f));
        c.DrawRoundRect(r, radius, radius, paint);
    }

    public static void Icon(SKCanvas c, SpriteSpec s)
    {
        var box = new SKRect(0, 0, s.Width, s.Height);
        var background = s.Str("background", "none");
        var inner = box;
        if (background != "none")
        {
            var bg = Palette.Parse(s.Str("background_color", "slate"));
            var plate = new SKRect(box.Left + 4, box.Top + 3, box.Right - 4, box.Bottom - 7);
            using var paint = Palette.Vertical(plate, Palette.Mix(bg, SKColors.White, 0.1f), bg);
            paint.ImageFilter = Palette.DropShadow(Math.Min(s.Width, s.Height) / 96f);
            // Any background other than "none" or "circle" gives the rounded square.
            if (background == "circle")
            {
                c.DrawOval(plate, paint);
            }
            else
            {
                c.DrawRoundRect(plate, plate.Width * 0.22f, plate.Height * 0.22f, paint);
            }

            // The glyph gets the middle 68% of the plate each way: a 96 by 96 icon has an 88 by 86
            // plate and leaves about 60 by 58 for the glyph.
            inner = new SKRect(plate.Left + plate.Width * 0.16f, plate.Top + plate.Height * 0.16f, plate.Right - plate.Width * 0.16f, plate.Bottom - plate.Height * 0.16f);
        }
        // A picture not found yet shows blurred ("blur": the blur's radius in pixels).
        var blur = s.Num("blur", 0);
        if (blur > 0)
        {
            using var layer = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(blur, blur) };
            // The glyph is collected on its own layer and blurred when that layer is restored, so
            // the plate already drawn stays sharp. The later test must match this one to keep
            // saves and restores paired.
            c.SaveLayer(layer);
        }

        Glyphs.Draw(c, s.Str("glyph", "star"), inner, Palette.Parse(s.Str("color", "gold")));
        if (blur > 0)
        {
            c.Restore();
        }
    }

    /// <summary>
    /// A small flag of a language: horizontal "stripes" (top to bottom), or with "cross" a field ("fill") under
    /// a broad light cross and a narrow coloured one, each with its diagonals.
    /// </summary>
    public static void Flag(SKCanvas c, SpriteSpec s)
    {
        var r = new SKRect(1, 1, s.Width - 1, s.Height - 1);
        using var clip = new SKRoundRect(r, s.Height * 0.12f);
        c.Save();
        c.ClipRoundRect(clip, antialias: true);
        // A list of stripes with at least one entry wins over the cross; an empty list falls
        // through to the cross.
        if (s.Args["stripes"] is Newtonsoft.Json.Linq.JArray stripes && stripes.Count > 0)
        {
            var band = r.Height / stripes.Count;
            for (var i = 0; i < stripes.Count; i++)
            {
                using var paint = Palette.Fill(Palette.Parse(stripes[i].ToString()));
                // The extra half pixel lets each stripe run under the next, so no thin seam shows
                // between them; the last one's excess is cut by the clip.
                c.DrawRect(new SKRect(r.Left, r.Top + (band * i), r.Right, r.Top + (band * (i + 1)) + 0.5f), paint);
            }
        }
        else
        {
            using (var field = Palette.Fill(Palette.Parse(s.Str("fill", "navy"))))
            {
                c.DrawRect(r, field);
            }

            var light = Palette.Parse(s.Str("light", "paper"));
            var cross = Palette.Parse(s.Str("cross", "crimson"));
            foreach (var (color, width) in new[] { (light, r.Height * 0.3f), (cross, r.Height * 0.14f) })
            {
                using var stroke = Palette.Stroke(color, width);
                stroke.StrokeCap = SKStrokeCap.Butt;
                c.DrawLine(r.Left, r.Top, r.Right, r.Bottom, stroke);
                c.DrawLine(r.Left, r.Bottom, r.Right, r.Top, stroke);
                stroke.StrokeWidth = width * 1.4f;
                c.DrawLine(r.MidX, r.Top, r.MidX, r.Bottom, stroke);
                c.DrawLine(r.Left, r.MidY, r.Right, r.MidY, stroke);
            }
        }

        // The clip has to go before the edge is drawn, or it would cut away the outer half of that
        // 2 pixel line.
        c.Restore();
        using var edge = Palette.Stroke(SKColors.Black.WithAlpha(60), 2);
        c.DrawRoundRect(clip, edge);
    }

    /// <summary>
    /// A clue's note: a slip of "fill" with a folded corner, ruled "lines" across it and a "pin" at its top left.
    /// </summary>
    public static void Note(SKCanvas c, SpriteSpec s)
    {
        var r = new SKRect(4, 4, s.Width - 4, s.Height - 6);
        // The smaller limit keeps the fold in proportion on both long and tall slips: at 300 by 80
        // it is min(23.8, 35) = 23.8.
        var fold = Math.Min(r.Height * 0.34f, r.Width * 0.12f);
        var fill = Palette.Parse(s.Str("fill", "paper"));
        using var slip = new SKPath();
        slip.MoveTo(r.Left, r.Top);
        slip.LineTo(r.Right - fold, r.Top);
        slip.LineTo(r.Right, r.Top + fold);
        slip.LineTo(r.Right, r.Bottom);
        slip.LineTo(r.Left, r.Bottom);
        slip.Close();
        using (var paint = Palette.Vertical(r, Palette.Mix(fill, SKColors.White, 0.12f), Palette.Shade(fill, 0.9f)))
        {
            paint.ImageFilter = Palette.DropShadow(2.5f);
            c.DrawPath(slip, paint);
        }

        using (var corner = new SKPath())
        {
            // This triangle mirrors the cut-off corner across the slanted edge, so it reads as the
            // flap turned down.
            corner.MoveTo(r.Right - fold, r.Top);
            corner.LineTo(r.Right - fold, r.Top + fold);
            corner.LineTo(r.Right, r.Top + fold);
            corner.Close();
            using var under = Palette.Fill(Palette.Shade(fill, 0.72f));
            c.DrawPath(corner, under);
        }

        using var line = Palette.Stroke(Palette.Parse(s.Str("lines", "steel")).WithAlpha(60), 2);
        // Rules fall at 30%, 52% and 74% of the slip's height; a fourth at 96% clears the 8 pixel
        // foot margin only when the slip is over 200 high.
        for (var y = r.Top + (r.Height * 0.3f); y < r.Bottom - 8; y += r.Height * 0.22f)
        {
            c.DrawLine(r.Left + (r.Width * 0.1f), y, r.Right - (r.Width * 0.06f), y, line);
        }

        using var pin = Palette.Fill(Palette.Parse(s.Str("pin", "crimson")));
        // Both offsets use the height, so the pin sits equally far from the left and top edges
        // however long the note is.
        c.DrawCircle(r.Left + (r.Height * 0.22f), r.Top + (r.Height * 0.22f), r.Height * 0.1f, pin);
    }

    public static void Gradient(SKCanvas c, SpriteSpec s)
    {
        var r = new SKRect(0, 0, s.Width, s.Height);
        using var paint = Palette.Vertical(r, Palette.Parse(s.Str("top", "slate")), Palette.Parse(s.Str("bottom", "navy")));
        c.DrawRect(r, paint);
        Vignette(c, r, 0.45f);
    }

    /// <summary>
    /// Strength runs from 0 to 1 and becomes the alpha of the black: 0.45 gives 114 of 255. The
    /// centre stays clear out to 55% of the gradient's radius, which is 0.75 of the longer side. In
    /// a square the corners lie at about 94% of that radius, so even they stop a little short of
    /// full strength.
    /// </summary>
    public static void Vignette(SKCanvas c, SKRect r, float strength)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(r.MidX, r.MidY), Math.Max(r.Width, r.Height) * 0.75f,
                [SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha((byte)(255 * strength))], [0.55f, 1f], SKShaderTileMode.Clamp),
        };
        c.DrawRect(r, paint);
    }
}
