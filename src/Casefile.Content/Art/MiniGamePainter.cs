/*
 * Draws one sprite of a mini-game onto a Skia canvas from the values in its SpriteSpec. Piece is
 * the way in: it looks the piece name up in a fixed table and hands the canvas, the spec and a
 * rectangle at the origin to the painter found there. The painters build a picture in layers, back
 * to front, so the order of draw calls decides what covers what. Sizes are mostly shares of the
 * rectangle, which lets one painter serve sprites of different sizes. No drawing state is kept
 * between calls; paints and paths are disposed by the method that makes them.
 */
using SkiaSharp;

namespace Casefile.Content;

/// <summary>
/// The pieces of the story's mini-games, by "piece": the lock's plates and pins, the key dial, the story
/// wheel and its lamps, the suspect search's lenses and figures. Flat brass, steel and night colours with
/// a soft shadow, so a piece reads on any location behind it.
/// </summary>
internal static class MiniGamePainter
{
    /// <summary>
    /// Ordinal comparison makes the names case-sensitive: "Pin" does not find "pin". The lamp and
    /// lens entries are lambdas because two names share one painter that takes a flag instead of
    /// the spec. The keys are also listed in Piece's error message, so a new entry shows up there
    /// by itself.
    /// </summary>
    private static readonly Dictionary<string, Action<SKCanvas, SpriteSpec, SKRect>> Pieces = new(StringComparer.Ordinal)
    {
        ["backdrop"] = Backdrop,
        ["lock_plate"] = LockPlate,
        ["pin"] = Pin,
        ["arrow"] = Arrow,
        ["dial"] = Dial,
        ["wheel"] = Wheel,
        ["pointer"] = Pointer,
        ["banner"] = Banner,
        ["lamp_on"] = (c, s, r) => Lamp(c, r, true),
        ["lamp_off"] = (c, s, r) => Lamp(c, r, false),
        ["lens"] = (c, s, r) => Lens(c, r, false),
        ["lens_done"] = (c, s, r) => Lens(c, r, true),
        ["burst"] = Burst,
        ["figure"] = Figure,
        ["treadwheel"] = Treadwheel,
        ["hamster"] = Hamster,
        ["push_button"] = PushButton,
        ["ring"] = Ring,
        ["card"] = Card,
        ["mirror"] = SignalMirror,
        ["beam"] = Beam,
        ["glow"] = Glow,
        ["face_strip"] = FaceStrip,
        ["cat"] = Cat,
        ["paving"] = Paving,
        ["camera"] = Camera,
    };

    /// <summary>
    /// The rectangle starts at 0,0 and some painters use its Width and Height as if they were the
    /// right and bottom edges, so a sprite placed elsewhere has to be moved through the canvas, not
    /// by shifting the rectangle.
    /// </summary>
    public static void Piece(SKCanvas c, SpriteSpec s)
    {
        var piece = s.Str("piece", string.Empty);
        // An unknown name stops with the sprite's name and the accepted pieces, before anything is
        // drawn, so a typing error in the content can't pass as an empty picture.
        if (!Pieces.TryGetValue(piece, out var painter))
        {
            throw new ContentBuildException($"{s.Name}: unknown mini-game piece '{piece}' (one of {string.Join(", ", Pieces.Keys)})");
        }

        painter(c, s, new SKRect(0, 0, s.Width, s.Height));
    }

    /// <summary>
    /// The fallback goes through the same parser as a colour given in the spec, so both must be
    /// written in a form Palette.Parse accepts. Painters that don't call this, such as Wheel, Lamp,
    /// Lens and Card, pay no heed to "color".
    /// </summary>
    private static SKColor Colour(SpriteSpec s, string fallback) => Palette.Parse(s.Str("color", fallback));

    // A dim sheet over the location, darker at the edges, so the game's pieces stand out.
    private static void Backdrop(SKCanvas c, SpriteSpec s, SKRect r)
    {
        // The two alphas, 150 and 200 of 255, cover about 59% and 78%, so the location still shows
        // through. The vignette has to follow the sheet, as it darkens the edges on top of it.
        using var sheet = Palette.Vertical(r, Palette.Navy.WithAlpha(150), Palette.Shade(Palette.Navy, 0.5f).WithAlpha(200));
        c.DrawRect(r, sheet);
        UiPainter.Vignette(c, r, 0.5f);
    }

    // A brass plate with four dark recesses where the pins sit (the squares go round its centre).
    private static void LockPlate(SKCanvas c, SpriteSpec s, SKRect r)
    {
        var colour = Colour(s, "gold");
        // The 4% margin leaves room inside the sprite for the shadow, which would otherwise be cut
        // off at the border.
        var plate = Inset(r, 0.04f);
        using (var face = Palette.Vertical(plate, Palette.Mix(colour, SKColors.White, 0.25f), Palette.Shade(colour, 0.7f)))
        {
            // The shadow belongs to this paint alone. The rim, recesses and rivets use paints
            // without one, so they look like part of the plate and not like things lying on it.
            face.ImageFilter = Palette.DropShadow(r.Width / 160f);
            c.DrawRoundRect(plate, r.Width * 0.12f, r.Width * 0.12f, face);
        }

        using var rim = Palette.Stroke(Palette.Shade(colour, 0.5f), r.Width * 0.025f);
        c.DrawRoundRect(Inset(r, 0.08f), r.Width * 0.1f, r.Width * 0.1f, rim);
        // With the defaults the recess centres fall at 0.264 and 0.736 of the plate (0.5 ∓ 0.236),
        // and the first hole spans 0.169 to 0.359. The rivets below reach 0.165, so on a square
        // plate a larger "hole" or "spread" soon runs into them.
        Recesses(c, r, s.Num("spread", 0.236f), s.Num("hole", 0.19f));
        using var rivet = Palette.Fill(Palette.Shade(colour, 0.45f));
        foreach (var (x, y) in new[] { (0.14f, 0.14f), (0.86f, 0.14f), (0.14f, 0.86f), (0.86f, 0.86f) })
        {
            c.DrawCircle(r.Width * x, r.Height * y, r.Width * 0.025f, rivet);
        }
    }

