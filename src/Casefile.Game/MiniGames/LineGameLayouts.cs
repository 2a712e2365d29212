/*
 * Builds the object trees of three touch games under a given root and returns each game's
 * component with its fields wired. Each Build method adds the component to the root itself, then
 * hangs the visible pieces under a hidden area that the component holds as itemContainer, so the
 * component does not go dark with its area. Fixed decoration is placed from the area's centre,
 * while wires, slots, dots and the hand go through PlayPiece in the play area's own coordinates.
 * Pieces drawn through Art fall back to a theme colour when their sprite is missing. Order of
 * creation matters, since later siblings draw on top.
 */
using System.Numerics;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using Newtonsoft.Json.Linq;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.MiniGames;

/// <summary>
/// Lays out the games drawn with lines and turns (wires, the graphic key, the circles) on a location layer
/// from the layer template's "miniGame" record. Pictures come from the location's atlas by piece name.
/// </summary>
public static class LineGameLayouts
{
    public const string KindWires = "wires";
    public const string KindGraphicKey = "graphic_key";
    public const string KindCircles = "circles";
    /// <summary>
    /// Sizes the three arrays in BuildWires and must equal the length of its order table: with 5,
    /// order[4] would be out of range. Each further wire also takes another row 170 units down.
    /// </summary>
    public const int Wires = 4;
    /// <summary>
    /// Caps both the angles read from the record and the number of rings built, so a longer list is
    /// cut at five rather than refused.
    /// </summary>
    public const int MaxRings = 5;

    /// <summary>The wires panel: four wire ends down the left, their slots down the right in another order, the progress bar and lights above, the end button below.</summary>
    public static WiresMiniGame BuildWires(RectTransform root, Theme theme, SpriteAtlas? atlas, JObject data)
    {
        // Root, theme and record are checked before the component is added, so a bad call leaves
        // the root untouched. The atlas may be null: every lookup then yields no sprite and the
        // layout is still built.
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(data);
        var game = root.GameObject.AddComponent<WiresMiniGame>();
        game.spriteAtlas = atlas;
        var area = Area(root, "wires");
        game.itemContainer = area;
        var panel = At(area, "panel", new Vector2(0.5f, 0.5f), new Vector2(960, 1060), new Vector2(0, -60));
        Art(panel, theme.Slate, atlas?.Find("wires_panel"));
        var title = Text(At(area, "title", new Vector2(0.5f, 0.5f), new Vector2(940, 110), new Vector2(0, 550)), string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold);
        LocalizedLabel.Attach(title, Term(data, "title"));

        var back = At(area, "progress_back", new Vector2(0.5f, 0.5f), new Vector2(720, 40), new Vector2(0, 440));
        Art(back, theme.Night, atlas?.Find("wires_progress_back"));
        // The mask cuts off whatever part of the fill lies outside the bar, which is what hides
        // the fill while it stands wholly to the left.
        back.GameObject.AddComponent<RectMask>();
        game.progressBack = back;
        var fill = At(back, "progress", new Vector2(0.5f, 0.5f), new Vector2(720, 40));
        // With the pivot on the right edge, the x position says where the fill ends. The bar is
        // 720 wide with its origin in the middle, so -360 puts that end on the left border
        // (empty), 0 is half full and 360 is full.
        fill.Pivot = new Vector2(1f, 0.5f);
        fill.AnchoredPosition = new Vector2(-360, 0);
        Art(fill, theme.Teal, atlas?.Find("wires_progress"));
        game.progress = fill;

        // The slot of wire i stands in row order[i], so no wire runs straight across.
        int[] order = [2, 0, 3, 1];
        // Rows stand at y 220, 50, -120 and -290. Wire 0 starts at 220 and its slot is in row 2,
        // at -120; wire 1 starts at 50 and its slot is at 220. The table must stay a permutation
        // with no number at its own index, or two slots would share a row or a wire would lie
        // level.
        game.wires = new RectTransform[Wires];
        game.slots = new WiresMiniGame.Slot[Wires];
        game.indicators = new GameObject[Wires];
        for (var i = 0; i < Wires; i++)
        {
            // The centres fall at x -150, -50, 50 and 150, so the row is symmetric about the
            // middle.
            var light = At(area, "indicator_" + i, new Vector2(0.5f, 0.5f), new Vector2(56, 56), new Vector2(-150 + (i * 100), 370));
            Art(light, theme.Night, atlas?.Find("wires_light_off"));
            var on = Fill(light, "on");
            Art(on, theme.Amber, atlas?.Find("wires_light_on"));
            // The game gets just the lit overlay; the dark light stays beneath it and shows again
            // when the overlay is switched off.
            game.indicators[i] = on.GameObject;

            var y = 220 - (i * 170);
            var socket = PlayPiece(area, "wire_end_" + i, new Vector2(240, y), new Vector2(90, 90));
            Art(socket, theme.Steel, atlas?.Find("wires_end_" + i));
            var wire = PlayPiece(area, "wire_" + i, new Vector2(240, y), new Vector2(game.wireMinSize, 26));
            // With the pivot at the left end, a change of width moves just the right end and a
            // turn swings the wire about its socket. The position is then set so that this end
            // sits on the socket's centre at x 240.
            wire.Pivot = new Vector2(0f, 0.5f);
            wire.AnchoredPosition = new Vector2(240, y);
            Art(wire, theme.Amber, atlas?.Find("wires_wire_" + i), ImageType.Sliced);
            game.wires[i] = wire;

            var slotRt = PlayPiece(area, "slot_" + i, new Vector2(840, 220 - (order[i] * 170)), new Vector2(90, 90));
            // Paint gives the slot a graphic that takes presses, as it does for the area, and the
            // button uses that same graphic as its target.
            var hit = Paint(slotRt, Color.White, atlas?.Find("wires_slot_" + i));
            var button = slotRt.GameObject.AddComponent<Button>();
            button.TargetGraphic = hit;
            game.slots[i] = new WiresMiniGame.Slot { slot = slotRt, button = button };
        }

        var (end, endLabel) = Button(area, "end", theme.Primary(null), new Vector2(0.5f, 0.5f), new Vector2(560, 120), new Vector2(0, -470));
        LocalizedLabel.Attach(endLabel, Term(data, "end"));
        // The image must sit on the button's own object, or the next line fails. White replaces
        // the theme's fill so that the sprite keeps its own colours, and buttonOff is a sprite
        // name held by the component, which therefore has to exist before this lookup.
        var endImage = end.GameObject.GetComponent<Image>()!;
        endImage.Color = Color.White;
        endImage.Type = ImageType.Sliced;
        endImage.Sprite = atlas?.Find(game.buttonOff);
        game.endButton = endImage;
        game.endButtonState = end;
        return game;
    }

