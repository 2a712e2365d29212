/*
 * Paints one layer of a paper-doll figure per public method, so that body, face, hair, clothes and
 * accessories can be stacked as separate sprites. Each painter first gets the build, height and
 * skin from FigureOf, then calls Begin to set the canvas transform, and after that draws in fixed
 * design units. The layers keep no shared state and fit together only because their coordinates
 * agree and the specs for one person carry the same body_type. Looks come from words in an id,
 * found by Word, or else from Palette.Pick on that id. Within a method, later shapes cover earlier
 * ones, so the drawing order matters.
 */
using SkiaSharp;

namespace Casefile.Content;

/// <summary>
/// Flat layered character parts on a shared 360x640 design canvas (scaled to the sprite size): body,
/// face per emotion, hair front and back, clothes, necklace and glasses. Colours and styles follow the
/// item ids, so an item looks the same in every build.
/// </summary>
internal static class CharacterPainter
{
    /// <summary>
    /// Alpha 0xC0 lets about a quarter of the fill below show through, so outlines take a tint of
    /// the part they surround.
    /// </summary>
    private static readonly SKColor Outline = new(0x1E, 0x1E, 0x24, 0xC0);

    private sealed record Figure(bool Broad, float Height, SKColor Skin);

    /// <summary>
    /// Reads the traits that must agree between layers. The skin key is skin_of, then id, then the
    /// sprite's name, so a body and a face match in tone when both resolve to the same key.
    /// </summary>
    private static Figure FigureOf(SpriteSpec s)
    {
        var type = s.Str("body_type", "Female");
        var skinOf = s.Str("skin_of", s.Str("id", s.Name));
        // Any type other than the two exact words is judged by the parity of its last character:
        // "Sidekick5" is broad, "Sidekick4" is not. The length test keeps an empty type from being
        // indexed.
        var broad = type switch
        {
            "Male" => true,
            "Female" => false,
            _ => type.Length > 0 && (type[^1] - '0') % 2 == 1,
        };
        // The last digit modulo 3 gives three heights: "Sidekick3" is 0.94, "Sidekick4" 0.97 and
        // "Sidekick5" 1.00. Every other type stands at full height.
        var height = type.StartsWith("Sidekick", StringComparison.Ordinal) ? 0.94f + (type[^1] - '0') % 3 * 0.03f : 1f;
        return new Figure(broad, height, Palette.Skins[Palette.Pick(skinOf, Palette.Skins.Length)]);
    }

    /// <summary>
    /// Must run once per canvas, before any drawing. The transform is not restored afterwards, so a
    /// second call on the same canvas would multiply with the first.
    /// </summary>
    private static void Begin(SKCanvas c, SpriteSpec s, Figure f)
    {
        // Design units: 360 wide, 640 tall, feet on the bottom edge; shorter figures shrink towards the feet.
        var k = s.Width / 360f;
        c.Scale(k, s.Height / 640f);
        // Together with the scale below, this keeps the point (180, 640) fixed. At height 0.94 the
        // shift is (10.8, 38.4), so the feet stay at 640 while the top of the head moves from 58
        // to about 92.9.
        c.Translate(180 * (1 - f.Height), 640 * (1 - f.Height));
        c.Scale(f.Height);
    }

    private static SKPaint Fill(SKColor c) => Palette.Fill(c);

    /// <summary>
    /// Returns the value of the first listed word found anywhere in the id, so the order of the
    /// arguments sets the priority, not the position in the id. The struct constraint makes T? a
    /// real nullable: null means no word matched, while 0 and false remain valid answers that do
    /// not fall through a following ??.
    /// </summary>
    private static T? Word<T>(string id, params (string Word, T Value)[] words) where T : struct
    {
        foreach (var (word, value) in words)
        {
            if (id.Contains(word, StringComparison.Ordinal))
            {
                return value;
            }
        }

        return null;
    }
    private static SKPaint Line(float w) => Palette.Stroke(Outline, w);