    // The key's round steel dial, its four recesses at the same places as the plate's.
    private static void Dial(SKCanvas c, SpriteSpec s, SKRect r)
    {
        // "color" changes the disc's steel; the ring and the notch stay gold.
        var colour = Colour(s, "steel");
        var disc = Inset(r, 0.03f);
        using (var face = Palette.Vertical(disc, Palette.Mix(colour, SKColors.White, 0.3f), Palette.Shade(colour, 0.6f)))
        {
            face.ImageFilter = Palette.DropShadow(r.Width / 160f);
            c.DrawOval(disc, face);
        }

        using (var ring = Palette.Stroke(Palette.Gold, r.Width * 0.025f))
        {
            c.DrawOval(Inset(r, 0.07f), ring);
        }

        // A notch at the top: the key's own way up.
        using (var notch = Palette.Fill(Palette.Gold))
        {
            // Four equal recesses look the same after each quarter turn, so this notch is what
            // tells the dial's four positions apart. It is drawn over the ring, covering 0.055 to
            // 0.125 of the height on a square dial.
            c.DrawCircle(r.MidX, r.Height * 0.09f, r.Width * 0.035f, notch);
        }

        // These shares are smaller than the plate's by one common factor: 0.236 / 0.186 and 0.19 /
        // 0.15 are both about 1.27. The recesses of the two pieces therefore line up when the dial
        // is shown about 1.27 times as wide as the plate, on the same centre. Change one pair and
        // the other has to follow.
        Recesses(c, r, s.Num("spread", 0.186f), s.Num("hole", 0.15f));
    }