    /// <summary>The pattern lock: the owner's name and the lock above, the nine dots in a 3 by 3 grid, the help button below.</summary>
    public static GraphicKeyMiniGame BuildGraphicKey(RectTransform root, Theme theme, SpriteAtlas? atlas, JObject data)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(data);
        var game = root.GameObject.AddComponent<GraphicKeyMiniGame>();
        var area = Area(root, "graphic_key");
        game.itemContainer = area;
        Art(At(area, "back", new Vector2(0.5f, 0.5f), new Vector2(900, 1300), new Vector2(0, -60)), theme.Night, atlas?.Find("graphic_key_back"));
        game.userName = Text(At(area, "user_name", new Vector2(0.5f, 0.5f), new Vector2(800, 90), new Vector2(0, 520)), string.Empty, theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
        var lockRt = At(area, "lock", new Vector2(0.5f, 0.5f), new Vector2(150, 150), new Vector2(0, 400));
        // Both pictures fill the same square, so one of them has to be inactive at any time; the
        // game starts with the closed lock showing.
        game.lockOn = Piece(lockRt, "lock_on", theme.Steel, atlas?.Find("graphic_key_lock"));
        game.lockOff = Piece(lockRt, "lock_off", theme.Teal, atlas?.Find("graphic_key_lock_open"));
        game.lockOff.SetActive(false);
        game.title = Text(At(area, "title", new Vector2(0.5f, 0.5f), new Vector2(820, 110), new Vector2(0, 270)), string.Empty, theme.BodySize, theme.Paper);

        // The bars lie under the dots, each pinned at its own dot.
        var lines = Fill(area, "lines");
        // Sibling order does this: the dots' layer is created after the lines' layer and so draws
        // over it.
        var grid = Fill(area, "dots");
        game.dots = new GraphicKeyMiniGame.Dot[9];
        for (var i = 0; i < 9; i++)
        {
            // The column is i % 3 and the row i / 3, counted from the top, which gives x 300, 540
            // or 780 and y 100, -140 or -380. For i = 5 that is column 2, row 1, so (780, -140),
            // and the name is dot_6 because names count from 1. The middle column meets the
            // centred back panel when the area is 1080 wide.
            var at = new Vector2(540 + ((i % 3) - 1) * 240f, -140 + (1 - (i / 3)) * 240f);
            var dotRt = PlayPiece(grid, "dot_" + (i + 1), at, new Vector2(110, 110));
            // Zero width keeps the bar unseen until it is given a length; the left pivot then
            // holds its start on the dot.
            var line = PlayPiece(lines, "line_" + (i + 1), at, new Vector2(0, 20));
            line.Pivot = new Vector2(0f, 0.5f);
            line.AnchoredPosition = at;
            Art(line, theme.Amber, atlas?.Find("graphic_key_line"), ImageType.Sliced);
            game.dots[i] = new GraphicKeyMiniGame.Dot
            {
                RectTransform = dotRt,
                DisableIcon = Piece(dotRt, "off", theme.Steel, atlas?.Find("graphic_key_dot")),
                ActiveIcon = Piece(dotRt, "on", theme.Amber, atlas?.Find("graphic_key_dot_on")),
                Line = line,
            };
            // Both icons fill the dot, so the lit one has to start hidden or it would cover the
            // other.
            game.dots[i].ActiveIcon!.SetActive(false);
        }

        var help = HelpButton(area, atlas, theme, "graphic_key_help", new Vector2(0, -620));
        game.helpBtn = help.Button;
        game.tutorialArrow = Arrow(help.Rect, atlas, "graphic_key_arrow");
        // Created last, so the hand draws over the dots and bars once it is switched on.
        var hand = PlayPiece(area, "hand", new Vector2(540, 0), new Vector2(120, 120));
        Decor(hand, Color.White, atlas?.Find("graphic_key_hand"));
        hand.GameObject.SetActive(false);
        game.helper = hand;
        return game;
    }