    public static void Body(SKCanvas c, SpriteSpec s)
    {
        var f = FigureOf(s);
        Begin(c, s, f);
        // Cloth uses 84 and 72 for the same two builds, six units wider each side, so a change
        // here needs the same change there.
        var shoulder = f.Broad ? 78f : 66f;
        var hip = f.Broad ? 58f : 64f;
        using var skin = Fill(f.Skin);
        using var under = Fill(Palette.Mix(Palette.Steel, f.Skin, 0.25f));
        using var line = Line(3);
        using var torso = new SKPath();
        torso.MoveTo(180 - shoulder, 205);
        torso.QuadTo(180, 190, 180 + shoulder, 205);
        torso.LineTo(180 + hip, 385);
        torso.LineTo(180 - hip, 385);
        torso.Close();
        // Limbs go first so that the torso covers the tops of the arms and the joints at the hips.
        foreach (var side in new[] { -1, 1 })
        {
            var arm = SKRect.Create(180 + side * (shoulder + 4) - 15, 205, 30, 200);
            c.DrawRoundRect(arm, 15, 15, skin);
            c.DrawRoundRect(arm, 15, 15, line);
            var leg = SKRect.Create(180 + side * 30 - 22, 370, 44, 262);
            c.DrawRoundRect(leg, 20, 20, skin);
            c.DrawRoundRect(leg, 20, 20, line);
        }
        // The neck has no outline; the torso drawn next hides its lower end, and its upper end
        // reaches above the chin line at 176, so no gap opens under the head.
        c.DrawRect(SKRect.Create(166, 160, 28, 50), skin);
        c.DrawPath(torso, skin);
        c.DrawPath(torso, line);
        // Spans 350 to 420, hiding both the torso's lower edge at 385 and the leg tops at 370.
        c.DrawRoundRect(SKRect.Create(180 - hip - 2, 350, hip * 2 + 4, 70), 14, 14, under);
    }