    /// <summary>
    /// Both numbers are shares of the piece: "spread" is the distance from the middle to a hole's
    /// centre along each axis, "hole" the full side of a hole. Spread must stay above half of hole,
    /// or the four squares meet in the middle.
    /// </summary>
    private static void Recesses(SKCanvas c, SKRect r, float spread, float hole)
    {
        using var dark = Palette.Fill(Palette.Shade(Palette.Navy, 0.6f).WithAlpha(220));
        foreach (var (x, y) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
        {
            var centre = new SKPoint(r.MidX + (x * spread * r.Width), r.MidY + (y * spread * r.Height));
            // The half side comes from the width for both axes, so the holes stay square even on a
            // piece that isn't.
            var half = hole * r.Width / 2f;
            c.DrawRoundRect(new SKRect(centre.X - half, centre.Y - half, centre.X + half, centre.Y + half), half * 0.3f, half * 0.3f, dark);
        }
    }

    // A pin's square head, bright so that a filled square reads against its recess.
    private static void Pin(SKCanvas c, SpriteSpec s, SKRect r)
    {
        var colour = Colour(s, "amber");
        // The edge is stroked along the head's outline, half of its 5% width falling outside. The
        // 10% inset leaves 7.5% free beyond it, so the border is not clipped.
        var head = Inset(r, 0.1f);
        using (var face = Palette.Vertical(head, Palette.Mix(colour, SKColors.White, 0.35f), Palette.Shade(colour, 0.75f)))
        {
            c.DrawRoundRect(head, r.Width * 0.14f, r.Width * 0.14f, face);
        }

        using var edge = Palette.Stroke(Palette.Shade(colour, 0.45f), r.Width * 0.05f);
        c.DrawRoundRect(head, r.Width * 0.14f, r.Width * 0.14f, edge);
    }

    // An arrow pointing down at what it marks.
    private static void Arrow(SKCanvas c, SpriteSpec s, SKRect r)
    {
        var colour = Colour(s, "amber");
        using var path = new SKPath();
        // The outline starts at the tip and goes round by the left barb, the shaft and the right
        // barb. Points mirror each other about x = 0.5 (0.08 with 0.92, 0.32 with 0.68), so a
        // change on one side needs its twin on the other.
        path.MoveTo(r.Width * 0.5f, r.Height * 0.95f);
        path.LineTo(r.Width * 0.08f, r.Height * 0.45f);
        path.LineTo(r.Width * 0.32f, r.Height * 0.45f);
        path.LineTo(r.Width * 0.32f, r.Height * 0.05f);
        path.LineTo(r.Width * 0.68f, r.Height * 0.05f);
        path.LineTo(r.Width * 0.68f, r.Height * 0.45f);
        path.LineTo(r.Width * 0.92f, r.Height * 0.45f);
        path.Close();
        using (var fill = Palette.Fill(colour))
        {
            fill.ImageFilter = Palette.DropShadow(r.Width / 120f);
            c.DrawPath(path, fill);
        }

        // The floor of 2 pixels takes over below a width of 50, where 4% would give an edge too
        // thin to see well. The edge is drawn after the fill, so its inner half isn't covered.
        using var edge = Palette.Stroke(Palette.Shade(colour, 0.55f), Math.Max(2, r.Width * 0.04f));
        c.DrawPath(path, edge);
    }

    // The story wheel: six sectors of 60°, the top one under the pointer. The sectors 60° either side of the
    // top (where a spin to −60° lands, whichever way the wheel turns) are amber, the bottom one (−180°) crimson.
    private static void Wheel(SKCanvas c, SpriteSpec s, SKRect r)
    {
        var centre = new SKPoint(r.MidX, r.MidY);
        // The gold rim is stroked on this radius and adds 3% of it outside: 0.47 × 1.03 is about
        // 0.484 of the shorter side, still within the half that is available.
        var radius = Math.Min(r.Width, r.Height) * 0.47f;
        using (var shadow = Palette.Fill(Palette.Shadow))
        {
            shadow.ImageFilter = Palette.DropShadow(r.Width / 120f);
            c.DrawCircle(centre, radius, shadow);
        }

        var oval = new SKRect(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius);
        // Sector numbers carry the meaning here: 0 is the top, 1 and 5 are its neighbours at 60°
        // either side, and 3 lies opposite. The colours, the spokes and the marks all count in
        // this same order and must be changed together.
        for (var i = 0; i < 6; i++)
        {
            // Sector i is centred i × 60° clockwise from the top (Skia's angles run clockwise from the right).
            var colour = i switch
            {
                1 or 5 => Palette.Amber,
                3 => Palette.Crimson,
                0 => Palette.Paper,
                _ => i % 2 == 0 ? Palette.Slate : Palette.Teal,
            };
            using var sector = Palette.Fill(colour);
            // The start angle is the sector's middle less half its width. Sector 0 runs from -120°
            // to -60°, round the top at -90°; sector 1 from -60° to 0°. The true argument joins
            // the arc to the centre, making a slice instead of a cap.
            c.DrawArc(oval, -90 + (i * 60) - 30, 60, true, sector);
        }

        using (var spoke = Palette.Stroke(Palette.Gold, radius * 0.025f))
        {
            for (var i = 0; i < 6; i++)
            {
                // These are the sectors' start angles again, in radians for Cos and Sin, so each
                // spoke lies on a border between two colours. As y grows downwards on the canvas,
                // a sine of -1 means the top.
                var a = (float)((-90 + (i * 60) - 30) * Math.PI / 180);
                c.DrawLine(centre, new SKPoint(centre.X + (radius * MathF.Cos(a)), centre.Y + (radius * MathF.Sin(a))), spoke);
            }
        }

        using (var rim = Palette.Stroke(Palette.Gold, radius * 0.06f))
        {
            // Drawn after the sectors and spokes, so the band hides their outer ends.
            c.DrawCircle(centre, radius, rim);
        }

        // A mark on each sector, so the turn is seen: a star on the landing ones, a dot on the rest.
        for (var i = 0; i < 6; i++)
        {
            // Without the -30 of the spokes the angle is the middle of the sector, and 0.68 of the
            // radius puts the mark well between the hub and the rim.
            var a = (float)((-90 + (i * 60)) * Math.PI / 180);
            var at = new SKPoint(centre.X + (radius * 0.68f * MathF.Cos(a)), centre.Y + (radius * 0.68f * MathF.Sin(a)));
            using var mark = Palette.Fill(i is 1 or 3 or 5 ? Palette.Paper : Palette.Shade(Palette.Navy, 0.8f));
            // The same test picks the mark's colour above and its shape here: a pale star on amber
            // and crimson, a dark dot on the others. Both tests have to name the same sectors.
            if (i is 1 or 3 or 5)
            {
                Glyphs.Star(c, at, radius * 0.13f, radius * 0.055f, mark);
            }
            else
            {
                c.DrawCircle(at, radius * 0.05f, mark);
            }
        }

        // The hub comes last to cover the point where the six spokes meet.
        using var hub = Palette.Vertical(new SKRect(centre.X - (radius * 0.14f), centre.Y - (radius * 0.14f), centre.X + (radius * 0.14f), centre.Y + (radius * 0.14f)), Palette.Mix(Palette.Gold, SKColors.White, 0.3f), Palette.Shade(Palette.Gold, 0.7f));
        c.DrawCircle(centre, radius * 0.14f, hub);
    }

    // The wheel's pointer: a triangle pointing down at the top sector.
    private static void Pointer(SKCanvas c, SpriteSpec s, SKRect r)
    {
        var colour = Colour(s, "crimson");
        using var path = new SKPath();
        // A downward triangle whose tip, at 96% of the height, is the point that has to sit over
        // the wheel's top sector. Fill and edge share the one path, so they can't drift apart.
        path.MoveTo(r.Width * 0.5f, r.Height * 0.96f);
        path.LineTo(r.Width * 0.06f, r.Height * 0.08f);
        path.LineTo(r.Width * 0.94f, r.Height * 0.08f);
        path.Close();
        using (var fill = Palette.Vertical(r, Palette.Mix(colour, SKColors.White, 0.2f), Palette.Shade(colour, 0.7f)))
        {
            fill.ImageFilter = Palette.DropShadow(r.Width / 60f);
            c.DrawPath(path, fill);
        }

        using var edge = Palette.Stroke(Palette.Gold, Math.Max(2, r.Width * 0.05f));
        c.DrawPath(path, edge);
    }

    // A dark banner with a gold edge, for a game's header or counter.
    private static void Banner(SKCanvas c, SpriteSpec s, SKRect r)
    {
        var colour = Colour(s, "navy");
        // The margins are fixed pixels, with more below for the shadow, so the sprite must be more
        // than 10 pixels high for any band to remain. A 400 by 90 banner gives a band from 4,3 to
        // 396,83: 80 high, with corners of 20.
        var band = new SKRect(4, 3, r.Width - 4, r.Height - 7);
        var radius = band.Height * 0.25f;
        using (var face = Palette.Vertical(band, Palette.Mix(colour, SKColors.White, 0.08f).WithAlpha(235), Palette.Shade(colour, 0.8f).WithAlpha(235)))
        {
            face.ImageFilter = Palette.DropShadow(band.Height / 90f);
            c.DrawRoundRect(band, radius, radius, face);
        }

        using var edge = Palette.Stroke(Palette.Gold.WithAlpha(200), Math.Max(2, band.Height * 0.03f));
        // Inset takes its share of each side separately, so on a long banner the gold line stands
        // further in at the ends than at the top: 7.84 against 1.6 pixels for a band of 392 by 80.
        c.DrawRoundRect(Inset(band, 0.02f), radius, radius, edge);
    }

    // A fairground bulb: lit, warm with a halo; unlit, a dull glass.
    private static void Lamp(SKCanvas c, SKRect r, bool lit)
    {
        var centre = new SKPoint(r.MidX, r.MidY);
        // Lit and unlit bulbs share this radius and centre, so swapping one sprite for the other
        // changes the light without moving the bulb. The small 0.28 share leaves space for the
        // halo.
        var radius = Math.Min(r.Width, r.Height) * 0.28f;
        if (lit)
        {
            // The halo fades from amber to the same amber at alpha 0, reaching it just at the
            // circle's edge, so no outline shows. It goes first, behind the socket and the glass.
            using var halo = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(centre, Math.Min(r.Width, r.Height) / 2f, [Palette.Amber.WithAlpha(200), Palette.Amber.WithAlpha(0)], SKShaderTileMode.Clamp),
            };
            c.DrawCircle(centre, Math.Min(r.Width, r.Height) / 2f, halo);
        }

        using (var socket = Palette.Fill(Palette.Shade(Palette.Gold, 0.6f)))
        {
            // The socket is 15% wider than the glass drawn over it; what stays visible is a thin
            // collar.
            c.DrawCircle(centre, radius * 1.15f, socket);
        }

        var glass = lit ? Palette.Mix(Palette.Amber, SKColors.White, 0.45f) : Palette.Shade(Palette.Steel, 0.55f);
        using (var bulb = Palette.Fill(glass))
        {
            c.DrawCircle(centre, radius, bulb);
        }

        using var shine = Palette.Fill(SKColors.White.WithAlpha(lit ? (byte)200 : (byte)60));
        c.DrawCircle(centre.X - (radius * 0.35f), centre.Y - (radius * 0.35f), radius * 0.25f, shine);
    }