    /// <summary>The circles: rings of one picture on top of each other (the outer drawn last), the title above, help and continue below.</summary>
    public static CirclesMiniGame BuildCircles(RectTransform root, Theme theme, SpriteAtlas? atlas, JObject data)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(data);
        var game = root.GameObject.AddComponent<CirclesMiniGame>();
        // An absent or empty title leaves the component's own default term in place.
        if (data.Value<string>("title") is { Length: > 0 } titleTerm)
        {
            game.titleTerm = titleTerm;
        }

        var area = Area(root, "circles");
        game.itemContainer = area;
        game.title = Text(At(area, "title", new Vector2(0.5f, 0.5f), new Vector2(940, 120), new Vector2(0, 530)), string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold);
        // Entries that are not numbers are dropped, not read as zero, so later angles move up:
        // "x", 90, 180 gives ring 0 the 90. A missing value or one that is not an array gives an
        // empty list.
        var angles = (data["angles"] as JArray ?? []).Where(t => t.Type is JTokenType.Integer or JTokenType.Float).Select(t => t.Value<float>()).Take(MaxRings).ToArray();
        // A count in the record decides; without one there are as many rings as angles, but at
        // least three. Either way the result is held to 1 to 5: two angles and no count give three
        // rings, the last at angle 0, and a count of 9 gives five.
        var rings = Math.Clamp(data.Value<int?>("rings") ?? Math.Max(angles.Length, 3), 1, MaxRings);
        game.circles = new Circle[rings];
        // Counting down creates ring 0, the outer one, last and so on top, while the array still
        // keeps it at index 0.
        for (var i = rings - 1; i >= 0; i--)
        {
            // Every ring spans the whole picture and is opaque only on its own band, so its open middle lets presses through.
            var rt = At(area, "ring_" + i, new Vector2(0.5f, 0.5f), new Vector2(820, 820), new Vector2(0, 40));
            Paint(rt, Color.White, atlas?.Find("circles_ring_" + i));
            rt.LocalEulerAngles = new System.Numerics.Vector3(0, 0, Circle.Normalized(i < angles.Length ? angles[i] : 0f));
            game.circles[i] = rt.GameObject.AddComponent<Circle>();
        }

