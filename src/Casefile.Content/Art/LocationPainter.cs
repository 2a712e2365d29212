/*
 * Paints story backgrounds and the small props placed on them. Location and Prop are the two entry
 * points: each reads a colour and a kind from the sprite's arguments, picks the drawing by name
 * and throws a ContentBuildException for a name it does not know. Scenes place their parts as
 * fractions of a rectangle that starts at the origin and paint from back to front, sharing Wall,
 * Floor, Window, Lamp and Stars. Props work from plain width and height. Both meet in PhotoPiece,
 * which draws the Pier scene and shows a quarter of it.
 */
using SkiaSharp;

namespace Casefile.Content;

/// <summary>
/// Story locations: wide night scenes that the reading screen pans across, left, middle and right
/// each with something to look at. One dominant hue per location; large simple shapes, a lamp's warm
/// light and a vignette. Props are the small pictures that location layers and overlays place on them.
/// </summary>
internal static class LocationPainter
{
    /// <summary>
    /// The scene painters get a rectangle from (0, 0) to the sprite's size. Their names are matched
    /// exactly, and slate and office are the fallback values passed to the argument lookup.
    /// </summary>
    public static void Location(SKCanvas c, SpriteSpec s)
    {
        var r = new SKRect(0, 0, s.Width, s.Height);
        var hue = Palette.Parse(s.Str("hue", "slate"));
        switch (s.Str("scene", "office"))
        {
            case "office":
                Office(c, r, hue);
                break;
            case "pier":
                Pier(c, r, hue);
                break;
            case "market":
                Market(c, r, hue);
                break;
            case "archive":
                Archive(c, r, hue);
                break;
            case "black":
                using (var black = Palette.Fill(SKColors.Black))
                {
                    c.DrawRect(r, black);
                }

                // Leaves before the vignette, so this scene is plain black from edge to edge.
                return;
            default:
                throw new ContentBuildException($"{s.Name}: unknown location scene '{s.Str("scene", "")}' (office, pier, market, archive, black)");
        }

        UiPainter.Vignette(c, r, 0.6f);
    }

    /// <summary>
    /// Kinds are painted straight onto the canvas with no shared backdrop, so parts a kind does not
    /// touch stay as they were; that lets a prop lie on a scene. Shapes are sized mostly as
    /// fractions of w and h, so one kind serves different sprite sizes.
    /// </summary>
    public static void Prop(SKCanvas c, SpriteSpec s)
    {
        var w = (float)s.Width;
        var h = (float)s.Height;
        var colour = Palette.Parse(s.Str("color", "paper"));
        switch (s.Str("kind", "note"))
        {
            case "note":
                using (var paper = Palette.Fill(colour))
                using (var ink = Palette.Stroke(Palette.Ink.WithAlpha(170), Math.Max(2, h * 0.025f)))
                {
                    c.Save();
                    c.RotateDegrees(-6, w / 2, h / 2);
                    c.DrawRoundRect(SKRect.Create(w * 0.1f, h * 0.1f, w * 0.8f, h * 0.8f), 6, 6, paper);
                    for (var i = 0; i < 5; i++)
                    {
                        // Five lines at 0.28, 0.40, 0.52, 0.64 and 0.76 of the height; the last
                        // stops at half the width, like the end of a paragraph.
                        var y = h * (0.28f + i * 0.12f);
                        c.DrawLine(w * 0.2f, y, w * (i == 4 ? 0.5f : 0.8f), y, ink);
                    }

                    c.Restore();
                }

                break;
            case "board":
                using (var wood = Palette.Fill(Palette.Shade(colour, 0.8f)))
                using (var chalk = Palette.Stroke(Palette.Paper.WithAlpha(200), Math.Max(2, h * 0.03f)))
                {
                    c.DrawRoundRect(SKRect.Create(0, 0, w, h), 12, 12, wood);
                    c.DrawRoundRect(SKRect.Create(w * 0.06f, h * 0.1f, w * 0.88f, h * 0.8f), 8, 8, Palette.Fill(Palette.Shade(Palette.Navy, 0.8f)));
                    for (var i = 0; i < 3; i++)
                    {
                        var y = h * (0.32f + i * 0.2f);
                        c.DrawLine(w * 0.14f, y, w * 0.55f, y, chalk);
                        c.DrawLine(w * 0.7f, y, w * 0.86f, y, chalk);
                    }
                }

                break;
            case "glow":
                // Both stops have the same colour and differ only in alpha, so the light fades
                // without a change of tint. Past the radius, half the shorter side, the clamp
                // keeps alpha 0: on a 200 by 100 sprite the glow ends 50 from the middle and the
                // rest of the rectangle adds nothing.
                using (var glow = new SKPaint
                {
                    IsAntialias = true,
                    Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h / 2), Math.Min(w, h) / 2, [colour.WithAlpha(150), colour.WithAlpha(0)], SKShaderTileMode.Clamp),
                })
                {
                    c.DrawRect(SKRect.Create(0, 0, w, h), glow);
                }