    // A magnifier's lens: a ring with a handle; once its find is done, a tick in teal.
    private static void Lens(SKCanvas c, SKRect r, bool done)
    {
        var colour = done ? Palette.Teal : Palette.Paper;
        // The lens sits up and to the left of the middle to leave the lower right corner for the
        // handle.
        var centre = new SKPoint(r.Width * 0.42f, r.Height * 0.42f);
        var radius = Math.Min(r.Width, r.Height) * 0.3f;
        // The glass is thin enough to see the scene through: alpha 45 while searching, 110 once
        // done, when the teal should be noticed.
        using (var glass = Palette.Fill(colour.WithAlpha(done ? (byte)110 : (byte)45)))
        {
            c.DrawCircle(centre, radius, glass);
        }

        using (var handle = Palette.Stroke(Palette.Shade(Palette.Gold, 0.8f), radius * 0.28f))
        {
            // Going 0.75 of the radius along both axes is 1.06 of it along the diagonal. The ring,
            // drawn next, covers 0.92 to 1.08, so the handle's start is tucked under it.
            c.DrawLine(centre.X + (radius * 0.75f), centre.Y + (radius * 0.75f), r.Width * 0.9f, r.Height * 0.9f, handle);
        }

        using (var ring = Palette.Stroke(colour, radius * 0.16f))
        {
            ring.ImageFilter = Palette.DropShadow(r.Width / 200f);
            c.DrawCircle(centre, radius, ring);
        }

        // The tick is drawn last, over glass and ring, and its three points are shares of the lens
        // radius, so it stays within the ring at any size.
        if (done)
        {
            using var tick = Palette.Stroke(Palette.Paper, radius * 0.18f);
            using var path = new SKPath();
            path.MoveTo(centre.X - (radius * 0.45f), centre.Y);
            path.LineTo(centre.X - (radius * 0.1f), centre.Y + (radius * 0.35f));
            path.LineTo(centre.X + (radius * 0.5f), centre.Y - (radius * 0.35f));
            c.DrawPath(path, tick);
        }
    }

    // A star-shaped flash behind a find.
    private static void Burst(SKCanvas c, SpriteSpec s, SKRect r)
    {
        var colour = Colour(s, "amber");
        var centre = new SKPoint(r.MidX, r.MidY);
        using var path = new SKPath();
        const int points = 12;
        // Outer and inner corners take turns, so 12 points need 24 vertices, 15° apart. Even steps
        // lie at 0.48 of the shorter side and odd ones at 0.3; closer values give a blunter star.
        for (var i = 0; i < points * 2; i++)
        {
            var a = (float)(i * Math.PI / points);
            var radius = Math.Min(r.Width, r.Height) * (i % 2 == 0 ? 0.48f : 0.3f);
            // Sine for x and minus cosine for y start the round at the top and run it clockwise:
            // step 0 points straight up, step 6 (90°) to the right.
            var p = new SKPoint(centre.X + (radius * MathF.Sin(a)), centre.Y - (radius * MathF.Cos(a)));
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
        using var fill = Palette.Fill(colour.WithAlpha(170));
        c.DrawPath(path, fill);
    }

    // A watcher in the fog: a dark figure in a coat, "hat" a brim hat, "cap" a flat cap, "hood" a hood.
    private static void Figure(SKCanvas c, SpriteSpec s, SKRect r)
    {
        var colour = Colour(s, "slate");
        var w = r.Width;
        var h = r.Height;
        // The gradient spans the whole sprite, not each shape, so the head and the coat share one
        // run of shading.
        using var body = Palette.Vertical(r, Palette.Shade(colour, 0.55f), Palette.Shade(colour, 0.3f));
        body.ImageFilter = Palette.DropShadow(w / 120f);
        using (var coat = new SKPath())
        {
            coat.MoveTo(w * 0.5f, h * 0.3f);
            coat.CubicTo(w * 0.82f, h * 0.3f, w * 0.86f, h * 0.5f, w * 0.9f, h * 0.98f);
            coat.LineTo(w * 0.1f, h * 0.98f);
            coat.CubicTo(w * 0.14f, h * 0.5f, w * 0.18f, h * 0.3f, w * 0.5f, h * 0.3f);
            coat.Close();
            c.DrawPath(coat, body);
        }

        // The head's place goes by the height but its size by the width, so the sprite's
        // proportions decide whether it meets the coat. At 200 by 300 it ends at 60 + 30 = 90,
        // exactly where the coat begins; a narrower figure would show a gap.
        c.DrawCircle(w * 0.5f, h * 0.2f, w * 0.15f, body);
        using var hat = Palette.Fill(Palette.Shade(colour, 0.22f));
        // The hat is drawn over the head, so this must follow it. Without a "hat" value the brim
        // hat is used.
        switch (s.Str("hat", "hat"))
        {
            case "hat":
                // Brim first, then the crown overlapping it. The corner radii in these cases are
                // plain pixels and don't grow with the sprite, unlike the shapes themselves.
                c.DrawRoundRect(new SKRect(w * 0.24f, h * 0.1f, w * 0.76f, h * 0.135f), 4, 4, hat);
                c.DrawRoundRect(new SKRect(w * 0.36f, h * 0.02f, w * 0.64f, h * 0.12f), 6, 6, hat);
                break;
            case "cap":
                c.DrawRoundRect(new SKRect(w * 0.33f, h * 0.06f, w * 0.72f, h * 0.13f), 10, 10, hat);
                break;
            // "hood" has no case of its own and arrives here, as does any other unlisted value;
            // unlike an unknown piece, that raises no error.
            default:
                using (var hood = new SKPath())
                {
                    hood.AddOval(new SKRect(w * 0.3f, h * 0.03f, w * 0.7f, h * 0.33f));
                    c.DrawPath(hood, hat);
                }

                break;
        }

        // Eyes that catch the lamp light.
        using var eyes = Palette.Fill(Palette.Amber.WithAlpha(220));
        // The eyes have to come after the headgear: the hood's oval runs from 0.03 to 0.33 of the
        // height and would cover them at 0.205.
        c.DrawCircle(w * 0.45f, h * 0.205f, w * 0.018f, eyes);
        c.DrawCircle(w * 0.55f, h * 0.205f, w * 0.018f, eyes);
    }

    // A hamster's treadwheel: a wooden rim on steel spokes, its stand below.
    private static void Treadwheel(SKCanvas c, SpriteSpec s, SKRect r)
    {
        var centre = new SKPoint(r.MidX, r.MidY);
        // The rim's stroke adds 6% of the radius outside, which brings the wheel to 0.477 of the
        // shorter side, just inside the sprite.
        var radius = Math.Min(r.Width, r.Height) * 0.45f;
        using (var inside = Palette.Fill(Palette.Shade(Palette.Navy, 0.7f).WithAlpha(200)))
        {
            c.DrawCircle(centre, radius, inside);
        }

        using (var spoke = Palette.Stroke(Palette.Steel, radius * 0.04f))
        {
            // Eight spokes at 45° steps. The rim and the hub are drawn afterwards and hide the
            // spokes' outer ends and their crossing.
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4;
                c.DrawLine(centre, new SKPoint(centre.X + (radius * MathF.Cos(a)), centre.Y + (radius * MathF.Sin(a))), spoke);
            }
        }

        using (var rim = Palette.Stroke(new SKColor(0x8A, 0x5A, 0x3C), radius * 0.12f))
        {
            rim.ImageFilter = Palette.DropShadow(r.Width / 160f);
            c.DrawCircle(centre, radius, rim);
        }

        using var hub = Palette.Fill(Palette.Gold);
        c.DrawCircle(centre, radius * 0.08f, hub);
    }

