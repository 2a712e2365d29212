/*
 * Draws one picture of the portrait puzzle per call: Piece picks a method by the sprite's "piece"
 * argument and hands it the sprite's full rectangle. Silhouette and Trait each work out the head
 * from a Bust and the rectangle they are given, so a trait fits a bust when both receive the same
 * pair. Card and Final build on those two, Card on a scaled and clipped canvas, Final inside a
 * smaller rectangle laid over Board. Later drawing covers earlier, so the order of calls matters,
 * while the static fields are fixed values and carry nothing between calls.
 */
using SkiaSharp;

namespace Casefile.Content;

/// <summary>
/// The psycho portrait's pictures, by "piece": the board, a woman's or a man's bust in silhouette ("sex"),
/// the trait pictures drawn for either bust ("trait": cap, hat, lantern, ledger), the cards that show a
/// choice ("icon"), the slot and the finished portrait. Busts and traits share one frame, so any choice
/// stacks on any silhouette.
/// </summary>
internal static class PortraitPainter
{
    // Where a bust's head and shoulders lie, as shares of the frame.
    private readonly record struct Bust(float HeadX, float HeadY, float HeadR, float ShoulderY, float ShoulderHalf, bool Woman);

    /// <summary>
    /// HeadX, HeadR and ShoulderHalf are shares of the width, HeadY and ShoulderY of the height. In
    /// a 440 by 540 frame this puts the head at (220, 183.6) with radius 55 and the shoulder line
    /// at 334.8.
    /// </summary>
    private static readonly Bust WomanBust = new(0.5f, 0.34f, 0.125f, 0.62f, 0.3f, true);
    /// <summary>
    /// In the same 440 by 540 frame the head lies at (220, 172.8) with radius 61.6. Card's
    /// close-ups are measured against this bust, so moving it shifts the headwear inside them.
    /// </summary>
    private static readonly Bust ManBust = new(0.5f, 0.32f, 0.14f, 0.6f, 0.38f, false);

    private static readonly SKColor Wool = new(0x2E, 0x4A, 0x6B);
    private static readonly SKColor Felt = new(0x4A, 0x32, 0x2A);
    private static readonly SKColor Leather = new(0x5B, 0x2A, 0x2A);

    public static void Piece(SKCanvas c, SpriteSpec s)
    {
        // The rectangle starts at the origin, so the picture lands wherever the canvas's current
        // transform puts (0, 0).
        var r = new SKRect(0, 0, s.Width, s.Height);
        // A sprite must name its piece: there is no default picture, and a name that matches no
        // case ends in the exception below.
        switch (s.Str("piece", string.Empty))
        {
            case "board":
                Board(c, r);
                break;
            case "slot":
                Slot(c, r);
                break;
            case "silhouette":
                Silhouette(c, r, BustOf(s), Palette.Shade(Palette.Slate, 0.75f));
                break;
            case "trait":
                Trait(c, r, BustOf(s), s.Str("trait", "cap"));
                break;
            case "card":
                Card(c, r, s.Str("icon", "man"));
                break;
            case "final":
                Final(c, r);
                break;
            default:
                throw new ContentBuildException($"{s.Name}: unknown portrait piece '{s.Str("piece", "")}' (board, slot, silhouette, trait, card, final)");
        }
    }

    /// <summary>
    /// Only the exact word "woman" selects her bust; any other value gives the man's without an
    /// error.
    /// </summary>
    private static Bust BustOf(SpriteSpec s) => s.Str("sex", "man") == "woman" ? WomanBust : ManBust;

