/*
 * Draws two sorts of sprite onto a canvas: a whole room, and a single piece of furniture picked by
 * the spec's "kind". Positions are mostly fractions of the spec's width and height, so a picture
 * scales with its sprite, while corner radii are fixed and some line widths have a minimum. Shapes
 * are painted from back to front, and many overlap on purpose to hide a seam, so the order of the
 * draw calls matters. Colours come from the spec or from Palette.
 */
using SkiaSharp;

namespace Casefile.Content;

/// <summary>Agency rooms and their furniture: large simple shapes, a night window and a warm lamp.</summary>
internal static class AgencyPainter
{
    /// <summary>
    /// Paints wall, floor, window, lamp light and lamp shade in that order, then darkens the
    /// result. Only "hue" is read from the spec besides the size, with "slate" as its default.
    /// </summary>
    public static void Room(SKCanvas c, SpriteSpec s)
    {
        var w = (float)s.Width;
        var h = (float)s.Height;
        var hue = Palette.Parse(s.Str("hue", "slate"));
        // The wall ends at 72% of the height, and the floor below starts from the same fraction.
        // Change both together or a gap or overlap appears.
        var wall = new SKRect(0, 0, w, h * 0.72f);
        using (var paint = Palette.Vertical(wall, Palette.Mix(hue, Palette.Navy, 0.35f), Palette.Mix(hue, Palette.Navy, 0.6f)))
        {
            c.DrawRect(wall, paint);
        }

        var floor = new SKRect(0, h * 0.72f, w, h);
        using (var paint = Palette.Vertical(floor, Palette.Shade(Palette.Mix(hue, new SKColor(0x6B, 0x4A, 0x32), 0.7f), 0.8f), Palette.Shade(Palette.Navy, 0.9f)))
        {
            c.DrawRect(floor, paint);
        }

        // Spans 14% to 40% of the height, well above the floor line. Sky, moon and frame follow in
        // that order, so the bars lie over the glass.
        var window = SKRect.Create(w * 0.56f, h * 0.14f, w * 0.32f, h * 0.26f);
        using (var sky = Palette.Vertical(window, Palette.Navy, Palette.Mix(Palette.Navy, Palette.Violet, 0.4f)))
        {
            c.DrawRect(window, sky);
        }

        using (var moon = Palette.Fill(Palette.Paper.WithAlpha(220)))
        {
            c.DrawCircle(window.Left + window.Width * 0.7f, window.Top + window.Height * 0.3f, window.Width * 0.1f, moon);
        }

        using (var frame = Palette.Stroke(Palette.Shade(Palette.Steel, 0.8f), w * 0.012f))
        {
            c.DrawRect(window, frame);
            c.DrawLine(window.MidX, window.Top, window.MidX, window.Bottom, frame);
            c.DrawLine(window.Left, window.MidY, window.Right, window.MidY, frame);
        }
        // Anchor for both the light cone and the shade, so moving this point moves the two
        // together.
        var lamp = new SKPoint(w * 0.24f, h * 0.08f);
        // The cone widens downwards: at a width of 1000 it runs from 210 to 270 at the top and
        // from 20 to 460 at the bottom. It ends at 75% of the height, just past the floor line, so
        // the light reaches the floor.
        using (var cone = new SKPath())
        {
            cone.MoveTo(lamp.X - w * 0.03f, lamp.Y);
            cone.LineTo(lamp.X + w * 0.03f, lamp.Y);
            cone.LineTo(lamp.X + w * 0.22f, h * 0.75f);
            cone.LineTo(lamp.X - w * 0.22f, h * 0.75f);
            cone.Close();
            // The amber fades to fully transparent exactly where the cone ends, which avoids a
            // hard lower edge.
            using var light = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(lamp, new SKPoint(lamp.X, h * 0.75f), [Palette.Amber.WithAlpha(110), Palette.Amber.WithAlpha(0)], SKShaderTileMode.Clamp),
            };
            c.DrawPath(cone, light);
        }
        // Drawn after the cone to cover its flat top: the shade spans 6% to 9% of the height and
        // the cone starts at 8%.
        using (var shade = Palette.Fill(Palette.Amber))
        {
            c.DrawRoundRect(SKRect.Create(lamp.X - w * 0.04f, lamp.Y - h * 0.02f, w * 0.08f, h * 0.03f), 6, 6, shade);
        }