    // A round ginger hamster seen from the side, running to the right.
    private static void Hamster(SKCanvas c, SpriteSpec s, SKRect r)
    {
        var w = r.Width;
        var h = r.Height;
        using var fur = Palette.Vertical(r, new SKColor(0xE8, 0xA8, 0x5C), new SKColor(0xB8, 0x74, 0x3A));
        fur.ImageFilter = Palette.DropShadow(w / 120f);
        c.DrawOval(new SKRect(w * 0.08f, h * 0.25f, w * 0.8f, h * 0.9f), fur);
        // Places go by the width across and the height down, while round parts take their radius
        // from the height. The head reaches 0.76 of the width plus 0.24 of the height, so a sprite
        // taller than it is wide would have it cut off at the right.
        c.DrawCircle(w * 0.76f, h * 0.45f, h * 0.24f, fur);
        using var belly = Palette.Fill(Palette.Paper);
        c.DrawOval(new SKRect(w * 0.3f, h * 0.6f, w * 0.72f, h * 0.88f), belly);
        using var ear = Palette.Fill(new SKColor(0xF1, 0xB0, 0xA0));
        c.DrawCircle(w * 0.7f, h * 0.24f, h * 0.08f, ear);
        using var eye = Palette.Fill(Palette.Ink);
        c.DrawCircle(w * 0.82f, h * 0.4f, h * 0.045f, eye);
        using var nose = Palette.Fill(new SKColor(0xD0, 0x60, 0x60));
        c.DrawCircle(w * 0.96f, h * 0.5f, h * 0.035f, nose);
    }

    // A round push button in its brass collar; "color" its face.
    private static void PushButton(SKCanvas c, SpriteSpec s, SKRect r)
    {
        var colour = Colour(s, "crimson");
        var centre = new SKPoint(r.MidX, r.MidY);
        var radius = Math.Min(r.Width, r.Height) * 0.46f;
        using (var collar = Palette.Fill(Palette.Shade(Palette.Gold, 0.75f)))
        {
            collar.ImageFilter = Palette.DropShadow(r.Width / 100f);
            c.DrawCircle(centre, radius, collar);
        }

        // The face is a circle of 0.8 of the collar's radius; the fifth left over is the brass
        // that shows. The shine below is placed by shares of this square, so it follows the face
        // when the 0.8 changes.
        var face = new SKRect(centre.X - (radius * 0.8f), centre.Y - (radius * 0.8f), centre.X + (radius * 0.8f), centre.Y + (radius * 0.8f));
        using var paint = Palette.Vertical(face, Palette.Mix(colour, SKColors.White, 0.3f), Palette.Shade(colour, 0.7f));
        c.DrawOval(face, paint);
        using var shine = Palette.Fill(SKColors.White.WithAlpha(60));
        c.DrawOval(new SKRect(face.Left + (face.Width * 0.2f), face.Top + (face.Height * 0.1f), face.Right - (face.Width * 0.2f), face.Top + (face.Height * 0.4f)), shine);
    }

    // A glowing ring round what the help points at.
    private static void Ring(SKCanvas c, SpriteSpec s, SKRect r)
    {
        var colour = Colour(s, "amber");
        using var ring = Palette.Stroke(colour.WithAlpha(220), Math.Min(r.Width, r.Height) * 0.06f);
        // The blur spreads past the stroke and needs the margin that the 0.42 radius leaves. At
        // 300 pixels square the stroke ends at 126 + 9 = 135, and the 15 left are three times the
        // blur's sigma of 5.
        ring.ImageFilter = SKImageFilter.CreateBlur(r.Width / 60f, r.Width / 60f);
        c.DrawCircle(r.MidX, r.MidY, Math.Min(r.Width, r.Height) * 0.42f, ring);
    }