    // A paper sheet pinned on the case board, a pale oval where the portrait is drawn.
    private static void Board(SKCanvas c, SKRect r)
    {
        var sheet = Inset(r, 0.03f);
        using (var paper = Palette.Vertical(sheet, Palette.Paper, Palette.Mix(Palette.Paper, Palette.Amber, 0.18f)))
        {
            paper.ImageFilter = Palette.DropShadow(r.Width / 200f);
            c.DrawRoundRect(sheet, r.Width * 0.04f, r.Width * 0.04f, paper);
        }

        using (var oval = Palette.Fill(Palette.Mix(Palette.Paper, Palette.Steel, 0.16f)))
        {
            // The oval runs from 10% to 90% of the frame both ways, so it stays inside the sheet,
            // whose edge lies at 3%.
            c.DrawOval(Inset(r, 0.1f), oval);
        }

        using var pin = Palette.Fill(Palette.Crimson);
        // The pin straddles the sheet's top edge: at 440 by 540 it covers y 13.3 to 35.3, and the
        // sheet begins at 16.2.
        c.DrawCircle(r.MidX, r.Top + (r.Height * 0.045f), r.Width * 0.025f, pin);
    }

    // An empty frame waiting for a card: a dark plate with a dashed outline.
    private static void Slot(SKCanvas c, SKRect r)
    {
        var plate = Inset(r, 0.04f);
        using (var fill = Palette.Vertical(plate, Palette.Mix(Palette.Slate, SKColors.White, 0.08f), Palette.Shade(Palette.Slate, 0.8f)))
        {
            fill.ImageFilter = Palette.DropShadow(r.Width / 160f);
            c.DrawRoundRect(plate, r.Width * 0.1f, r.Width * 0.1f, fill);
        }

        using var dash = Palette.Stroke(Palette.Paper.WithAlpha(110), r.Width * 0.015f);
        // Dash and gap are shares of the width, like the line's thickness, so the pattern looks
        // alike at any sprite size.
        dash.PathEffect = SKPathEffect.CreateDash([r.Width * 0.05f, r.Width * 0.035f], 0);
        c.DrawRoundRect(Inset(r, 0.12f), r.Width * 0.07f, r.Width * 0.07f, dash);
    }