    public static void Face(SKCanvas c, SpriteSpec s)
    {
        var f = FigureOf(s);
        Begin(c, s, f);
        var emotion = s.Str("emotion", "neutral");
        using var skin = Fill(f.Skin);
        using var shade = Fill(Palette.Shade(f.Skin, 0.86f));
        using var line = Line(3);
        // The ears precede the head so that its oval covers their inner halves.
        c.DrawOval(new SKPoint(130, 122), new SKSize(9, 14), shade);
        c.DrawOval(new SKPoint(230, 122), new SKSize(9, 14), shade);
        var head = new SKRect(132, 58, 228, 176);
        c.DrawOval(head, skin);
        c.DrawOval(head, line);

        using var ink = Fill(Palette.Ink);
        using var white = Fill(SKColors.White);
        using var stroke = Palette.Stroke(Palette.Ink, 3.5f);
        var eyeY = 116f;
        foreach (var side in new[] { -1, 1 })
        {
            var x = 180 + side * 19;
            // "paid" shuts both eyes, while "flirty" shuts only the one on the right of the
            // picture, a wink.
            var closed = emotion == "paid" || (emotion == "flirty" && side == 1);
            if (closed)
            {
                using var arc = new SKPath();
                arc.MoveTo(x - 8, eyeY + 1);
                arc.QuadTo(x, eyeY - 7, x + 8, eyeY + 1);
                c.DrawPath(arc, stroke);
            }
            else
            {
                var big = emotion == "wonder" ? 1.35f : 1f;
                c.DrawOval(new SKPoint(x, eyeY), new SKSize(9 * big, 6.5f * big), white);
                c.DrawCircle(x + (emotion == "flirty" ? 2 : 0), eyeY + 0.5f, 4.2f * big, ink);
                if (emotion == "sad")
                {
                    // Multiplying by side mirrors the slope: on both eyes the lid runs from 110.5
                    // at the nose end to 113.5 at the outer end.
                    c.DrawLine(x - 9, eyeY - 4 - side * 1.5f, x + 9, eyeY - 4 + side * 1.5f, Palette.Stroke(Palette.Shade(f.Skin, 0.7f), 3));
                }
            }
            // Brows carry most of the mood at thumbnail size.
            var (inner, outer) = emotion switch
            {
                "angry" => (8f, -4f),
                "sad" => (-6f, 3f),
                "worried" => (-8f, 1f),
                "wonder" => (-9f, -9f),
                "flirty" => side == 1 ? (-8f, -10f) : (0f, 0f),
                _ => (0f, 0f),
            };
            // Offsets are added to y, so positive means lower, and side puts the inner end next to
            // the nose. "angry" runs from 108 inside to 96 outside, a frown; "sad" runs from 94
            // down to 103. An unknown emotion gets level brows here and a straight mouth below.
            c.DrawLine(x - side * 9, 100 + inner, x + side * 10, 100 + outer, stroke);
        }
        c.DrawLine(180, 124, 177, 138, Palette.Stroke(Palette.Shade(f.Skin, 0.7f), 3));

        using var mouth = new SKPath();
        using var lip = Palette.Stroke(Palette.Shade(Palette.Crimson, 0.8f), 4);
        switch (emotion)
        {
            case "smile":
                mouth.MoveTo(166, 150); mouth.QuadTo(180, 162, 194, 150);
                c.DrawPath(mouth, lip);
                break;
            case "paid":
                mouth.MoveTo(164, 148); mouth.QuadTo(180, 172, 196, 148); mouth.Close();
                c.DrawPath(mouth, Fill(Palette.Shade(Palette.Crimson, 0.75f)));
                break;
            case "angry":
                mouth.MoveTo(168, 157); mouth.QuadTo(180, 149, 192, 157);
                c.DrawPath(mouth, lip);
                break;
            case "sad":
                mouth.MoveTo(168, 158); mouth.QuadTo(180, 150, 192, 158);
                c.DrawPath(mouth, lip);
                c.DrawOval(new SKPoint(163, 132), new SKSize(2.5f, 5), Fill(new SKColor(0x7F, 0xC8, 0xF0)));
                break;
            case "wonder":
                c.DrawOval(new SKPoint(180, 154), new SKSize(6, 8), Fill(Palette.Shade(Palette.Crimson, 0.6f)));
                break;
            case "worried":
                // A tight, uneven mouth under raised inner brows.
                mouth.MoveTo(168, 155); mouth.QuadTo(174, 151, 180, 155); mouth.QuadTo(186, 159, 192, 154);
                c.DrawPath(mouth, lip);
                break;
            case "flirty":
                mouth.MoveTo(168, 152); mouth.QuadTo(184, 158, 194, 147);
                c.DrawPath(mouth, lip);
                break;
            default:
                c.DrawLine(169, 153, 191, 153, lip);
                break;
        }
        if (emotion is "smile" or "flirty" or "paid")
        {
            using var blush = Fill(Palette.Crimson.WithAlpha(55));
            c.DrawOval(new SKPoint(154, 138), new SKSize(10, 6), blush);
            c.DrawOval(new SKPoint(206, 138), new SKSize(10, 6), blush);
        }
    }