    // A paper card with a gold edge, for a game's message.
    private static void Card(SKCanvas c, SpriteSpec s, SKRect r)
    {
        // Corners, edge and shadow go by the height, so a wide card doesn't get overlarge corners.
        // The gold line is inset from this already inset rectangle, which keeps it on the paper.
        var card = Inset(r, 0.02f);
        using (var face = Palette.Fill(Palette.Paper.WithAlpha(245)))
        {
            face.ImageFilter = Palette.DropShadow(r.Height / 120f);
            c.DrawRoundRect(card, r.Height * 0.08f, r.Height * 0.08f, face);
        }

        using var edge = Palette.Stroke(Palette.Gold, Math.Max(2, r.Height * 0.015f));
        c.DrawRoundRect(Inset(card, 0.02f), r.Height * 0.07f, r.Height * 0.07f, edge);
    }

    // A signal mirror seen face on: a long silver glass in a brass frame, a bright streak across it, so
    // each turn of it shows.
    private static void SignalMirror(SKCanvas c, SpriteSpec s, SKRect r)
    {
        // The frame is centred on the sprite, taking 88% of its width and 44% of its height, so
        // turning the sprite about its middle keeps the mirror in place.
        var frame = new SKRect(r.Left + (r.Width * 0.06f), r.MidY - (r.Height * 0.22f), r.Right - (r.Width * 0.06f), r.MidY + (r.Height * 0.22f));
        using (var brass = Palette.Vertical(frame, Palette.Mix(Palette.Gold, SKColors.White, 0.25f), Palette.Shade(Palette.Gold, 0.65f)))
        {
            brass.ImageFilter = Palette.DropShadow(r.Width / 140f);
            c.DrawOval(frame, brass);
        }

        var glass = Inset(frame, 0.08f);
        using (var silver = Palette.Vertical(glass, new SKColor(0xE8, 0xF0, 0xF4), new SKColor(0x8C, 0xA0, 0xB0)))
        {
            c.DrawOval(glass, silver);
        }

        using var streak = Palette.Stroke(SKColors.White.WithAlpha(200), glass.Height * 0.12f);
        // The streak lies off centre, above the middle and towards the left. On an oval, which is
        // its own image after half a turn, that is what makes the two ways round easy to tell
        // apart.
        c.DrawLine(glass.Left + (glass.Width * 0.25f), glass.Top + (glass.Height * 0.3f), glass.Left + (glass.Width * 0.55f), glass.Top + (glass.Height * 0.3f), streak);
    }