    // Head, neck and shoulders in one colour; a woman's hair falls to her shoulders, a man's is cropped.
    private static void Silhouette(SKCanvas c, SKRect r, Bust b, SKColor colour)
    {
        var (w, h) = (r.Width, r.Height);
        var head = new SKPoint(r.Left + (b.HeadX * w), r.Top + (b.HeadY * h));
        // The radius follows the width alone; the head gets its taller shape from the factor 1.12
        // applied where its oval is drawn.
        var radius = b.HeadR * w;
        // One gradient spans the whole frame and paints both bust and head, so the two have the
        // same tone where they overlap and no seam shows at the neck.
        using var paint = Palette.Vertical(r, Palette.Mix(colour, SKColors.White, 0.12f), Palette.Shade(colour, 0.7f));
        if (b.Woman)
        {
            // A bob behind the head, flaring a little at the jaw.
            using var bob = new SKPath();
            bob.MoveTo(head.X - (radius * 1.2f), head.Y);
            // A cubic whose two control points are equally high rises three quarters of the way to
            // them, so 1.5 radii lifts the hair to 1.125, just over the head's own top at 1.12.
            // The hair therefore shows mostly at the sides.
            bob.CubicTo(head.X - (radius * 1.25f), head.Y - (radius * 1.5f), head.X + (radius * 1.25f), head.Y - (radius * 1.5f), head.X + (radius * 1.2f), head.Y);
            bob.CubicTo(head.X + (radius * 1.25f), head.Y + (radius * 0.9f), head.X + (radius * 1.45f), head.Y + (radius * 1.5f), head.X + (radius * 1.1f), head.Y + (radius * 1.65f));
            bob.LineTo(head.X - (radius * 1.1f), head.Y + (radius * 1.65f));
            bob.CubicTo(head.X - (radius * 1.45f), head.Y + (radius * 1.5f), head.X - (radius * 1.25f), head.Y + (radius * 0.9f), head.X - (radius * 1.2f), head.Y);
            bob.Close();
            using var hair = Palette.Fill(Palette.Shade(colour, 0.7f));
            // Drawn before the bust and head, which then cover the middle of the hair and leave
            // its sides showing.
            c.DrawPath(bob, hair);
        }

        using (var bust = new SKPath())
        {
            var top = r.Top + (b.ShoulderY * h);
            var half = b.ShoulderHalf * w;
            // The neck starts 0.8 of a radius below the head's centre, inside the head's oval, so
            // no gap can open under the chin.
            bust.MoveTo(head.X - (radius * 0.45f), head.Y + (radius * 0.8f));
            bust.LineTo(head.X - (radius * 0.45f), top - (h * 0.02f));
            bust.CubicTo(head.X - (half * 0.6f), top, head.X - half, top + (h * 0.03f), head.X - half, top + (h * 0.14f));
            // It ends a little above the frame's foot, on the board's paper.
            bust.LineTo(head.X - (half * 1.05f), r.Bottom - (h * 0.035f));
            // From here the outline climbs the right side as the mirror of the left; change a
            // factor on one side and its twin must follow, or the shoulders turn lopsided.
            bust.LineTo(head.X + (half * 1.05f), r.Bottom - (h * 0.035f));
            bust.LineTo(head.X + half, top + (h * 0.14f));
            bust.CubicTo(head.X + half, top + (h * 0.03f), head.X + (half * 0.6f), top, head.X + (radius * 0.45f), top - (h * 0.02f));
            bust.LineTo(head.X + (radius * 0.45f), head.Y + (radius * 0.8f));
            bust.Close();
            c.DrawPath(bust, paint);
        }

        c.DrawOval(new SKRect(head.X - radius, head.Y - (radius * 1.12f), head.X + radius, head.Y + (radius * 1.12f)), paint);
        if (!b.Woman)
        {
            // A cropped crown of hair, a shade darker.
            using var hair = Palette.Fill(Palette.Shade(colour, 0.6f));
            // Sweeping 180 degrees from 180 fills the upper half of this oval. Its flat lower edge
            // is the oval's middle, 0.27 of a radius above the head's centre, which leaves the
            // face clear.
            c.DrawArc(new SKRect(head.X - radius, head.Y - (radius * 1.14f), head.X + radius, head.Y + (radius * 0.6f)), 180, 180, true, hair);
        }
    }

    private static void Trait(SKCanvas c, SKRect r, Bust b, string trait)
    {
        var (w, h) = (r.Width, r.Height);
        // The same sums as in Silhouette; headwear sits right only while the two agree.
        var head = new SKPoint(r.Left + (b.HeadX * w), r.Top + (b.HeadY * h));
        var radius = b.HeadR * w;
        switch (trait)
        {
            case "cap":
                Cap(c, head, radius, b.Woman);
                break;
            case "hat":
                Hat(c, head, radius, b.Woman);
                break;
            case "lantern":
                // Lantern and ledger keep to opposite sides so both can be stacked on one bust. On
                // the woman the glow ends at 0.3 + 2.4 × 0.11 = 0.564 of the width, just where the
                // ledger's cover begins (0.66 - 0.8 × 0.12); the man has more room between them.
                Lantern(c, new SKPoint(r.Left + (w * (b.Woman ? 0.3f : 0.26f)), r.Top + (h * 0.8f)), w * 0.11f);
                break;
            case "ledger":
                Ledger(c, new SKPoint(r.Left + (w * (b.Woman ? 0.66f : 0.7f)), r.Top + (h * 0.8f)), w * 0.12f);
                break;
            default:
                throw new ContentBuildException($"unknown portrait trait '{trait}' (cap, hat, lantern, ledger)");
        }
    }