        // Comes last so that it shades the finished picture, lamp included.
        UiPainter.Vignette(c, new SKRect(0, 0, w, h), 0.55f);
    }

    /// <summary>
    /// Draws one piece sized to the spec's width and height. A spec without "kind" gives a desk; an
    /// unknown kind stops with ContentBuildException.
    /// </summary>
    public static void Furniture(SKCanvas c, SpriteSpec s)
    {
        var w = (float)s.Width;
        var h = (float)s.Height;
        var colour = Palette.Parse(s.Str("color", "#6B4A32"));
        // These paints are derived from one base colour and shared by the cases below, so "color"
        // tints most pieces. Some kinds, such as "map" and "painting", take their fills from
        // Palette instead.
        using var main = Palette.Fill(colour);
        using var dark = Palette.Fill(Palette.Shade(colour, 0.7f));
        using var light = Palette.Fill(Palette.Mix(colour, SKColors.White, 0.2f));
        // The minimum keeps outlines visible on small sprites: a width of 100 gives 2 and not 1, a
        // width of 400 gives 4.
        using var line = Palette.Stroke(Palette.Shade(colour, 0.45f), Math.Max(2, w * 0.01f));
        switch (s.Str("kind", "desk"))
        {
            case "desk":
                c.DrawRoundRect(SKRect.Create(0, h * 0.18f, w, h * 0.16f), 8, 8, light);
                c.DrawRect(SKRect.Create(w * 0.05f, h * 0.34f, w * 0.3f, h * 0.66f), main);
                c.DrawRect(SKRect.Create(w * 0.88f, h * 0.34f, w * 0.07f, h * 0.66f), dark);
                // Drawers start at 40%, 60% and 80% of the height; the last ends at 94%, inside
                // the pedestal.
                for (var i = 0; i < 3; i++)
                {
                    c.DrawRect(SKRect.Create(w * 0.08f, h * (0.4f + i * 0.2f), w * 0.24f, h * 0.14f), dark);
                }

                // The sheet reaches down to 19% while the desk top starts at 18%, so no gap shows
                // between them.
                c.DrawRoundRect(SKRect.Create(w * 0.5f, 0, w * 0.3f, h * 0.19f), 4, 4, Palette.Fill(Palette.Paper));
                break;
            case "shelf":
                c.DrawRect(SKRect.Create(0, 0, w, h), dark);
                // Boards sit at 22%, 47%, 72% and 97% of the height. Each is 3% thick, so the
                // lowest ends at the sprite's bottom edge.
                for (var i = 0; i < 4; i++)
                {
                    var y = h * (0.22f + i * 0.25f);
                    c.DrawRect(SKRect.Create(0, y, w, h * 0.03f), light);
                    for (var b = 0; b < 5; b++)
                    {
                        var bw = w * 0.12f;
                        // Book heights cycle through 12%, 14% and 16%, shifted by one on each
                        // shelf. The clear space between boards is 22%, so the tallest still fits.
                        var bh = h * (0.12f + (i + b) % 3 * 0.02f);
                        // Numbers the books 0 to 19 across the shelves and wraps at the end of the
                        // colour list. Subtracting bh from y stands each book on its board.
                        c.DrawRect(SKRect.Create(w * 0.06f + b * bw * 1.3f, y - bh, bw, bh), Palette.Fill(Palette.Cloths[(i * 5 + b) % Palette.Cloths.Length]));
                    }
                }
                break;
            case "lamp":
                // The pole runs from 30% to 92% of the height, so the shade covers its top and its
                // foot overlaps the base.
                c.DrawRect(SKRect.Create(w * 0.47f, h * 0.3f, w * 0.06f, h * 0.62f), dark);
                c.DrawOval(SKRect.Create(w * 0.25f, h * 0.9f, w * 0.5f, h * 0.1f), dark);
                using (var shade = new SKPath())
                {
                    shade.MoveTo(w * 0.3f, 0); shade.LineTo(w * 0.7f, 0); shade.LineTo(w * 0.9f, h * 0.32f); shade.LineTo(w * 0.1f, h * 0.32f); shade.Close();
                    c.DrawPath(shade, Palette.Fill(Palette.Amber));
                }
                break;
            case "plant":
                c.DrawRoundRect(SKRect.Create(w * 0.25f, h * 0.65f, w * 0.5f, h * 0.35f), 10, 10, Palette.Fill(Palette.Crimson));
                for (var i = 0; i < 7; i++)
                {
                    // Save and Restore keep each turn separate. Without them the angles would add
                    // up, putting the second leaf at -100 degrees instead of -40.
                    c.Save();
                    // Fans the leaves from -60 to 60 degrees in steps of 20. The pivot is the
                    // lower tip of the upright oval, so the leaves spread from one point at the
                    // pot's rim.
                    c.RotateDegrees(-60 + i * 20, w * 0.5f, h * 0.66f);
                    c.DrawOval(SKRect.Create(w * 0.42f, h * 0.12f, w * 0.16f, h * 0.54f), Palette.Fill(Palette.Mix(Palette.Teal, new SKColor(0x3A, 0x7D, 0x44), i % 2 * 0.6f)));
                    c.Restore();
                }
                break;
            case "sofa":
                // The back goes first because the seat, from 40% to 85% of the height, overlaps
                // its lower part.
                c.DrawRoundRect(SKRect.Create(w * 0.05f, 0, w * 0.9f, h * 0.55f), 24, 24, dark);
                c.DrawRoundRect(SKRect.Create(0, h * 0.4f, w, h * 0.45f), 24, 24, main);
                c.DrawRoundRect(SKRect.Create(w * 0.05f, h * 0.85f, w * 0.08f, h * 0.15f), 4, 4, dark);
                c.DrawRoundRect(SKRect.Create(w * 0.87f, h * 0.85f, w * 0.08f, h * 0.15f), 4, 4, dark);
                break;
            case "board":
                c.DrawRect(SKRect.Create(0, 0, w, h), Palette.Fill(new SKColor(0x9C, 0x74, 0x4C)));
                c.DrawRect(SKRect.Create(0, 0, w, h), line);
                // Top-left corners of the notes, as fractions of the board.
                var notes = new[] { (0.1f, 0.12f), (0.55f, 0.1f), (0.3f, 0.5f), (0.65f, 0.55f) };
                foreach (var (x, y) in notes)
                {
                    c.DrawRect(SKRect.Create(w * x, h * y, w * 0.28f, h * 0.32f), Palette.Fill(Palette.Paper));
                }

                using (var thread = Palette.Stroke(Palette.Crimson, Math.Max(2, w * 0.012f)))
                {
                    // The thread's points are tied to the notes: half a note's width across and a
                    // quarter of its height down. The first corner (0.1, 0.12) gives (0.24, 0.2),
                    // so a moved note needs its point moved too.
                    c.DrawLine(w * 0.24f, h * 0.2f, w * 0.69f, h * 0.18f, thread);
                    c.DrawLine(w * 0.69f, h * 0.18f, w * 0.44f, h * 0.58f, thread);
                    c.DrawLine(w * 0.44f, h * 0.58f, w * 0.79f, h * 0.63f, thread);
                }
                break;
            case "door":
                c.DrawRoundRect(SKRect.Create(0, 0, w, h), 6, 6, main);
                c.DrawRect(SKRect.Create(w * 0.12f, h * 0.08f, w * 0.76f, h * 0.38f), dark);
                c.DrawRect(SKRect.Create(w * 0.12f, h * 0.54f, w * 0.76f, h * 0.38f), dark);
                // The knob is centred at 52% of the height, in the strip between the two panels,
                // which end at 46% and start at 54%.
                c.DrawCircle(w * 0.82f, h * 0.52f, w * 0.05f, Palette.Fill(Palette.Gold));
                break;
            case "rug":
                c.DrawOval(SKRect.Create(0, 0, w, h), main);
                c.DrawOval(SKRect.Create(w * 0.1f, h * 0.15f, w * 0.8f, h * 0.7f), Palette.Stroke(Palette.Mix(colour, Palette.Gold, 0.5f), Math.Max(3, h * 0.05f)));
                break;
            case "map":
                c.DrawRect(SKRect.Create(0, 0, w, h), Palette.Fill(Palette.Paper));
                c.DrawRect(SKRect.Create(0, 0, w, h), line);
                using (var coast = new SKPath())
                {
                    coast.MoveTo(w * 0.1f, h * 0.8f);
                    coast.CubicTo(w * 0.3f, h * 0.3f, w * 0.5f, h * 0.9f, w * 0.9f, h * 0.25f);
                    c.DrawPath(coast, Palette.Stroke(Palette.Teal, Math.Max(3, w * 0.02f)));
                }
                c.DrawCircle(w * 0.62f, h * 0.5f, w * 0.035f, Palette.Fill(Palette.Crimson));
                break;
            case "painting":
                // The gold fills the whole sprite, and the picture inset by 10% on each side
                // leaves it showing as a frame, 20 wide on a sprite of width 200.
                c.DrawRect(SKRect.Create(0, 0, w, h), Palette.Fill(Palette.Gold));
                var canvasRect = SKRect.Create(w * 0.1f, h * 0.1f, w * 0.8f, h * 0.8f);
                c.DrawRect(canvasRect, Palette.Vertical(canvasRect, Palette.Mix(Palette.Navy, Palette.Violet, 0.5f), Palette.Navy));
                // The pillar ends at 90% of the height, the lower edge of the inner picture, so it
                // does not run onto the frame.
                c.DrawRect(SKRect.Create(w * 0.46f, h * 0.4f, w * 0.08f, h * 0.5f), Palette.Fill(Palette.Paper));
                c.DrawCircle(w * 0.5f, h * 0.38f, w * 0.06f, Palette.Fill(Palette.Amber));
                break;
            default:
                throw new ContentBuildException($"{s.Name}: unknown furniture kind '{s.Str("kind", "")}'");
        }
    }
}