    // A ray of lamplight, level and the same all along (it is stretched to its length): a white core in a warm haze.
    private static void Beam(SKCanvas c, SpriteSpec s, SKRect r)
    {
        var colour = Colour(s, "amber");
        // Both gradient points have the same x, so the colour changes from top to bottom and never
        // along the beam; stretching it lengthways alters nothing. On a beam 100 high the haze is
        // strongest at 30 and 70, with white at 50 and nothing left at the edges.
        using var haze = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
                [colour.WithAlpha(0), colour.WithAlpha(230), SKColors.White, colour.WithAlpha(230), colour.WithAlpha(0)], [0f, 0.3f, 0.5f, 0.7f, 1f], SKShaderTileMode.Clamp),
        };
        c.DrawRect(r, haze);
    }

    // A soft round glow, brightest in the middle.
    private static void Glow(SKCanvas c, SpriteSpec s, SKRect r)
    {
        var colour = Colour(s, "amber");
        var centre = new SKPoint(r.MidX, r.MidY);
        // The last stop has alpha 0 and falls on the radius of the circle drawn below, so the glow
        // ends without a visible rim. The colour is reached at 35% of the way out, and the rest is
        // fading.
        using var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(centre, Math.Min(r.Width, r.Height) / 2f, [SKColors.White.WithAlpha(230), colour.WithAlpha(160), colour.WithAlpha(0)], [0f, 0.35f, 1f], SKShaderTileMode.Clamp),
        };
        c.DrawCircle(centre, Math.Min(r.Width, r.Height) / 2f, glow);
    }

    // One band of an identikit face ("part" top, middle or bottom; "variant" 0 to 2): the bands of one face
    // are cut from the same head, so any three stacked make a face. Top: a flat cap, a bald crown with grey
    // tufts, dark curls. Middle: heavy brows, round glasses, a scarred cheek. Bottom: a beard, a moustache, a bare chin.
    private static void FaceStrip(SKCanvas c, SpriteSpec s, SKRect r)
    {
        var part = s.Str("part", "top");
        // A "part" other than "middle" or "bottom" counts as the top band, without an error.
        var band = part switch { "middle" => 1, "bottom" => 2, _ => 0 };
        // The cast drops the fraction before the clamp, so 1.9 gives 1, 5 gives 2 and -1 gives 0.
        // The switches below rely on this range: their open case stands for variant 2.
        var variant = Math.Clamp((int)s.Num("variant", 0), 0, 2);
        // The whole head is three bands tall; this band shows its slice.
        var w = r.Width;
        // Features are placed by shares of the whole head, so what belongs to a band must lie in
        // its third: up to 0.333, up to 0.667, or beyond. Anything outside is clipped away.
        var h = r.Height * 3f;
        // The clip and the shift would stay on the caller's canvas, so this Save must be matched
        // by the Restore at the end; a return added in between would break that.
        c.Save();
        // The clip is set before the shift because r is in sprite coordinates; set afterwards, it
        // would move along with the head.
        c.ClipRect(r);
        // For a middle band 100 high the head is 300 high and moves up by 100, so its slice from
        // 100 to 200 lands on 0 to 100.
        c.Translate(0, -band * r.Height);
        var head = new SKRect(w * 0.14f, h * 0.1f, w * 0.86f, h * 0.97f);
        // Every band paints the complete head with a gradient over its full height, so outline and
        // skin tone carry on across the cuts when bands are stacked.
        using (var skin = Palette.Vertical(head, new SKColor(0xE8, 0xC0, 0x9C), new SKColor(0xC9, 0x98, 0x72)))
        {
            c.DrawOval(head, skin);
            c.DrawOval(new SKRect(w * 0.08f, h * 0.4f, w * 0.2f, h * 0.55f), skin);
            c.DrawOval(new SKRect(w * 0.8f, h * 0.4f, w * 0.92f, h * 0.55f), skin);
        }

        using var ink = Palette.Fill(Palette.Ink);
        using var line = Palette.Stroke(Palette.Ink, w * 0.015f);
        // Holds the top and middle features. The bottom band matches nothing here and is dealt
        // with in the second switch.
        switch (band, variant)
        {
            case (0, 0):
                using (var cap = Palette.Fill(Palette.Slate))
                {
                    // Starting at 180° and sweeping 180° clockwise gives the upper half of the
                    // oval, the cap's dome. The peak below it reaches 0.95 on the right but 0.1 on
                    // the left, so it juts out to one side.
                    c.DrawArc(new SKRect(w * 0.14f, h * 0.08f, w * 0.86f, h * 0.42f), 180, 180, true, cap);
                    c.DrawRoundRect(new SKRect(w * 0.1f, h * 0.22f, w * 0.95f, h * 0.27f), w * 0.02f, w * 0.02f, cap);
                }

                break;
            case (0, 1):
                using (var grey = Palette.Fill(new SKColor(0xB8, 0xB8, 0xB0)))
                {
                    c.DrawOval(new SKRect(w * 0.12f, h * 0.22f, w * 0.26f, h * 0.34f), grey);
                    c.DrawOval(new SKRect(w * 0.74f, h * 0.22f, w * 0.88f, h * 0.34f), grey);
                }

                using (var shine = Palette.Fill(SKColors.White.WithAlpha(70)))
                {
                    c.DrawOval(new SKRect(w * 0.36f, h * 0.13f, w * 0.56f, h * 0.2f), shine);
                }

                break;
            case (0, _):
                using (var curls = Palette.Fill(new SKColor(0x3A, 0x2A, 0x22)))
                {
                    // Nine circles step across by 0.08 of the width, which is also their radius,
                    // so neighbours overlap into one mass. The sine of the index (0, 0.84, 0.91,
                    // 0.14 and so on) makes the heights uneven but the same on each build.
                    for (var i = 0; i < 9; i++)
                    {
                        var x = w * (0.18f + (i * 0.08f));
                        c.DrawCircle(x, h * (0.13f + (0.05f * MathF.Abs(MathF.Sin(i)))), w * 0.08f, curls);
                    }
                }

                break;
            case (1, 0):
                c.DrawRoundRect(new SKRect(w * 0.25f, h * 0.37f, w * 0.45f, h * 0.4f), w * 0.02f, w * 0.02f, ink);
                c.DrawRoundRect(new SKRect(w * 0.55f, h * 0.37f, w * 0.75f, h * 0.4f), w * 0.02f, w * 0.02f, ink);
                c.DrawOval(new SKRect(w * 0.29f, h * 0.42f, w * 0.41f, h * 0.445f), ink);
                c.DrawOval(new SKRect(w * 0.59f, h * 0.42f, w * 0.71f, h * 0.445f), ink);
                break;
            case (1, 1):
                c.DrawCircle(w * 0.35f, h * 0.43f, w * 0.035f, ink);
                c.DrawCircle(w * 0.65f, h * 0.43f, w * 0.035f, ink);
                using (var rim = Palette.Stroke(Palette.Gold, w * 0.018f))
                {
                    c.DrawCircle(w * 0.35f, h * 0.43f, w * 0.1f, rim);
                    c.DrawCircle(w * 0.65f, h * 0.43f, w * 0.1f, rim);
                    // The glasses have a radius of 0.1 round 0.35 and 0.65, so their inner edges
                    // are at 0.45 and 0.55, where the bridge starts and ends.
                    c.DrawLine(w * 0.45f, h * 0.43f, w * 0.55f, h * 0.43f, rim);
                }

                break;
            case (1, _):
                c.DrawLine(w * 0.27f, h * 0.38f, w * 0.43f, h * 0.37f, line);
                c.DrawLine(w * 0.57f, h * 0.37f, w * 0.73f, h * 0.38f, line);
                c.DrawCircle(w * 0.35f, h * 0.43f, w * 0.03f, ink);
                c.DrawCircle(w * 0.65f, h * 0.43f, w * 0.03f, ink);
                using (var scar = Palette.Stroke(new SKColor(0xA0, 0x50, 0x50), w * 0.012f))
                {
                    c.DrawLine(w * 0.68f, h * 0.47f, w * 0.76f, h * 0.6f, scar);
                }

                break;
        }

        // The nose stands outside the switches because the three middle variants share it. Its
        // colour is the skin's second gradient tone, darkened.
        if (band == 1)
        {
            using var nose = Palette.Stroke(Palette.Shade(new SKColor(0xC9, 0x98, 0x72), 0.7f), w * 0.014f);
            c.DrawLine(w * 0.5f, h * 0.45f, w * 0.47f, h * 0.6f, nose);
            c.DrawLine(w * 0.47f, h * 0.6f, w * 0.53f, h * 0.61f, nose);
        }

        switch (band, variant)
        {
            case (2, 0):
                using (var beard = Palette.Fill(new SKColor(0x4A, 0x36, 0x2A)))
                {
                    // The oval spans 0.5 to 0.98 of the head, and the sweep from 0° to 180° keeps
                    // its lower half, from 0.74 down, which lies wholly in the bottom band. The
                    // mouth at 0.79 must be drawn after it or the beard would cover it.
                    c.DrawArc(new SKRect(w * 0.16f, h * 0.5f, w * 0.84f, h * 0.98f), 0, 180, true, beard);
                }

                using (var mouth = Palette.Stroke(new SKColor(0x9A, 0x50, 0x48), w * 0.016f))
                {
                    c.DrawLine(w * 0.42f, h * 0.79f, w * 0.58f, h * 0.79f, mouth);
                }

                break;
            case (2, 1):
                using (var moustache = Palette.Fill(new SKColor(0x4A, 0x36, 0x2A)))
                {
                    c.DrawOval(new SKRect(w * 0.34f, h * 0.7f, w * 0.5f, h * 0.75f), moustache);
                    c.DrawOval(new SKRect(w * 0.5f, h * 0.7f, w * 0.66f, h * 0.75f), moustache);
                }

                using (var mouth = Palette.Stroke(new SKColor(0x9A, 0x50, 0x48), w * 0.016f))
                {
                    // From 20° the sweep of 140° passes the bottom of the oval, giving an upturned
                    // mouth; false leaves it an open line, not a slice. The bare chin's crease
                    // uses the same arc lower down.
                    c.DrawArc(new SKRect(w * 0.42f, h * 0.74f, w * 0.58f, h * 0.8f), 20, 140, false, mouth);
                }

                break;
            case (2, _):
                using (var mouth = Palette.Stroke(new SKColor(0x9A, 0x50, 0x48), w * 0.014f))
                {
                    c.DrawLine(w * 0.4f, h * 0.76f, w * 0.6f, h * 0.755f, mouth);
                    c.DrawArc(new SKRect(w * 0.42f, h * 0.86f, w * 0.58f, h * 0.92f), 20, 140, false, mouth);
                }

                break;
        }

        c.Restore();
    }

    // The harbour cat seen from above, nose up: a ginger body, its head with two ears, a curled tail.
    private static void Cat(SKCanvas c, SpriteSpec s, SKRect r)
    {
        var w = r.Width;
        var h = r.Height;
        using var fur = Palette.Vertical(r, new SKColor(0xF0, 0xA8, 0x50), new SKColor(0xC0, 0x74, 0x30));
        fur.ImageFilter = Palette.DropShadow(w / 100f);
        // The tail goes first so that the body, which reaches 0.85 of the height, covers its root
        // at 0.8.
        using (var tail = Palette.Stroke(new SKColor(0xC0, 0x74, 0x30), w * 0.09f))
        {
            using var path = new SKPath();
            path.MoveTo(w * 0.5f, h * 0.8f);
            path.QuadTo(w * 0.5f, h * 0.97f, w * 0.78f, h * 0.9f);
            c.DrawPath(path, tail);
        }

        c.DrawOval(new SKRect(w * 0.3f, h * 0.38f, w * 0.7f, h * 0.85f), fur);
        c.DrawCircle(w * 0.5f, h * 0.3f, w * 0.19f, fur);
        // Both ears are closed triangles in one path, filled in a single call. They use the fur
        // paint, whose gradient spans the whole sprite, so they match the head's tone at the same
        // height.
        using (var ears = new SKPath())
        {
            ears.MoveTo(w * 0.33f, h * 0.24f);
            ears.LineTo(w * 0.36f, h * 0.06f);
            ears.LineTo(w * 0.46f, h * 0.16f);
            ears.Close();
            ears.MoveTo(w * 0.67f, h * 0.24f);
            ears.LineTo(w * 0.64f, h * 0.06f);
            ears.LineTo(w * 0.54f, h * 0.16f);
            ears.Close();
            c.DrawPath(ears, fur);
        }

        using var stripe = Palette.Stroke(new SKColor(0xA0, 0x5A, 0x24), w * 0.03f);
        // Stripes fall at 0.5, 0.6 and 0.7 of the height, inside the body's 0.38 to 0.85; a fourth
        // at 0.8 would be wider than the body is there.
        for (var i = 0; i < 3; i++)
        {
            var y = h * (0.5f + (i * 0.1f));
            c.DrawLine(w * 0.38f, y, w * 0.62f, y, stripe);
        }

        using var eye = Palette.Fill(new SKColor(0x40, 0x60, 0x30));
        c.DrawCircle(w * 0.43f, h * 0.28f, w * 0.03f, eye);
        c.DrawCircle(w * 0.57f, h * 0.28f, w * 0.03f, eye);
    }

    // A worn paving stone of the yard, lit from the top left.
    private static void Paving(SKCanvas c, SpriteSpec s, SKRect r)
    {
        // The 3% margin leaves the stone's surroundings visible, so stones laid edge to edge show
        // a joint of 6% of their size between them.
        var stone = Inset(r, 0.03f);
        using (var face = Palette.Vertical(stone, new SKColor(0xB8, 0xB4, 0xAA), new SKColor(0x8E, 0x8A, 0x80)))
        {
            c.DrawRoundRect(stone, r.Width * 0.08f, r.Width * 0.08f, face);
        }

        // The crack keeps at least one pixel, a floor that takes over when the stone is less than
        // about 83 pixels wide.
        using var crack = Palette.Stroke(new SKColor(0x6E, 0x6A, 0x62), Math.Max(1, r.Width * 0.012f));
        c.DrawLine(stone.Left + (stone.Width * 0.2f), stone.Top + (stone.Height * 0.7f), stone.Left + (stone.Width * 0.45f), stone.Top + (stone.Height * 0.55f), crack);
    }

    // A watch camera on its bracket, its lens glinting red.
    private static void Camera(SKCanvas c, SpriteSpec s, SKRect r)
    {
        var w = r.Width;
        var h = r.Height;
        using (var bracket = Palette.Stroke(Palette.Steel, w * 0.08f))
        {
            // The bracket is drawn before the shell, which begins at 0.4 of the height and so
            // hides the bracket's lower end at 0.5.
            c.DrawLine(w * 0.7f, h * 0.2f, w * 0.7f, h * 0.5f, bracket);
        }

        var body = new SKRect(w * 0.1f, h * 0.4f, w * 0.8f, h * 0.75f);
        using (var shell = Palette.Vertical(body, Palette.Mix(Palette.Steel, SKColors.White, 0.3f), Palette.Shade(Palette.Steel, 0.6f)))
        {
            shell.ImageFilter = Palette.DropShadow(w / 100f);
            c.DrawRoundRect(body, h * 0.06f, h * 0.06f, shell);
        }

        using var lens = Palette.Fill(Palette.Crimson);
        // The lens sits at half the height of the shell (0.575 lies midway between 0.4 and 0.75)
        // and near its left end, which makes left the way the camera faces.
        c.DrawCircle(w * 0.16f, h * 0.575f, h * 0.12f, lens);
    }

    /// <summary>
    /// The share is taken off every side, of the width across and of the height down: 0.02 of a 400
    /// by 100 rectangle removes 8 pixels at the left and right but 2 at the top and bottom. It must
    /// stay below 0.5, or the edges cross.
    /// </summary>
    private static SKRect Inset(SKRect r, float share) =>
        new(r.Left + (r.Width * share), r.Top + (r.Height * share), r.Right - (r.Width * share), r.Bottom - (r.Height * share));
}