    // A sailor's knitted watch cap with its turned-up band; on a woman it sits back over her hair.
    private static void Cap(SKCanvas c, SKPoint head, float radius, bool woman)
    {
        // The wider spread has to clear a woman's hair, which stands about 1.2 radii out from the
        // centre; a man's cap only has to clear the head itself.
        var spread = woman ? 1.3f : 1.12f;
        var brim = head.Y - (radius * (woman ? 0.35f : 0.3f));
        using var wool = Palette.Vertical(new SKRect(head.X - radius, brim - (radius * 1.1f), head.X + radius, brim), Palette.Mix(Wool, SKColors.White, 0.15f), Wool);
        wool.ImageFilter = Palette.DropShadow(radius / 40f);
        c.DrawArc(new SKRect(head.X - (radius * spread), brim - (radius * 1.05f), head.X + (radius * spread), brim + (radius * 0.9f)), 180, 180, true, wool);
        var band = new SKRect(head.X - (radius * (spread + 0.04f)), brim - (radius * 0.05f), head.X + (radius * (spread + 0.04f)), brim + (radius * 0.32f));
        using (var fold = Palette.Fill(Palette.Shade(Wool, 0.8f)))
        {
            c.DrawRoundRect(band, radius * 0.12f, radius * 0.12f, fold);
        }

        using var rib = Palette.Stroke(Palette.Mix(Wool, SKColors.White, 0.3f).WithAlpha(160), radius * 0.04f);
        // Start, step and stop all scale with the radius, so the count of ribs does not depend on
        // the sprite's size: ten on a man's band, 2.32 radii wide, and eleven on a woman's, 2.68
        // wide.
        for (var x = band.Left + (radius * 0.2f); x < band.Right - (radius * 0.1f); x += radius * 0.22f)
        {
            c.DrawLine(x, band.Top + (radius * 0.05f), x, band.Bottom - (radius * 0.05f), rib);
        }
    }

    // A clerk's bowler; for a woman a cloche with a crimson ribbon.
    private static void Hat(SKCanvas c, SKPoint head, float radius, bool woman)
    {
        var brim = head.Y - (radius * 0.35f);
        using var felt = Palette.Vertical(new SKRect(head.X - radius, brim - (radius * 1.2f), head.X + radius, brim), Palette.Mix(Felt, SKColors.White, 0.12f), Palette.Shade(Felt, 0.7f));
        felt.ImageFilter = Palette.DropShadow(radius / 40f);
        var width = woman ? 1.45f : 1.7f;
        c.DrawOval(new SKRect(head.X - (radius * width), brim - (radius * 0.16f), head.X + (radius * width), brim + (radius * 0.2f)), felt);
        // The woman's crown is wider than the head because it must take in her hair, while her
        // brim is narrower than the man's.
        var crown = woman ? 1.15f : 0.95f;
        c.DrawArc(new SKRect(head.X - (radius * crown), brim - (radius * 1.25f), head.X + (radius * crown), brim + (radius * 0.9f)), 180, 180, true, felt);
        using var ribbon = Palette.Fill(woman ? Palette.Crimson : Palette.Shade(Felt, 0.45f));
        // The crown's flat edge lies 0.175 of a radius above the brim line, the middle of its
        // oval, and the ribbon, from 0.3 to 0.08 above, is drawn last to cover that edge.
        c.DrawRect(new SKRect(head.X - (radius * crown), brim - (radius * 0.3f), head.X + (radius * crown), brim - (radius * 0.08f)), ribbon);
    }

    // A storm lantern held low, its glass lit amber.
    private static void Lantern(SKCanvas c, SKPoint at, float size)
    {
        // The glow goes down first, so the lantern stands in front of it. The gradient reaches
        // zero alpha at the very radius of the circle, so the light fades out without a visible
        // rim.
        using (var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(at, size * 2.4f, [Palette.Amber.WithAlpha(150), Palette.Amber.WithAlpha(0)], SKShaderTileMode.Clamp),
        })
        {
            c.DrawCircle(at, size * 2.4f, glow);
        }

        var glass = new SKRect(at.X - (size * 0.55f), at.Y - (size * 0.8f), at.X + (size * 0.55f), at.Y + (size * 0.7f));
        using (var light = Palette.Vertical(glass, Palette.Gold, Palette.Amber))
        {
            c.DrawRoundRect(glass, size * 0.25f, size * 0.25f, light);
        }