    public static void Hair(SKCanvas c, SpriteSpec s)
    {
        var f = FigureOf(s);
        Begin(c, s, f);
        // The front and back layers are separate sprites, so both need the same style_of and
        // body_type to agree. Without a matching word, broad figures pick from styles 0 and 1, and
        // the others from 1 to 3.
        var styleOf = s.Str("style_of", s.Name);
        // 0 crop, 1 bob, 2 long, 3 bun; a word in the id wins over the stable pick.
        var style = Word(styleOf, ("long", 2), ("bob", 1), ("bun", 3), ("pony", 3), ("short", 0), ("crop", 0), ("curly", 0))
                    ?? (f.Broad ? Palette.Pick(styleOf, 2) : 1 + Palette.Pick(styleOf, 3));
        // The suffix makes the colour a pick of its own, so that it is not tied to the style
        // number. Style words do not affect it.
        var colour = Palette.Hairs[Palette.Pick(styleOf + "#colour", Palette.Hairs.Length)];
        using var hair = Fill(colour);
        using var shine = Palette.Stroke(Palette.Mix(colour, SKColors.White, 0.3f), 4);
        using var line = Line(3);
        using var path = new SKPath();
        if (s.Str("layer", "front") == "back")
        {
            switch (style)
            {
                case 2:
                    path.AddRoundRect(new SKRoundRect(SKRect.Create(122, 70, 116, 230), 50));
                    break;
                case 1:
                    path.AddRoundRect(new SKRoundRect(SKRect.Create(124, 66, 112, 130), 46));
                    break;
                case 3:
                    // The bun spans 26 to 78, and the front cap peaks at about 62, so its upper
                    // part shows above the cap.
                    path.AddCircle(180, 52, 26);
                    break;
                default:
                    path.AddOval(SKRect.Create(134, 56, 92, 80));
                    break;
            }
            c.DrawPath(path, hair);
            c.DrawPath(path, line);
            return;
        }
        // The front layer: a cap over the skull and a fringe whose cut differs by style.
        path.MoveTo(128, 128);
        // This arc runs left to right over the skull; each style then traces its fringe back to
        // the left, where Close joins the ends. Style 1 also drops side strands to 168.
        path.CubicTo(118, 40, 242, 40, 232, 128);
        switch (style)
        {
            case 0:
                path.QuadTo(222, 86, 196, 84);
                path.LineTo(150, 90);
                path.QuadTo(136, 98, 128, 128);
                break;
            case 1:
                path.LineTo(232, 168);
                path.LineTo(220, 168);
                path.QuadTo(214, 96, 170, 92);
                path.QuadTo(146, 110, 140, 168);
                path.LineTo(128, 168);
                break;
            default:
                path.QuadTo(218, 92, 184, 90);
                path.QuadTo(150, 94, 138, 130);
                break;
        }
        path.Close();
        c.DrawPath(path, hair);
        c.DrawPath(path, line);
        c.DrawArc(SKRect.Create(148, 58, 64, 40), 200, 60, false, shine);
    }

    public static void Cloth(SKCanvas c, SpriteSpec s)
    {
        var f = FigureOf(s);
        Begin(c, s, f);
        var id = s.Str("id", s.Name);
        // Leaves the canvas clear. When the spec is trimmed, AtlasCompiler turns such a layer into
        // a single clear pixel.
        if (id == "nothing")
        {
            return;
        }

        // Garment words come before plain colours, so "sweater_red" is violet, not crimson. Colour
        // and cut are looked up separately: "raincoat" takes its amber from "rain" and its long
        // cut from "coat".
        var colour = Word(id, ("trench", new SKColor(0x9C, 0x7F, 0x56)), ("rain", Palette.Amber), ("pea", Palette.Slate), ("sweater", Palette.Violet), ("red", Palette.Crimson), ("green", new SKColor(0x4E, 0x6E, 0x58)))
                     ?? Palette.Cloths[Palette.Pick(id, Palette.Cloths.Length)];
        // 0 long coat, 1 shirt or sweater and trousers, 2 dress or suit.
        var style = Word(id, ("coat", 0), ("trench", 0), ("sweater", 1), ("shirt", 1), ("jacket", 1), ("dress", 2), ("suit", 2)) ?? Palette.Pick(id + "#style", 3);
        var shoulder = f.Broad ? 84f : 72f;
        using var cloth = Fill(colour);
        using var dark = Fill(Palette.Shade(colour, 0.75f));
        using var line = Line(3);
        using var trousers = Fill(Palette.Shade(Palette.Steel, style == 1 ? 0.8f : 0.6f));
        // Style 2 is a suit on a broad figure and a dress on the others, and only the dress goes
        // without trousers.
        if (style != 2 || f.Broad)
        {
            foreach (var side in new[] { -1, 1 })
            {
                var leg = SKRect.Create(180 + side * 30 - 25, 372, 50, 250);
                c.DrawRoundRect(leg, 18, 18, trousers);
                c.DrawRoundRect(leg, 18, 18, line);
            }
        }
        using var body = new SKPath();
        // The short hem at 395 lies below the trouser tops at 372, so no skin shows at the waist.
        var hem = style switch { 0 => 520f, 2 when !f.Broad => 500f, _ => 395f };
        var hemWidth = style == 0 ? shoulder + 12 : style == 2 && !f.Broad ? shoulder + 28 : shoulder - 8;
        body.MoveTo(180 - shoulder, 204);
        body.QuadTo(180, 186, 180 + shoulder, 204);
        body.LineTo(180 + hemWidth, hem);
        body.LineTo(180 - hemWidth, hem);
        body.Close();
        foreach (var side in new[] { -1, 1 })
        {
            // Sleeves are centred on Body's arms and four units wider on each side. Style 1 ends
            // them at 324, leaving the forearm bare; the rest reach 394, near the hand.
            var sleeve = SKRect.Create(180 + side * (shoulder - 2) - 19, 204, 38, style == 1 ? 120 : 190);
            c.DrawRoundRect(sleeve, 17, 17, cloth);
            c.DrawRoundRect(sleeve, 17, 17, line);
        }
        c.DrawPath(body, cloth);
        c.DrawPath(body, line);
        using var collar = new SKPath();
        collar.MoveTo(160, 196); collar.LineTo(180, 246); collar.LineTo(200, 196); collar.Close();
        c.DrawPath(collar, style == 1 ? Fill(Palette.Paper) : dark);
        if (style == 0)
        {
            using var belt = Fill(Palette.Shade(colour, 0.6f));
            c.DrawRect(SKRect.Create(180 - shoulder + 12, 340, (shoulder - 12) * 2, 16), belt);
            using var buttons = Fill(Palette.Gold);
            // Drawn after the belt because the third button, at y 350, sits on it.
            for (var i = 0; i < 3; i++)
            {
                c.DrawCircle(200, 270 + i * 40, 4, buttons);
            }
        }
    }