        var help = HelpButton(area, atlas, theme, "circles_help", new Vector2(-330, -600));
        game.helpBtn = help.Button;
        game.tutorialArrow = Arrow(help.Rect, atlas, "circles_arrow");
        var picture = At(area, "helper", new Vector2(0.5f, 0.5f), new Vector2(300, 300), new Vector2(300, 620));
        Decor(picture, Color.White, atlas?.Find("circles_help_picture"));
        picture.GameObject.SetActive(false);
        game.helper = picture.GameObject;
        // On the shared line at y -600 the help button spans x -395 to -265 and this one -90 to
        // 330, so neither covers the other.
        var (next, nextLabel) = Button(area, "continue", theme.Primary(null), new Vector2(0.5f, 0.5f), new Vector2(420, 120), new Vector2(120, -600));
        LocalizedLabel.Attach(nextLabel, Term(data, "continue"));
        var nextImage = next.GameObject.GetComponent<Image>()!;
        (nextImage.Color, nextImage.Type, nextImage.Sprite) = (Color.White, ImageType.Sliced, atlas?.Find("circles_continue"));
        next.GameObject.SetActive(false);
        game.continueBtn = next;
        game.tapToContinue = TapHint(area, theme, atlas);
        return game;
    }

    // The play area, hidden until the game shows; the whole of it takes presses, so a drag may start anywhere on it.
    private static RectTransform Area(RectTransform root, string name)
    {
        var area = Fill(root, name);
        area.GameObject.SetActive(false);
        Paint(area, Color.White.WithAlpha(0f));
        return area;
    }

    /// <summary>A piece whose anchored position is measured from the play area's left edge and vertical centre.</summary>
    private static RectTransform PlayPiece(RectTransform area, string name, Vector2 at, Vector2 size)
    {
        var rt = UiSystem.CreateChild(name, area);
        // Both anchors are the same point, so SizeDelta is the piece's real size whatever the area
        // measures, and the position runs from that point to the pivot. Callers that change the
        // pivot set the position again afterwards.
        rt.SetAnchors(PlayArea.Anchor, PlayArea.Anchor);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return rt;
    }

    /// <summary>The pointing arrow of a game's help, standing below <paramref name="target"/> and pointing up at it.</summary>
    private static TutorialArrow Arrow(RectTransform target, SpriteAtlas? atlas, string sprite)
    {
        var holder = At(target, "arrow", new Vector2(0.5f, 0.5f), new Vector2(90, 90));
        var arrow = holder.GameObject.AddComponent<TutorialArrow>();
        var picture = At(holder, "animation", new Vector2(0.5f, 0.5f), new Vector2(90, 90));
        Decor(picture, Color.White, atlas?.Find(sprite));
        arrow.animationContainer = picture;
        // At put the holder on the target's centre, and this lowers it by the arrow's distance.
        // The picture is a child of its own, so moving animationContainer leaves this offset
        // alone.
        holder.LocalPosition = holder.LocalPosition with { Y = holder.LocalPosition.Y - TutorialArrow.Distance };
        holder.GameObject.SetActive(false);
        return arrow;
    }

    /// <summary>
    /// Lays a picture over the whole parent and returns its object, so that callers can stack two
    /// states in one place and switch between them.
    /// </summary>
    private static GameObject Piece(RectTransform parent, string name, Color colour, Sprite? sprite)
    {
        var rt = Fill(parent, name);
        Art(rt, colour, sprite);
        return rt.GameObject;
    }

    // A picture shown as painted; only a piece without its picture takes the theme's colour.
    private static Image Art(RectTransform rt, Color colour, Sprite? sprite, ImageType type = ImageType.Simple) =>
        Decor(rt, sprite is null ? colour : Color.White, sprite, type);

    /// <summary>
    /// The rect is returned beside the button because the callers hang the tutorial arrow under it.
    /// </summary>
    private static (Button Button, RectTransform Rect) HelpButton(RectTransform area, SpriteAtlas? atlas, Theme theme, string sprite, Vector2 offset)
    {
        var rt = At(area, "help", new Vector2(0.5f, 0.5f), new Vector2(130, 130), offset);
        var picture = Paint(rt, atlas?.Find(sprite) is null ? theme.Amber : Color.White, atlas?.Find(sprite));
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = picture;
        button.Colors = theme.ButtonTints;
        return (button, rt);
    }

    // The tap hint under the continue button: a pulsing hand with its line.
    private static TapToContinueHelper TapHint(RectTransform area, Theme theme, SpriteAtlas? atlas)
    {
        // The top edge lies at -680, 20 units below the continue button, which ends at -660.
        var holder = At(area, "tap_to_continue", new Vector2(0.5f, 0.5f), new Vector2(520, 220), new Vector2(0, -790));
        var helper = holder.GameObject.AddComponent<TapToContinueHelper>();
        // The visual starts inactive and at alpha 0, while the helper sits on the holder, which
        // stays active.
        var rt = Fill(holder, "default");
        rt.GameObject.SetActive(false);
        var visual = rt.GameObject.AddComponent<TapToContinueVisual>();
        visual._canvasGroup = Group(rt, 0f);
        // In a holder 220 high these anchors put the centres 55 above and below the middle, so the
        // hand (20 to 90) and the text (-95 to -15) do not meet.
        visual._handImage = Decor(At(rt, "hand", new Vector2(0.5f, 0.75f), new Vector2(70, 70)), Color.White, atlas?.Find("circles_tap_hand"));
        visual._infoTxt = Text(At(rt, "text", new Vector2(0.5f, 0.25f), new Vector2(520, 80)), string.Empty, theme.SecondarySize, Color.White);
        helper._handDefault = visual;
        return helper;
    }

    /// <summary>
    /// A missing key or a JSON null becomes an empty term, so an incomplete record does not stop
    /// the layout.
    /// </summary>
    private static string Term(JObject data, string key) => data.Value<string>(key) ?? string.Empty;
}