        using var brass = Palette.Stroke(Palette.Shade(Palette.Gold, 0.55f), size * 0.14f);
        c.DrawRoundRect(glass, size * 0.25f, size * 0.25f, brass);
        c.DrawLine(at.X, glass.Top, at.X, glass.Bottom, brass);
        c.DrawLine(glass.Left - (size * 0.1f), glass.Bottom + (size * 0.1f), glass.Right + (size * 0.1f), glass.Bottom + (size * 0.1f), brass);
        c.DrawLine(glass.Left, glass.Top - (size * 0.1f), glass.Right, glass.Top - (size * 0.1f), brass);
        // With the centre left out only the curve is stroked, which makes an open carrying handle
        // rather than a closed half disc.
        c.DrawArc(new SKRect(at.X - (size * 0.45f), glass.Top - (size * 0.75f), at.X + (size * 0.45f), glass.Top + (size * 0.1f)), 180, 180, false, brass);
    }

    // A thick account ledger held to the chest, its page edges showing and a brass clasp.
    private static void Ledger(SKCanvas c, SKPoint at, float size)
    {
        var cover = new SKRect(at.X - (size * 0.8f), at.Y - size, at.X + (size * 0.8f), at.Y + size);
        using (var pages = Palette.Fill(Palette.Paper))
        {
            // The page block is the cover's size moved up and to the right, so once the cover is
            // drawn over it only a strip along those two sides remains.
            c.DrawRect(new SKRect(cover.Left + (size * 0.12f), cover.Top - (size * 0.12f), cover.Right + (size * 0.12f), cover.Bottom - (size * 0.12f)), pages);
        }

        using (var leather = Palette.Vertical(cover, Palette.Mix(Leather, SKColors.White, 0.15f), Palette.Shade(Leather, 0.7f)))
        {
            leather.ImageFilter = Palette.DropShadow(size / 30f);
            c.DrawRoundRect(cover, size * 0.08f, size * 0.08f, leather);
        }

        using var gold = Palette.Stroke(Palette.Gold, size * 0.07f);
        // Inset takes its share of each side separately, so on this tall cover the gold line
        // stands further from the top and bottom than from the sides.
        c.DrawRect(Inset(cover, 0.14f), gold);
        using var clasp = Palette.Fill(Palette.Gold);
        // The clasp crosses the cover's right edge and reaches 0.18 of the size beyond it, past
        // the pages at 0.12.
        c.DrawRect(new SKRect(cover.Right - (size * 0.12f), at.Y - (size * 0.15f), cover.Right + (size * 0.18f), at.Y + (size * 0.15f)), clasp);
    }

    // A paper card showing one choice, drawn large inside its gold edge.
    private static void Card(SKCanvas c, SKRect r, string icon)
    {
        var card = Inset(r, 0.03f);
        using (var face = Palette.Fill(Palette.Paper))
        {
            face.ImageFilter = Palette.DropShadow(r.Width / 140f);
            c.DrawRoundRect(card, r.Width * 0.09f, r.Width * 0.09f, face);
        }

        // The floor of 2 keeps the edge visible on cards narrower than 100 pixels.
        using (var edge = Palette.Stroke(Palette.Gold, Math.Max(2, r.Width * 0.02f)))
        {
            c.DrawRoundRect(Inset(card, 0.03f), r.Width * 0.08f, r.Width * 0.08f, edge);
        }

        // The picture is drawn in the portrait's frame, with the part that shows the choice fitted to the card.
        var inner = Inset(r, 0.12f);
        // The focus rectangles below are in the units of this fixed frame, whatever the card's
        // size. The man's lantern, for example, is centred at (114.4, 432), close to the middle of
        // its focus; moving a trait or bust means measuring the focus again.
        var frame = new SKRect(0, 0, 440, 540);
        var focus = icon switch
        {
            "woman" or "man" => frame,
            "cap" or "hat" => new SKRect(100, 60, 340, 260),
            "lantern" => new SKRect(44, 350, 186, 520),
            "ledger" => new SKRect(230, 350, 386, 520),
            _ => throw new ContentBuildException($"unknown portrait card '{icon}' (woman, man, cap, hat, lantern, ledger)"),
        };
        // The smaller ratio keeps the whole focus inside the card. On a 440 by 540 card the inner
        // area is 334.4 by 410.4, so "hat" (240 by 200) gets min(1.39, 2.05) = 1.39.
        var scale = Math.Min(inner.Width / focus.Width, inner.Height / focus.Height);
        c.Save();
        // The clip is set before the transform, in card coordinates, and stops the enlarged
        // shoulders and the lantern's glow short of the gold edge.
        c.ClipRoundRect(new SKRoundRect(Inset(card, 0.05f), r.Width * 0.07f));
        // Scaling applies to a point before this shift, so the focus centre is multiplied by the
        // scale here. For the "hat" example x shifts by 220 - 306.5 = -86.5, which brings the
        // focus centre back to 220.
        c.Translate(inner.MidX - (focus.MidX * scale), inner.MidY - (focus.MidY * scale));
        c.Scale(scale);
        switch (icon)
        {
            case "woman":
                Silhouette(c, frame, WomanBust, Palette.Shade(Palette.Slate, 0.75f));
                break;
            case "man":
                Silhouette(c, frame, ManBust, Palette.Shade(Palette.Slate, 0.75f));
                break;
            case "cap" or "hat":
                // Headwear on a pale head, so the card shows how it is worn.
                Silhouette(c, frame, ManBust, Palette.Mix(Palette.Paper, Palette.Steel, 0.35f));
                Trait(c, frame, ManBust, icon);
                break;
            // Only "lantern" and "ledger" arrive here, since the focus switch has already thrown
            // for unknown names; they are shown alone, without a bust.
            default:
                Trait(c, frame, ManBust, icon);
                break;
        }

        c.Restore();
    }

    // The portrait made: the boatman in his watch cap with his lantern lit, stamped by the agency.
    private static void Final(SKCanvas c, SKRect r)
    {
        Board(c, r);
        // Bust and traits must share this one rectangle to line up. It shrinks both sides by the
        // same share, so the figure keeps its proportions.
        var inner = Inset(r, 0.06f);
        Silhouette(c, inner, ManBust, Palette.Mix(Palette.Navy, Palette.Amber, 0.18f));
        Trait(c, inner, ManBust, "cap");
        Trait(c, inner, ManBust, "lantern");
        using var stamp = Palette.Stroke(Palette.Crimson.WithAlpha(200), r.Width * 0.014f);
        // The stamp starts at about 0.69 of the width and the cap's band ends near 0.64, so the
        // two do not touch.
        var centre = new SKPoint(r.Right - (r.Width * 0.2f), r.Top + (r.Height * 0.16f));
        c.DrawCircle(centre, r.Width * 0.1f, stamp);
        c.DrawCircle(centre, r.Width * 0.07f, stamp);
        using var tick = Palette.Stroke(Palette.Crimson.WithAlpha(220), r.Width * 0.02f);
        c.DrawLine(centre.X - (r.Width * 0.04f), centre.Y, centre.X - (r.Width * 0.01f), centre.Y + (r.Width * 0.03f), tick);
        c.DrawLine(centre.X - (r.Width * 0.01f), centre.Y + (r.Width * 0.03f), centre.X + (r.Width * 0.045f), centre.Y - (r.Width * 0.035f), tick);
    }

    /// <summary>
    /// The share is taken off all four sides, so 0.06 turns 440 by 540 into 387.2 by 475.2 with the
    /// same proportions. It must stay under 0.5, where nothing would be left.
    /// </summary>
    private static SKRect Inset(SKRect r, float share) =>
        new(r.Left + (r.Width * share), r.Top + (r.Height * share), r.Right - (r.Width * share), r.Bottom - (r.Height * share));
}