    public static void Necklace(SKCanvas c, SpriteSpec s)
    {
        var f = FigureOf(s);
        Begin(c, s, f);
        var id = s.Str("id", s.Name);
        if (id == "nothing")
        {
            return;
        }

        // The 4 passed to Pick must equal the number of colours in this array.
        var gem = new[] { Palette.Teal, Palette.Crimson, Palette.Violet, Palette.Gold }[Palette.Pick(id, 4)];
        using var chain = Palette.Stroke(Palette.Gold, 3);
        // Angles run clockwise from the right, so 20 to 160 degrees traces the lower curve, whose
        // lowest point (180, 240) meets the pendant.
        c.DrawArc(SKRect.Create(156, 170, 48, 70), 20, 140, false, chain);
        c.DrawCircle(180, 242, 8, Palette.Fill(gem));
        c.DrawCircle(180, 242, 8, Palette.Stroke(Palette.Shade(Palette.Gold, 0.7f), 2));
    }

    public static void Glasses(SKCanvas c, SpriteSpec s)
    {
        var f = FigureOf(s);
        Begin(c, s, f);
        var id = s.Str("id", s.Name);
        if (id == "nothing")
        {
            return;
        }

        // The comparison binds tighter than ??, so the pick decides only when neither word is in
        // the id.
        var round = Word(id, ("round", true), ("square", false)) ?? Palette.Pick(id, 2) == 0;
        using var frame = Palette.Stroke(Palette.Pick(id + "#frame", 2) == 0 ? Palette.Ink : Palette.Shade(Palette.Gold, 0.8f), 3.5f);
        using var lens = Fill(new SKColor(0xB8, 0xD8, 0xF0, 0x50));
        foreach (var side in new[] { -1, 1 })
        {
            // Each lens is centred at 180 ± 19 and y 116, the eye positions in Face, and must move
            // with them.
            var r = SKRect.Create(180 + side * 19 - 15, 104, 30, 24);
            if (round) { c.DrawOval(r, lens); c.DrawOval(r, frame); }
            else { c.DrawRoundRect(r, 5, 5, lens); c.DrawRoundRect(r, 5, 5, frame); }
        }
        // The bridge spans the gap between the lens edges at 176 and 184; the two lines after it
        // run out towards the ears.
        c.DrawLine(176, 114, 184, 114, frame);
        c.DrawLine(150, 112, 134, 108, frame);
        c.DrawLine(210, 112, 226, 108, frame);
    }
}