                break;
            case "ticket":
                Ticket(c, w, h, colour);
                break;
            case "hook":
                Hook(c, w, h, colour);
                break;
            case "glove":
                Glove(c, w, h, colour);
                break;
            case "lens":
                Lens(c, w, h, colour);
                break;
            case "check":
                Check(c, w, h, colour);
                break;
            case "dust":
                Dust(c, w, h, colour);
                break;
            case "thought":
                Thought(c, w, h, colour);
                break;
            case "ring":
                Ring(c, w, h, colour, s.Num("width", 0.08f));
                break;
            case "knot":
                Knot(c, w, h, colour);
                break;
            case "float":
                Float(c, w, h, colour);
                break;
            case "photo_piece":
                // The cast drops any fraction, so 2.9 gives piece 2 and 0.5 gives 0, which
                // PhotoPiece rejects.
                PhotoPiece(c, w, h, colour, (int)s.Num("piece", 1));
                break;
            default:
                throw new ContentBuildException($"{s.Name}: unknown prop '{s.Str("kind", "")}' (note, board, glow, ticket, hook, glove, lens, check, dust, photo_piece, thought, ring, knot, float)");
        }
    }

    // A torn ferry ticket: a slip with a punched hole and a printed stripe.
    private static void Ticket(SKCanvas c, float w, float h, SKColor colour)
    {
        using var paper = Palette.Fill(colour);
        using var stripe = Palette.Fill(Palette.Crimson.WithAlpha(200));
        using var ink = Palette.Stroke(Palette.Ink.WithAlpha(180), Math.Max(2, h * 0.04f));
        using var hole = Palette.Fill(Palette.Shade(colour, 0.45f));
        c.Save();
        c.RotateDegrees(12, w / 2, h / 2);
        // Stripe, ink line and hole are placed relative to this slip, so they follow when it is
        // moved. With h = 100 the slip runs from 25 to 75, the stripe from 31 to 40 and the ink
        // line lies at 57.5.
        var slip = SKRect.Create(w * 0.1f, h * 0.25f, w * 0.8f, h * 0.5f);
        c.DrawRoundRect(slip, 4, 4, paper);
        c.DrawRect(SKRect.Create(slip.Left, slip.Top + slip.Height * 0.12f, slip.Width, slip.Height * 0.18f), stripe);
        c.DrawLine(slip.Left + slip.Width * 0.12f, slip.MidY + slip.Height * 0.15f, slip.Left + slip.Width * 0.6f, slip.MidY + slip.Height * 0.15f, ink);
        c.DrawCircle(slip.Right - slip.Width * 0.15f, slip.MidY + slip.Height * 0.1f, Math.Min(w, h) * 0.05f, hole);
        c.Restore();
    }

    // A rusty cargo hook on a short length of rope.
    private static void Hook(SKCanvas c, float w, float h, SKColor colour)
    {
        using var rope = Palette.Stroke(new SKColor(0xB8, 0x9A, 0x6A), w * 0.07f);
        using var steel = Palette.Stroke(colour, w * 0.09f);
        c.DrawLine(w * 0.5f, h * 0.05f, w * 0.5f, h * 0.35f, rope);
        using var path = new SKPath();
        path.MoveTo(w * 0.5f, h * 0.35f);
        path.LineTo(w * 0.5f, h * 0.65f);
        // Starting at 0 degrees and sweeping 180, the arc goes from the oval's right side at
        // (0.75w, 0.7h) under the bottom to the left. As the last argument is false, a line first
        // joins it to the shank's end at (0.5w, 0.65h), and the whole hook is one stroke.
        path.ArcTo(SKRect.Create(w * 0.25f, h * 0.5f, w * 0.5f, h * 0.4f), 0, 180, false);
        c.DrawPath(path, steel);
    }

    // A lost work glove, fingers spread.
    private static void Glove(SKCanvas c, float w, float h, SKColor colour)
    {
        using var cloth = Palette.Fill(colour);
        using var seam = Palette.Stroke(Palette.Shade(colour, 0.6f), Math.Max(2, w * 0.02f));
        c.Save();
        c.RotateDegrees(-20, w / 2, h / 2);
        c.DrawRoundRect(SKRect.Create(w * 0.28f, h * 0.42f, w * 0.44f, h * 0.45f), w * 0.1f, w * 0.1f, cloth);
        for (var i = 0; i < 4; i++)
        {
            // Fingers start at 0.28, 0.39, 0.50 and 0.61 of the width, the last ending at 0.71
            // within the palm's 0.72. They reach down to 0.50, past the palm's top at 0.42, so no
            // gap opens.
            c.DrawRoundRect(SKRect.Create(w * (0.28f + i * 0.11f), h * 0.14f, w * 0.1f, h * 0.36f), w * 0.05f, w * 0.05f, cloth);
        }

        c.DrawRoundRect(SKRect.Create(w * 0.1f, h * 0.45f, w * 0.24f, h * 0.1f), w * 0.05f, w * 0.05f, cloth);
        c.DrawLine(w * 0.28f, h * 0.78f, w * 0.72f, h * 0.78f, seam);
        c.Restore();
    }

    // The magnifying glass's rim: a brass ring (its middle clear for the magnified picture) and a handle.
    private static void Lens(SKCanvas c, float w, float h, SKColor colour)
    {
        var r = Math.Min(w, h) * 0.44f;
        using var handle = Palette.Stroke(new SKColor(0x5A, 0x3A, 0x22), r * 0.16f);
        // Begins 0.72 × √2 = 1.02 r from the centre, which is on the rim's stroke, and is drawn
        // first so that the rim covers the joint.
        c.DrawLine(w / 2 + r * 0.72f, h / 2 + r * 0.72f, w / 2 + r * 1.05f, h / 2 + r * 1.05f, handle);
        using var rim = Palette.Stroke(colour, r * 0.12f);
        using var shine = Palette.Stroke(SKColors.White.WithAlpha(120), r * 0.04f);
        c.DrawCircle(w / 2, h / 2, r, rim);
        c.DrawArc(SKRect.Create(w / 2 - r * 0.8f, h / 2 - r * 0.8f, r * 1.6f, r * 1.6f), 200, 60, false, shine);
    }

    // The found mark: a tick in a round badge.
    private static void Check(SKCanvas c, float w, float h, SKColor colour)
    {
        var r = Math.Min(w, h) * 0.45f;
        using var badge = Palette.Fill(colour);
        using var tick = Palette.Stroke(SKColors.White, r * 0.22f);
        c.DrawCircle(w / 2, h / 2, r, badge);
        using var path = new SKPath();
        path.MoveTo(w / 2 - r * 0.5f, h / 2);
        path.LineTo(w / 2 - r * 0.1f, h / 2 + r * 0.4f);
        path.LineTo(w / 2 + r * 0.55f, h / 2 - r * 0.35f);
        c.DrawPath(path, tick);
    }

    // Salt and grime over glass: an opaque crust of blotches and streaks, the same on every build.
    private static void Dust(SKCanvas c, float w, float h, SKColor colour)
    {
        using (var crust = Palette.Fill(colour))
        {
            c.DrawRect(SKRect.Create(0, 0, w, h), crust);
        }

        // Every blotch takes four numbers in the order shade, x, y, radius, and the streaks carry
        // on with the same generator. Adding, dropping or moving one call therefore shifts all
        // that follows, even though the seed is fixed.
        var random = new Random(7);
        for (var i = 0; i < 260; i++)
        {
            // Shade factors run from 0.75 to 1.25 and radii from 0.01 to 0.06 of the shorter side.
            // Alpha is set to 255 so that blotches hide what they cover.
            var shade = Palette.Shade(colour, 0.75f + (float)random.NextDouble() * 0.5f);
            using var blot = Palette.Fill(shade.WithAlpha(255));
            c.DrawCircle((float)random.NextDouble() * w, (float)random.NextDouble() * h, Math.Min(w, h) * (0.01f + (float)random.NextDouble() * 0.05f), blot);
        }

        using var streak = Palette.Stroke(Palette.Shade(colour, 1.2f).WithAlpha(255), Math.Max(2, w * 0.006f));
        for (var i = 0; i < 40; i++)
        {
            var x = (float)random.NextDouble() * w;
            var y = (float)random.NextDouble() * h;
            c.DrawLine(x, y, x + w * 0.08f, y + h * 0.02f, streak);
        }
    }

    // A quarter of a harbour photo at night ("piece" 1 and 2 the top row, 3 and 4 the bottom), with the
    // photo's white border along its outer edges.
    private static void PhotoPiece(SKCanvas c, float w, float h, SKColor hue, int piece)
    {
        if (piece is < 1 or > 4)
        {
            throw new ContentBuildException($"photo_piece: piece {piece} is not 1 to 4");
        }

        // As column and row, piece 1 is (0, 0), piece 2 is (1, 0), piece 3 is (0, 1) and piece 4
        // is (1, 1).
        var (col, row) = ((piece - 1) % 2, (piece - 1) / 2);
        // The photo is laid out at twice the sprite's size and painted in full for each quarter.
        // Pier uses fixed positions, so quarters of equal size and colour meet at their edges.
        var whole = SKRect.Create(0, 0, w * 2, h * 2);
        c.Save();
        // Clipping has to precede the shift: it is set in the sprite's own coordinates, whereas
        // after the translate the same rectangle would cover another part of the canvas for pieces
        // 2 to 4.
        c.ClipRect(SKRect.Create(0, 0, w, h));
        c.Translate(-col * w, -row * h);
        Pier(c, whole, hue);
        UiPainter.Vignette(c, whole, 0.5f);
        using (var border = Palette.Stroke(Palette.Paper, Math.Max(4, w * 0.05f)))
        {
            // The stroke is centred on the photo's outline, so half of it falls outside. With w =
            // 200 it is 10 wide and 5 show, only on the two sides where the piece touches the
            // outline.
            c.DrawRect(whole, border);
        }

        c.Restore();
        // Drawn after the restore, in the sprite's own coordinates. The inset of 1 keeps the whole
        // stroke of width 2 inside the sprite on all four sides.
        using var cut = Palette.Stroke(SKColors.Black.WithAlpha(90), 2);
        c.DrawRect(SKRect.Create(1, 1, w - 2, h - 2), cut);
    }

    // A thought bubble: a pale disc with a soft rim and a highlight.
    private static void Thought(SKCanvas c, float w, float h, SKColor colour)
    {
        var r = Math.Min(w, h) * 0.46f;
        using (var body = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.42f, h * 0.4f), r * 1.2f, [SKColors.White, colour], SKShaderTileMode.Clamp),
        })
        {
            c.DrawCircle(w / 2, h / 2, r, body);
        }

        using var rim = Palette.Stroke(Palette.Shade(colour, 0.7f), r * 0.06f);
        c.DrawCircle(w / 2, h / 2, r, rim);
        using var shine = Palette.Fill(SKColors.White.WithAlpha(170));
        c.DrawOval(new SKRect(w * 0.28f, h * 0.2f, w * 0.46f, h * 0.3f), shine);
    }

    // A ring of the given share of the size in width: a slot's outline, its glow, its right and wrong marks.
    private static void Ring(SKCanvas c, float w, float h, SKColor colour, float width)
    {
        // The width is clamped to between 0.01 and 0.3 of the shorter side. Taking a whole stroke
        // off the radius keeps the outer edge inside and the middle open: at size 100 and width
        // 0.08 the ring spans 38 to 46 from the centre, at the limit of 0.3 it spans 5 to 35.
        var stroke = Math.Min(w, h) * Math.Clamp(width, 0.01f, 0.3f);
        using var ring = Palette.Stroke(colour, stroke);
        c.DrawCircle(w / 2, h / 2, (Math.Min(w, h) / 2) - stroke, ring);
    }

    // A knot in a net's cord: two loops crossed, the ends hanging.
    private static void Knot(SKCanvas c, float w, float h, SKColor colour)
    {
        using var cord = Palette.Stroke(colour, Math.Min(w, h) * 0.09f);
        c.DrawOval(new SKRect(w * 0.18f, h * 0.25f, w * 0.58f, h * 0.65f), cord);
        c.DrawOval(new SKRect(w * 0.42f, h * 0.25f, w * 0.82f, h * 0.65f), cord);
        c.DrawLine(w * 0.3f, h * 0.62f, w * 0.2f, h * 0.92f, cord);
        c.DrawLine(w * 0.7f, h * 0.62f, w * 0.8f, h * 0.92f, cord);
    }

    // A net float: a cork barrel with a painted band.
    private static void Float(SKCanvas c, float w, float h, SKColor colour)
    {
        using var cork = Palette.Fill(colour);
        using var band = Palette.Fill(Palette.Crimson);
        var body = new SKRect(w * 0.15f, h * 0.3f, w * 0.85f, h * 0.7f);
        c.DrawRoundRect(body, h * 0.2f, h * 0.2f, cork);
        c.DrawRect(new SKRect(w * 0.45f, body.Top, w * 0.55f, body.Bottom), band);
    }

    // The harbour office: filing cabinets on the left, the desk under the lamp in the middle, the
    // window on the night harbour on the right.
    private static void Office(SKCanvas c, SKRect r, SKColor hue)
    {
        var w = r.Width;
        var h = r.Height;
        // Wall and floor take the same 0.7, so they meet without a gap; the cabinets end at 0.72
        // and so stand on the floor.
        Wall(c, r, hue, 0.7f);
        Floor(c, r, hue, 0.7f, new SKColor(0x6B, 0x4A, 0x32));
        for (var i = 0; i < 3; i++)
        {
            var cabinet = SKRect.Create(w * (0.05f + i * 0.075f), h * 0.36f, w * 0.065f, h * 0.36f);
            using var body = Palette.Fill(Palette.Mix(Palette.Steel, hue, 0.2f));
            c.DrawRect(cabinet, body);
            using var drawer = Palette.Stroke(Palette.Shade(Palette.Steel, 0.6f), w * 0.002f);
            for (var d = 1; d < 4; d++)
            {
                c.DrawLine(cabinet.Left, cabinet.Top + cabinet.Height * d / 4, cabinet.Right, cabinet.Top + cabinet.Height * d / 4, drawer);
            }
        }

        var desk = SKRect.Create(w * 0.38f, h * 0.56f, w * 0.24f, h * 0.06f);
        using (var top = Palette.Fill(new SKColor(0x8A, 0x5A, 0x3C)))
        using (var legs = Palette.Fill(new SKColor(0x5A, 0x3A, 0x22)))
        {
            c.DrawRect(desk, top);
            c.DrawRect(SKRect.Create(desk.Left + w * 0.01f, desk.Bottom, w * 0.05f, h * 0.12f), legs);
            c.DrawRect(SKRect.Create(desk.Right - w * 0.06f, desk.Bottom, w * 0.05f, h * 0.12f), legs);
        }

        using (var files = Palette.Fill(Palette.Paper))
        {
            c.DrawRect(SKRect.Create(desk.Left + w * 0.03f, desk.Top - h * 0.015f, w * 0.05f, h * 0.015f), files);
        }

        // The light ends at 0.56 of the height, the desk's top edge, and comes after the papers so
        // that it falls over them.
        Lamp(c, new SKPoint(w * 0.5f, h * 0.08f), w, h * 0.56f);
        Window(c, SKRect.Create(w * 0.72f, h * 0.16f, w * 0.2f, h * 0.3f), hue, true);
    }

    // Pier 7 at night: a moored boat on the left, the pier and its lamp in the middle, crates and a
    // bollard on the right, all over dark water.
    private static void Pier(SKCanvas c, SKRect r, SKColor hue)
    {
        var w = r.Width;
        var h = r.Height;
        var sky = new SKRect(0, 0, w, h * 0.5f);
        using (var paint = Palette.Vertical(sky, Palette.Shade(Palette.Navy, 0.8f), Palette.Mix(Palette.Navy, hue, 0.45f)))
        {
            c.DrawRect(sky, paint);
        }

        Stars(c, sky, 40, 7);
        var sea = new SKRect(0, h * 0.5f, w, h);
        using (var paint = Palette.Vertical(sea, Palette.Mix(Palette.Navy, hue, 0.5f), Palette.Shade(Palette.Navy, 0.6f)))
        {
            c.DrawRect(sea, paint);
        }

        using (var ripple = Palette.Stroke(Palette.Mix(hue, Palette.Paper, 0.3f).WithAlpha(70), h * 0.004f))
        {
            for (var i = 0; i < 18; i++)
            {
                var y = h * (0.54f + i % 6 * 0.07f);
                // Rows cycle through six heights while x jumps by 0.37 of the width and wraps: i =
                // 1 gives y 0.61 and x 0.37, i = 2 gives 0.68 and 0.74. The deck painted later
                // hides those that fall under it.
                var x = w * ((i * 137) % 100 / 100f);
                c.DrawLine(x, y, x + w * 0.06f, y, ripple);
            }
        }

        using (var hull = Palette.Fill(Palette.Shade(Palette.Navy, 0.55f)))
        using (var path = new SKPath())
        {
            path.MoveTo(w * 0.04f, h * 0.5f);
            path.LineTo(w * 0.3f, h * 0.5f);
            path.LineTo(w * 0.27f, h * 0.6f);
            path.LineTo(w * 0.07f, h * 0.6f);
            path.Close();
            c.DrawPath(path, hull);
            c.DrawRect(SKRect.Create(w * 0.12f, h * 0.4f, w * 0.08f, h * 0.1f), hull);
            c.DrawRect(SKRect.Create(w * 0.155f, h * 0.18f, w * 0.006f, h * 0.22f), hull);
        }

        var deck = new SKPath();
        deck.MoveTo(w * 0.36f, h * 0.6f);
        deck.LineTo(w, h * 0.6f);
        deck.LineTo(w, h);
        deck.LineTo(w * 0.28f, h);
        deck.Close();
        using (var planks = Palette.Fill(new SKColor(0x5A, 0x44, 0x30)))
        {
            c.DrawPath(deck, planks);
        }

        deck.Dispose();
        using (var seams = Palette.Stroke(new SKColor(0x3A, 0x2A, 0x1E), h * 0.004f))
        {
            for (var i = 1; i < 8; i++)
            {
                var y = h * (0.6f + i * 0.05f);
                // Follows the deck's slanting left edge, which moves from 0.36 to 0.28 of the
                // width between 0.6 and 1.0 of the height: 0.01 for each step of 0.05. At i = 4
                // the seam starts at 0.32 and y is 0.8. A new deck shape needs a new formula here.
                c.DrawLine(w * (0.36f - i * 0.01f), y, w, y, seams);
            }
        }

        using (var posts = Palette.Fill(new SKColor(0x3A, 0x2A, 0x1E)))
        {
            for (var i = 0; i < 5; i++)
            {
                c.DrawRect(SKRect.Create(w * (0.38f + i * 0.14f), h * 0.54f, w * 0.012f, h * 0.08f), posts);
            }
        }

        Lamp(c, new SKPoint(w * 0.52f, h * 0.2f), w, h * 0.62f, post: true);
        using (var crate = Palette.Fill(Palette.Mix(new SKColor(0x8A, 0x5A, 0x3C), hue, 0.15f)))
        using (var edge = Palette.Stroke(new SKColor(0x4A, 0x32, 0x22), w * 0.002f))
        {
            // The first two boxes share a base at 0.74 of the height. The third ends at 0.62, the
            // top of the first, so it is stacked on it and comes last.
            foreach (var box in new[] { SKRect.Create(w * 0.74f, h * 0.62f, w * 0.08f, h * 0.12f), SKRect.Create(w * 0.83f, h * 0.66f, w * 0.07f, h * 0.08f), SKRect.Create(w * 0.765f, h * 0.52f, w * 0.06f, h * 0.1f) })
            {
                c.DrawRect(box, crate);
                c.DrawRect(box, edge);
                c.DrawLine(box.Left, box.Top, box.Right, box.Bottom, edge);
            }
        }

        // The pier's number plate on the first post.
        using var plate = Palette.Fill(Palette.Paper.WithAlpha(210));
        using var mark = Palette.Stroke(Palette.Ink, h * 0.008f);
        var sign = SKRect.Create(w * 0.37f, h * 0.46f, w * 0.04f, h * 0.07f);
        c.DrawRoundRect(sign, 6, 6, plate);
        // Two strokes that meet at the upper right form a 7, so no font is needed.
        c.DrawLine(sign.Left + sign.Width * 0.25f, sign.Top + sign.Height * 0.25f, sign.Right - sign.Width * 0.25f, sign.Top + sign.Height * 0.25f, mark);
        c.DrawLine(sign.Right - sign.Width * 0.25f, sign.Top + sign.Height * 0.25f, sign.Left + sign.Width * 0.4f, sign.Bottom - sign.Height * 0.2f, mark);
    }

    // The fish market hall: ice stalls under striped awnings left and right, hanging lamps over the
    // tiled middle aisle.
    private static void Market(SKCanvas c, SKRect r, SKColor hue)
    {
        var w = r.Width;
        var h = r.Height;
        Wall(c, r, hue, 0.62f);
        var floor = new SKRect(0, h * 0.62f, w, h);
        using (var paint = Palette.Vertical(floor, Palette.Mix(Palette.Steel, hue, 0.3f), Palette.Shade(Palette.Navy, 0.8f)))
        {
            c.DrawRect(floor, paint);
        }

        using (var tiles = Palette.Stroke(Palette.Shade(Palette.Navy, 0.6f).WithAlpha(120), h * 0.003f))
        {
            for (var i = 1; i < 6; i++)
            {
                c.DrawLine(0, h * (0.62f + i * 0.065f), w, h * (0.62f + i * 0.065f), tiles);
            }

            for (var i = 0; i < 24; i++)
            {
                // Spreads the joints towards the viewer: the bottom end lies 1.4 times as far from
                // the middle as the top one. i = 12 stays at 0.5, i = 6 goes from 0.25 to 0.15,
                // and i = 0 ends off the canvas at -0.2.
                c.DrawLine(w * i / 24f, h * 0.62f, w * (i / 24f - 0.5f) * 1.4f + w * 0.5f, h, tiles);
            }
        }

        // Stalls are 0.14 wide, so 0.34 to 0.66 stays open as the aisle.
        foreach (var x in new[] { 0.04f, 0.2f, 0.66f, 0.82f })
        {
            Stall(c, SKRect.Create(w * x, h * 0.34f, w * 0.14f, h * 0.34f), hue);
        }

        for (var i = 0; i < 3; i++)
        {
            // Passing half the width as the spread halves each lamp's cone to 0.09 of the canvas,
            // less than the 0.1 between lamps, so the cones do not overlap.
            Lamp(c, new SKPoint(w * (0.4f + i * 0.1f), h * 0.06f), w * 0.5f, h * 0.62f);
        }
    }

    /// <summary>
    /// Works inside its own box and paints back to front: the ice overlaps the counter's top edge,
    /// the fish overlap the ice, and the poles come after the awning so that they run up over its
    /// outer stripes.
    /// </summary>
    private static void Stall(SKCanvas c, SKRect box, SKColor hue)
    {
        using var counter = Palette.Fill(Palette.Shade(Palette.Mix(Palette.Steel, hue, 0.4f), 0.8f));
        c.DrawRect(SKRect.Create(box.Left, box.Top + box.Height * 0.55f, box.Width, box.Height * 0.45f), counter);
        using var ice = Palette.Fill(Palette.Mix(Palette.Paper, hue, 0.25f));
        c.DrawRect(SKRect.Create(box.Left + box.Width * 0.04f, box.Top + box.Height * 0.5f, box.Width * 0.92f, box.Height * 0.07f), ice);
        using var fish = Palette.Fill(Palette.Mix(Palette.Steel, Palette.Paper, 0.5f));
        for (var i = 0; i < 4; i++)
        {
            c.DrawOval(SKRect.Create(box.Left + box.Width * (0.08f + i * 0.22f), box.Top + box.Height * 0.47f, box.Width * 0.18f, box.Height * 0.05f), fish);
        }

        var stripe = box.Width / 6f;
        for (var i = 0; i < 6; i++)
        {
            using var cloth = Palette.Fill(i % 2 == 0 ? Palette.Mix(hue, Palette.Paper, 0.2f) : Palette.Paper);
            c.DrawRect(SKRect.Create(box.Left + i * stripe, box.Top, stripe, box.Height * 0.14f), cloth);
        }

        using var poles = Palette.Fill(Palette.Shade(Palette.Steel, 0.6f));
        c.DrawRect(SKRect.Create(box.Left, box.Top, box.Width * 0.03f, box.Height * 0.55f), poles);
        c.DrawRect(SKRect.Create(box.Right - box.Width * 0.03f, box.Top, box.Width * 0.03f, box.Height * 0.55f), poles);
    }

    // The records archive: tall shelves of boxed ledgers along the whole wall, a reading table under the lamp
    // in the middle and a ladder against the right-hand shelves.
    private static void Archive(SKCanvas c, SKRect r, SKColor hue)
    {
        var w = r.Width;
        var h = r.Height;
        Wall(c, r, hue, 0.74f);
        Floor(c, r, hue, 0.74f, new SKColor(0x5E, 0x44, 0x30));
        using var frame = Palette.Fill(new SKColor(0x4A, 0x32, 0x22));
        using var spine = Palette.Stroke(Palette.Shade(Palette.Paper, 0.55f), w * 0.0015f);
        for (var bay = 0; bay < 6; bay++)
        {
            var shelf = SKRect.Create(w * (0.03f + bay * 0.16f), h * 0.12f, w * 0.14f, h * 0.62f);
            c.DrawRect(shelf, frame);
            for (var row = 0; row < 5; row++)
            {
                var top = shelf.Top + shelf.Height * (0.04f + row * 0.19f);
                for (var box = 0; box < 6; box++)
                {
                    // Boxes of slightly different heights and shades, so the rows read as files, not a grid.
                    var tall = 0.12f + (((bay * 7) + (row * 3) + box) % 4) * 0.012f;
                    // Subtracting the height from 0.16 puts the bottom at top + 0.16 for each box,
                    // whatever its height, so a row stands on one line. For bay 1, row 0, box 3
                    // the pattern gives 10 % 4 = 2, a height of 0.144 and an offset of 0.016.
                    var cell = SKRect.Create(shelf.Left + shelf.Width * (0.05f + box * 0.15f), top + shelf.Height * (0.16f - tall), shelf.Width * 0.13f, shelf.Height * tall);
                    using var paint = Palette.Fill(Palette.Mix(new SKColor(0x9C, 0x7A, 0x52), hue, 0.15f + (box % 3) * 0.1f));
                    c.DrawRect(cell, paint);
                    c.DrawLine(cell.MidX, cell.Top + cell.Height * 0.2f, cell.MidX, cell.Bottom - cell.Height * 0.2f, spine);
                }
            }
        }

        var table = SKRect.Create(w * 0.36f, h * 0.66f, w * 0.28f, h * 0.05f);
        using (var wood = Palette.Fill(new SKColor(0x8A, 0x5A, 0x3C)))
        using (var legs = Palette.Fill(new SKColor(0x5A, 0x3A, 0x22)))
        using (var paper = Palette.Fill(Palette.Paper.WithAlpha(230)))
        {
            c.DrawRect(table, wood);
            c.DrawRect(SKRect.Create(table.Left + w * 0.01f, table.Bottom, w * 0.012f, h * 0.12f), legs);
            c.DrawRect(SKRect.Create(table.Right - w * 0.022f, table.Bottom, w * 0.012f, h * 0.12f), legs);
            c.DrawRect(SKRect.Create(table.Left + table.Width * 0.2f, table.Top - h * 0.012f, table.Width * 0.22f, h * 0.012f), paper);
            c.DrawRect(SKRect.Create(table.Left + table.Width * 0.55f, table.Top - h * 0.018f, table.Width * 0.18f, h * 0.018f), paper);
        }

        using (var rail = Palette.Stroke(new SKColor(0x6B, 0x4A, 0x32), w * 0.006f))
        {
            c.DrawLine(w * 0.8f, h * 0.2f, w * 0.76f, h * 0.78f, rail);
            c.DrawLine(w * 0.86f, h * 0.2f, w * 0.82f, h * 0.78f, rail);
            for (var step = 0; step < 7; step++)
            {
                // t is the share of the way down the rails, from 0.12 to 0.90. The factors 0.04
                // and 0.58 are the rails' own lean and drop, so each rung ends on them; moving a
                // rail means changing the rungs too.
                var t = 0.12f + step * 0.13f;
                c.DrawLine(w * (0.8f - 0.04f * t), h * (0.2f + 0.58f * t), w * (0.86f - 0.04f * t), h * (0.2f + 0.58f * t), rail);
            }
        }

        // Stops at 0.66, the table's top edge, and the smaller spread keeps the cone within the
        // table: 0.428 to 0.572 of the width against 0.36 to 0.64.
        Lamp(c, new SKPoint(w * 0.5f, h * 0.06f), w * 0.8f, h * 0.66f);
    }

    /// <summary>
    /// Starts at (0, 0) and uses only the rectangle's size, so the caller has to pass one that
    /// begins at the origin. A Floor below it needs the same floorLine to meet it.
    /// </summary>
    private static void Wall(SKCanvas c, SKRect r, SKColor hue, float floorLine)
    {
        var wall = new SKRect(0, 0, r.Width, r.Height * floorLine);
        using var paint = Palette.Vertical(wall, Palette.Mix(hue, Palette.Navy, 0.45f), Palette.Mix(hue, Palette.Navy, 0.7f));
        c.DrawRect(wall, paint);
    }

    private static void Floor(SKCanvas c, SKRect r, SKColor hue, float floorLine, SKColor wood)
    {
        var floor = new SKRect(0, r.Height * floorLine, r.Width, r.Height);
        using var paint = Palette.Vertical(floor, Palette.Shade(Palette.Mix(hue, wood, 0.7f), 0.8f), Palette.Shade(Palette.Navy, 0.9f));
        c.DrawRect(floor, paint);
    }

    /// <summary>
    /// Unlike Wall, places its parts from the window's own corner. The frame goes last because sky
    /// and cranes run right up to the edge. With harbour false only the starry sky shows behind the
    /// frame.
    /// </summary>
    private static void Window(SKCanvas c, SKRect window, SKColor hue, bool harbour)
    {
        using (var sky = Palette.Vertical(window, Palette.Navy, Palette.Mix(Palette.Navy, hue, 0.5f)))
        {
            c.DrawRect(window, sky);
        }

        Stars(c, SKRect.Create(window.Left, window.Top, window.Width, window.Height * 0.5f), 8, 3);
        if (harbour)
        {
            using var cranes = Palette.Fill(Palette.Shade(Palette.Navy, 0.5f));
            c.DrawRect(SKRect.Create(window.Left, window.Top + window.Height * 0.7f, window.Width, window.Height * 0.3f), cranes);
            c.DrawRect(SKRect.Create(window.Left + window.Width * 0.2f, window.Top + window.Height * 0.35f, window.Width * 0.04f, window.Height * 0.35f), cranes);
            c.DrawRect(SKRect.Create(window.Left + window.Width * 0.2f, window.Top + window.Height * 0.35f, window.Width * 0.4f, window.Height * 0.03f), cranes);
        }

        using var frame = Palette.Stroke(Palette.Shade(Palette.Steel, 0.8f), window.Width * 0.04f);
        c.DrawRect(window, frame);
        c.DrawLine(window.MidX, window.Top, window.MidX, window.Bottom, frame);
    }

    /// <summary>
    /// at is the lamp head and floorY the height on the canvas, not a length, where the light ends,
    /// so it must lie below at.Y. spread scales cone and fixture alike: at 1000 the light is 24
    /// wide at the head and 180 at floorY.
    /// </summary>
    private static void Lamp(SKCanvas c, SKPoint at, float spread, float floorY, bool post = false)
    {
        using (var cone = new SKPath())
        {
            cone.MoveTo(at.X - spread * 0.012f, at.Y);
            cone.LineTo(at.X + spread * 0.012f, at.Y);
            cone.LineTo(at.X + spread * 0.09f, floorY);
            cone.LineTo(at.X - spread * 0.09f, floorY);
            cone.Close();
            // Alpha falls from 120 to 0 at floorY, so the cone's lower edge is invisible.
            using var light = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(at, new SKPoint(at.X, floorY), [Palette.Amber.WithAlpha(120), Palette.Amber.WithAlpha(0)], SKShaderTileMode.Clamp),
            };
            c.DrawPath(cone, light);
        }

        using var shade = Palette.Fill(Palette.Amber);
        using var dark = Palette.Fill(Palette.Shade(Palette.Navy, 0.5f));
        if (post)
        {
            c.DrawRect(SKRect.Create(at.X - spread * 0.003f, at.Y, spread * 0.006f, floorY - at.Y), dark);
        }
        else
        {
            using var cord = Palette.Stroke(Palette.Shade(Palette.Navy, 0.5f), spread * 0.002f);
            c.DrawLine(at.X, 0, at.X, at.Y, cord);
        }

        c.DrawRoundRect(SKRect.Create(at.X - spread * 0.016f, at.Y - spread * 0.006f, spread * 0.032f, spread * 0.012f), 4, 4, shade);
    }

    /// <summary>
    /// Scatters stars by integer steps wrapped at 1000, so a seed gives the same sky each time.
    /// Seed 7 puts the first at 0.259 and 0.371 of the rectangle, the second at 0.356 and 0.432.
    /// Radii are 1.5, 2.5 and 3.5 in turn and do not scale with the picture.
    /// </summary>
    private static void Stars(SKCanvas c, SKRect r, int count, int seed)
    {
        using var star = Palette.Fill(Palette.Paper.WithAlpha(140));
        for (var i = 0; i < count; i++)
        {
            var x = r.Left + (seed * 37 + i * 97) % 1000 / 1000f * r.Width;
            var y = r.Top + (seed * 53 + i * 61) % 1000 / 1000f * r.Height;
            c.DrawCircle(x, y, 1.5f + i % 3, star);
        }
    }
}
