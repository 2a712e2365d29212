/*
 * Builds the lock-picking, wheel, suspect and hamster-wheel games from JSON records, and holds the
 * small helpers that the layout methods share. Each builder adds its game component to the root,
 * creates the visible parts under one container, stores the references on the component and
 * returns it with the container hidden. Because the component sits on the root, hiding the
 * container does not switch it off. Values are read with defaults, and most numbers are clamped.
 * Creation order matters throughout, since later siblings are drawn over earlier ones.
 */
using System.Numerics;
using Casefile.Game.Characters;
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
/// Lays out the story's mini-games on a location layer from the layer template's "miniGame" record:
/// plain values only (terms, counts, places, edges). Pictures come from the location's atlas by piece
/// name; a piece without its picture is painted in the theme's colours.
/// </summary>
public static partial class MiniGameLayouts
{
    public const string KindLockPicking = "lock_picking";
    public const string KindWheelOfFortune = "wheel_of_fortune";
    public const string KindSuspect = "suspect";
    public const string KindHamsterWheel = "hamster_wheel";
    /// <summary>
    /// These caps bound how much a record can create. Lights and suspects beyond the cap are cut
    /// from the end of the list, while lock and lamp counts are clamped.
    /// </summary>
    public const int MaxLights = 8;
    public const int MaxLocks = 6;
    public const int MaxSuspects = 8;
    public const int MaxLamps = 24;

    /// <summary>A lock-picking game: the locks in a row at the top, the key below them, the pick button at the bottom.</summary>
    public static LockPickingMiniGame BuildLockPicking(RectTransform root, Theme theme, SpriteAtlas? atlas, JObject data)
    {
        // The atlas is not checked because null is allowed: each sprite lookup then gives null and
        // the piece is drawn in a plain colour.
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(data);
        var game = root.GameObject.AddComponent<LockPickingMiniGame>();
        game.successTerm = Term(data, "success");
        game.failedTerm = Term(data, "failed");
        game.winTerm = Term(data, "win");
        // A layer shorter than the tall screen the default places suit names its own rows.
        game.locksY = Math.Clamp(data.Value<float?>("locksY") ?? game.locksY, -2000f, 2000f);
        game.keyY = Math.Clamp(data.Value<float?>("keyY") ?? game.keyY, -2000f, 2000f);
        game.pickY = Math.Clamp(data.Value<float?>("pickY") ?? game.pickY, -2000f, 2000f);
        var container = Fill(root, "lock_picking");
        Decor(container, theme.Night.WithAlpha(0.6f), atlas?.Find("lock_picking_back"));
        game.container = container.GameObject;
        // The text starts empty because the label is tied to a term on the next line.
        var title = Text(At(container, "title", new Vector2(0.5f, 0.6f), new Vector2(900, 110)), string.Empty, theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
        LocalizedLabel.Attach(title, Term(data, "title"));

        // At least one lock is kept, so the width and spacing sums below never work with zero
        // locks.
        var count = Math.Clamp(data.Value<int?>("locks") ?? 3, 1, MaxLocks);
        const float lockSize = 220f;
        const float gap = 40f;
        // Wide enough for the locks and the gaps between them: three locks need 3 * 220 + 2 * 40 =
        // 740.
        var row = At(container, "locks", new Vector2(0.5f, 0.5f), new Vector2((count * lockSize) + ((count - 1) * gap), lockSize + 80));
        game.lockContainer = row;
        game.locks = new Lock[count];
        for (var i = 0; i < count; i++)
        {
            // Centres the row on zero with a step of 260: three locks stand at -260, 0 and 260,
            // two at -130 and 130.
            var x = (i * (lockSize + gap)) - ((count - 1) * (lockSize + gap) / 2f);
            var rt = At(row, "lock_" + i, new Vector2(0.5f, 0.5f), new Vector2(lockSize, lockSize), new Vector2(x, -30));
            Decor(rt, theme.Slate, atlas?.Find("lock_body"));
            var l = rt.GameObject.AddComponent<Lock>();
            // Lock and key both get their squares from Squares, so the same index means the same
            // corner on each.
            l.items = Squares(rt, theme, atlas, "lock_square");
            var arrow = At(rt, "arrow", new Vector2(0.5f, 1f), new Vector2(60, 60), new Vector2(0, 50));
            Decor(arrow, theme.Amber, atlas?.Find("lock_arrow"));
            l.arrow = arrow.GameObject;
            arrow.GameObject.SetActive(false);
            game.locks[i] = l;
        }

        var keyHolder = At(container, "key_holder", new Vector2(0.5f, 0.5f), new Vector2(300, 300));
        var keyRt = At(keyHolder, "key", new Vector2(0.5f, 0.5f), new Vector2(280, 280));
        var key = keyRt.GameObject.AddComponent<Key>();
        key.back = Paint(keyRt, theme.Steel, atlas?.Find("key_back"));
        key.button = keyRt.GameObject.AddComponent<Button>();
        key.items = Squares(keyRt, theme, atlas, "key_square");
        game.key = key;

        var (pick, pickLabel) = Button(container, "pick", theme.Primary(null), new Vector2(0.5f, 0.5f), new Vector2(520, 110));
        LocalizedLabel.Attach(pickLabel, Term(data, "pick"));
        game.pickButton = pick;
        game.infoText = Text(At(container, "info", new Vector2(0.5f, 0.5f), new Vector2(900, 90), new Vector2(0, -170)), string.Empty, theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
        // Hidden only after all parts are in place; game.container is the handle for showing it
        // again.
        container.GameObject.SetActive(false);
        return game;
    }

    /// <summary>The story wheel: the wheel in the middle, a character on each side, the header above and the spin button below.</summary>
    public static WheelOfFortuneMiniGame BuildWheel(RectTransform root, Theme theme, SpriteAtlas? atlas, JObject data)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(data);
        var container = Fill(root, "wheel_of_fortune");
        container.GameObject.SetActive(false);
        var game = root.GameObject.AddComponent<WheelOfFortuneMiniGame>();
        game.container = container.GameObject;
        // When the record has no value the component's own default is used, and that default
        // passes through the same clamp.
        game.options = Math.Clamp(data.Value<int?>("options") ?? game.options, 0, 30);
        game.t_speed_time = Seconds(data, "speedTime", game.t_speed_time);
        game.t_stop_time = Seconds(data, "stopTime", game.t_stop_time);
        game.twist_time = Seconds(data, "twistTime", game.twist_time);
        game.twist_speed = Math.Clamp(data.Value<float?>("twistSpeed") ?? game.twist_speed, 0f, 10f);
        // A missing or empty id leaves the component's default character in place.
        if (data.Value<string>("left") is { Length: > 0 } left)
        {
            game.leftCharId = left;
        }

        if (data.Value<string>("right") is { Length: > 0 } right)
        {
            game.rightCharId = right;
        }

        var wheel = At(container, "wheel", new Vector2(0.5f, 0.55f), new Vector2(640, 640));
        Decor(wheel, theme.Paper, atlas?.Find("wheel"));
        game._wheel = wheel;
        // Added after the wheel, so the lamps are drawn over it, and before the pointer, which
        // covers the lamp at the top.
        game.lamps = Lamps(container, theme, atlas, Math.Clamp(data.Value<int?>("lamps") ?? 10, 0, MaxLamps), Seconds(data, "lampSeconds", 1f));
        // Shares the wheel's anchor and stands 350 above its centre. The wheel's radius is 320, so
        // the 90 high pointer reaches from 305 to 395 and overlaps the rim.
        var pointer = At(container, "wheel_pointer", new Vector2(0.5f, 0.55f), new Vector2(70, 90), new Vector2(0, 350));
        Decor(pointer, theme.Crimson, atlas?.Find("wheel_pointer"));
        // The two sides are shifted by the same distance in opposite directions from their
        // anchors.
        game.leftContainer = At(container, "left", new Vector2(0.2f, 0.3f), new Vector2(420, 700), new Vector2(-WheelOfFortuneMiniGame.AvatarOffset, 0));
        game.leftAvatar = CharacterView.Build(game.leftContainer, "view");
        game.rightContainer = At(container, "right", new Vector2(0.8f, 0.3f), new Vector2(420, 700), new Vector2(WheelOfFortuneMiniGame.AvatarOffset, 0));
        game.rightAvatar = CharacterView.Build(game.rightContainer, "view");
        var headerRt = At(container, "header", new Vector2(0.5f, 0.785f), new Vector2(920, 120));
        Decor(headerRt, theme.Night.WithAlpha(0.8f), atlas?.Find("wheel_header"));
        game.headerContainer = headerRt.GameObject;
        game.header = Text(Fill(headerRt, "text"), string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold);
        var (spin, spinLabel) = Button(container, "spin", theme.Primary(null), new Vector2(0.5f, 0.18f), new Vector2(420, 110));
        LocalizedLabel.Attach(spinLabel, Term(data, "spin"));
        game._spinButton = spin;
        // Created last so that it covers the whole game. It starts at zero and lets touches
        // through, otherwise it would keep them from the spin button below.
        var fade = Fill(container, "fade");
        Decor(fade, theme.Night);
        game.fade = Group(fade, 0f);
        game.fade.BlocksRaycasts = false;
        return game;
    }

    /// <summary>The suspect game: a button per suspect on the picture, the counter and help at the top, the start and end pop-ups.</summary>
    public static SuspectMiniGame BuildSuspect(RectTransform root, Theme theme, SpriteAtlas? atlas, JObject data, Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(report);
        var game = root.GameObject.AddComponent<SuspectMiniGame>();
        var container = Fill(root, "suspect");
        container.GameObject.SetActive(false);
        game.container = container.GameObject;
        var top = At(container, "top", new Vector2(0.5f, 0.77f), new Vector2(1000, 130));
        Decor(top, theme.Night.WithAlpha(0.8f), atlas?.Find("suspect_top"));
        game.title = Text(At(top, "title", new Vector2(0.4f, 0.5f), new Vector2(700, 120)), string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold);
        game.count = Text(At(top, "count", new Vector2(0.82f, 0.5f), new Vector2(120, 100)), string.Empty, theme.HeaderSize, theme.Amber, style: FontStyle.Bold);
        var (help, helpLabel) = Button(top, "help", theme.Primary(null), new Vector2(0.94f, 0.5f), new Vector2(100, 100));
        // Set directly, with no term, since the mark needs no translation.
        helpLabel.Text = "?";
        game.helpButton = help;

        // The buttons and the find animations live in separate layers, so the animations are drawn
        // over all the buttons and can be switched as one group.
        var found = Fill(container, "marks");
        var anims = Fill(container, "anim");
        game.animGrp = anims.GameObject;
        // Names are compared by exact characters, so "Vase" and "vase" count as two. A name must
        // be unique because it also names the scene objects.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var piece in (data["items"] as JArray ?? []).OfType<JObject>().Take(MaxSuspects))
        {
            var name = piece.Value<string>("name") ?? string.Empty;
            if (name.Length == 0 || !names.Add(name))
            {
                report("suspect: an item has no name or one taken by another ('" + name + "'); it is left out");
                continue;
            }

            var at = Pair(piece, "at", new Vector2(0.5f, 0.5f));
            var size = Pair(piece, "size", new Vector2(160, 160));
            var btnRt = At(found, name, at, size);
            // The suspect is part of the picture behind, so its button is a transparent image that
            // only gives it an area.
            var hit = Paint(btnRt, Color.White.WithAlpha(0f));
            var btn = btnRt.GameObject.AddComponent<Button>();
            btn.TargetGraphic = hit;
            // Without an "edge", the item takes the number of items accepted so far: the third
            // accepted item gets 2. Skipped entries do not count.
            var item = new SuspectMiniGame.Item { btn = btn, idx = Math.Clamp(piece.Value<int?>("edge") ?? game.items.Count, 0, 63) };
            var lensGrp = Fill(btnRt, "lens_group");
            item.lensGrp = lensGrp.GameObject;
            item.lens = Mark(lensGrp, "lens", theme.Paper, atlas?.Find("suspect_lens")).GameObject;
            item.doneLens = Mark(lensGrp, "done_lens", theme.Teal, atlas?.Find("suspect_lens_done")).GameObject;
            game.items.Add(item);

            // Uses the button's place but 1.6 times its size, so a 160 square gets a 256 one.
            var grp = At(anims, name + "_anim", at, size * 1.6f);
            var anim = new SuspectMiniGame.ItemAnim { grp = grp.GameObject };
            var polygon = Fill(grp, "polygon");
            anim.animPolygon = Decor(polygon, theme.Amber, atlas?.Find("suspect_polygon"));
            anim.lens = Mark(grp, "lens", theme.Paper, atlas?.Find("suspect_lens")).GameObject;
            anim.doneLens = Mark(grp, "done_lens", theme.Teal, atlas?.Find("suspect_lens_done")).GameObject;
            // Until the sort below, an animation has the same position as its item, and the sort
            // relies on that. Edges 2, 0, 1 put the animations in the order of items 1, 2, 0,
            // while game.items stays in record order. Equal edges keep their record order. A
            // position equals the edge itself when the edges run from 0 without gaps or repeats.
            game.itemAnims.Add(anim);
        }

        // Finds lead to their own edges; the animation of a find is looked up by its edge.
        game.itemAnims = game.items.Select((item, i) => (item, i)).OrderBy(p => p.item.idx).Select(p => game.itemAnims[p.i]).ToList();

        // Shares the help button's anchor in the top bar, so the arrow lines up with that button.
        var arrowHolder = At(top, "arrow", new Vector2(0.94f, 0.5f), new Vector2(90, 90));
        var arrow = arrowHolder.GameObject.AddComponent<TutorialArrow>();
        var arrowPicture = At(arrowHolder, "animation", new Vector2(0.5f, 0.5f), new Vector2(90, 90));
        Decor(arrowPicture, Color.White, atlas?.Find("suspect_arrow"));
        arrow.animationContainer = arrowPicture;
        // The holder is lowered while the picture inside it is flipped upside down by its negative
        // Y scale; the two steps belong together.
        arrowHolder.LocalPosition = arrowHolder.LocalPosition with { Y = arrowHolder.LocalPosition.Y - TutorialArrow.Distance };
        arrowPicture.LocalScale = new Vector3(1, -1, 1);
        arrowHolder.GameObject.SetActive(false);
        game.tutorialArrow = arrow;

        // Made after the marks and animations but before the pop-ups, so it darkens the picture
        // and leaves the pop-ups bright.
        var fader = Fill(container, "fader");
        Decor(fader, theme.Night.WithAlpha(0.6f));
        game.fader = fader.GameObject;
        (game.startPopup, game.startPopupTxt, game.startPopupBtn) = Popup(container, theme, "start_popup", Term(data, "startButton"));
        (game.endPopup, game.endPopupTxt, game.endPopupBtn) = Popup(container, theme, "end_popup", Term(data, "endButton"));
        return game;
    }

    /// <summary>
    /// The hamster wheel: the header at the top, a row of lights, three wheels each with its hamster and its
    /// button below; a blur and the win message over all. Option lists naming no light are reported and left out.
    /// </summary>
    public static HamsterWheelMiniGame BuildHamsterWheel(RectTransform root, Theme theme, SpriteAtlas? atlas, JObject data, Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(report);
        var game = root.GameObject.AddComponent<HamsterWheelMiniGame>();
        var container = Fill(root, "hamster_wheel");
        container.GameObject.SetActive(false);
        game.container = container.GameObject;
        Piece(container, theme.Night.WithAlpha(0.5f), atlas?.Find("hamster_back"));
        // Tall enough for the two lines of the first header.
        var headerRt = At(container, "header", new Vector2(0.5f, 0.78f), new Vector2(780, 160));
        Piece(headerRt, theme.Night.WithAlpha(0.8f), atlas?.Find("hamster_header"));
        game._header = Text(Fill(headerRt, "text"), string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold);

        // The cap is applied before repeated ids are removed, so a repeated light still counts
        // towards it.
        var lights = (data["lights"] as JArray ?? []).OfType<JObject>().Take(MaxLights).ToList();
        var row = At(container, "lights", new Vector2(0.5f, 0.66f), new Vector2(lights.Count * 150, 150));
        var startLit = new List<bool>();
        for (var i = 0; i < lights.Count; i++)
        {
            // A light without an id is numbered from 1 by its place in the list, and such a number
            // can clash with an id written out in the record.
            var id = lights[i].Value<int?>("id") ?? (i + 1);
            if (game._lights.Exists(l => l.Id == id))
            {
                report("hamster_wheel: light " + id + " is named twice; the second is left out");
                continue;
            }

            // Centres the lights with a step of 150: five lights run from -300 to 300. The index
            // counts skipped lights too, so a light left out leaves an empty place in the row.
            var rt = At(row, "light_" + id, new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2((i - ((lights.Count - 1) / 2f)) * 150, 0));
            var on = Fill(rt, "on");
            Piece(on, theme.Amber, atlas?.Find("hamster_light_on"));
            var off = Fill(rt, "off");
            Piece(off, theme.Steel, atlas?.Find("hamster_light_off"));
            game._lights.Add(new HamsterWheelMiniGame.Light { Id = id, On = on.GameObject, Off = off.GameObject });
            // Added together with the light, after the duplicate check, so startLit[n] belongs to
            // _lights[n].
            startLit.Add(lights[i].Value<bool?>("on") ?? false);
        }

        game._startLit = startLit.ToArray();
        game._alwaysOnId = data.Value<int?>("alwaysOn") ?? game._alwaysOnId;
        // This is reported but not corrected: the id stays on the game, and no hint is built below
        // because no light matches.
        if (!game._lights.Exists(l => l.Id == game._alwaysOnId))
        {
            report("hamster_wheel: the light held on from the help (" + game._alwaysOnId + ") is not among the lights");
        }

        game._maxTryCount = Math.Clamp(data.Value<int?>("helpAfter") ?? game._maxTryCount, 1, 99);
        // How far a hamster runs up its wheel, in the wheel's units.
        game._hamsterVerticalOffset = Math.Clamp(data.Value<float?>("rise") ?? game._hamsterVerticalOffset, 0f, 1000f);
        if (game._lights.Find(l => l.Id == game._alwaysOnId) is { On: { } forced })
        {
            // The "on" look is a direct child of the light, so its parent is the light's own
            // square. The hint becomes another child there, 30 pixels larger on each side: 180 for
            // a light of 120.
            var hint = Fill((RectTransform)forced.Transform.Parent!, "force_hint");
            hint.OffsetMin = new Vector2(-30, -30);
            hint.OffsetMax = new Vector2(30, 30);
            Piece(hint, theme.Amber.WithAlpha(0.5f), atlas?.Find("hamster_force"));
            hint.GameObject.SetActive(false);
            game._forceLight = hint.GameObject;
        }

        var options = data["options"] as JArray ?? [];
        // The same index k ties together a button, its wheel, its hamster, its pressed look and
        // its option list; names and messages show k + 1.
        for (var k = 0; k < 3; k++)
        {
            // Kept clear of the reading screen's side buttons.
            var x = (k - 1) * 260f;
            // A missing list, or an entry that is not an array, gives an empty one: with options
            // [[1, 3], [2]] the third button changes no light. Tokens that are not integers are
            // dropped without a report.
            var ids = (options.ElementAtOrDefault(k) as JArray ?? []).Where(t => t.Type == JTokenType.Integer).Select(t => t.Value<int>()).ToList();
            // Distinct keeps the reports to one per unknown id, even if the list repeats it.
            foreach (var missing in ids.Where(id => !game._lights.Exists(l => l.Id == id)).Distinct())
            {
                report("hamster_wheel: button " + (k + 1) + " names light " + missing + ", which is not among the lights; it is left out");
            }

            // Only ids with a light remain, in their listed order, so each stored id can be found
            // in _lights.
            game._options[k] = ids.Where(id => game._lights.Exists(l => l.Id == id)).ToArray();
            var wheel = At(container, "wheel_" + (k + 1), new Vector2(0.5f, 0.47f), new Vector2(240, 240), new Vector2(x, 0));
            Piece(wheel, theme.Slate, atlas?.Find("hamster_wheel"));
            // The hamster starts 62 below the wheel's centre and is a child of the wheel, so it
            // moves with it.
            var hamster = At(wheel, "hamster", new Vector2(0.5f, 0.5f), new Vector2(110, 92), new Vector2(0, -62));
            Piece(hamster, theme.Amber, atlas?.Find("hamster"));
            game._hamsters[k] = hamster;
            var buttonRt = At(container, "button_" + (k + 1), new Vector2(0.5f, 0.3f), new Vector2(180, 180), new Vector2(x, 0));
            // The sprite is kept in a variable because it also decides the colour: white leaves
            // the picture's own colours alone, crimson stands in when there is no picture.
            var faceSprite = atlas?.Find("hamster_button");
            var face = Paint(buttonRt, faceSprite is null ? theme.Crimson : Color.White, faceSprite);
            var button = buttonRt.GameObject.AddComponent<Button>();
            button.TargetGraphic = face;
            // Fills the button over its face and under the number, which is added after it.
            var pressed = Fill(buttonRt, "pressed");
            Piece(pressed, theme.Amber, atlas?.Find("hamster_button_on"));
            pressed.GameObject.SetActive(false);
            game._pressed[k] = pressed.GameObject;
            // The number stays readable over the pressed look.
            Text(Fill(buttonRt, "number"), (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), theme.HeaderSize, theme.Paper, style: FontStyle.Bold).RaycastTarget = false;
            game._buttons[k] = button;
        }

        var blur = Fill(container, "blur");
        Decor(blur, theme.Night.WithAlpha(0.75f));
        // The blur takes every tap once the game is won.
        blur.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        blur.GameObject.SetActive(false);
        game._blur = blur.GameObject;
        // Created after the blur so that the message is drawn over it and stays readable.
        var card = At(container, "message", new Vector2(0.5f, 0.45f), new Vector2(860, 300));
        Piece(card, theme.Paper.WithAlpha(0.96f), atlas?.Find("hamster_message"));
        game._message = Text(At(card, "text", new Vector2(0.5f, 0.5f), new Vector2(780, 240)), string.Empty, theme.BodySize, theme.Ink);
        card.GameObject.SetActive(false);
        game._messageContainer = card.GameObject;
        // The lights stay bright over the blur, so the win shows every lamp lit.
        row.SetAsLastSibling();
        return game;
    }

    // The lamps on a ring round the wheel, every other one lit at the start, so the ring twinkles.
    private static FlashLight[] Lamps(RectTransform container, Theme theme, SpriteAtlas? atlas, int count, float seconds)
    {
        // Has the same anchor as the wheel, so both share one centre and the ring must move with
        // the wheel.
        var ring = At(container, "lamps", new Vector2(0.5f, 0.55f), new Vector2(760, 760));
        // With a count of 0 the body never runs, so there is no division by zero and the result is
        // an empty array.
        return Enumerable.Range(0, count).Select(i =>
        {
            // Sine gives x and cosine gives y, so lamp 0 is at the top and the rest follow
            // clockwise: four lamps stand at (0, 355), (355, 0), (0, -355) and (-355, 0). The
            // radius of 355 keeps the 64 wide lamps just outside the wheel's 320.
            var a = i * 2 * MathF.PI / count;
            var rt = At(ring, "lamp_" + i, new Vector2(0.5f, 0.5f), new Vector2(64, 64), new Vector2(355 * MathF.Sin(a), 355 * MathF.Cos(a)));
            var lamp = rt.GameObject.AddComponent<FlashLight>();
            var on = Fill(rt, "on");
            Decor(on, theme.Amber, atlas?.Find("wheel_lamp_on"));
            var off = Fill(rt, "off");
            Decor(off, theme.Steel, atlas?.Find("wheel_lamp_off"));
            lamp._flashLightOnGO = on.GameObject;
            lamp._flashLightOffGO = off.GameObject;
            // All lamps get the same time, which keeps neighbours in opposite states.
            lamp._cDTime = seconds;
            // The first frame swaps the looks, so a lamp shown lit here starts unlit.
            on.GameObject.SetActive(i % 2 == 1);
            // The exact opposite of the "on" look, so one look shows at a time. An odd count
            // leaves two unlit neighbours where the ring closes: of five lamps, 0 and 4.
            off.GameObject.SetActive(i % 2 == 0);
            return lamp;
        }).ToArray();
    }

    /// <summary>
    /// Returns the images in the order of the places, clockwise from the top left. At 52 from the
    /// centre on each axis, squares of 80 leave a gap of 24 between them: each reaches from 12 to
    /// 92.
    /// </summary>
    private static Image[] Squares(RectTransform parent, Theme theme, SpriteAtlas? atlas, string sprite)
    {
        // Squares 0 to 3 go round the centre, so a quarter turn carries each onto the next.
        Vector2[] places = [new(-1, 1), new(1, 1), new(1, -1), new(-1, -1)];
        return places.Select((p, i) =>
        {
            var rt = At(parent, "square_" + i, new Vector2(0.5f, 0.5f), new Vector2(80, 80), p * 52f);
            return Decor(rt, Color.White, atlas?.Find(sprite));
        }).ToArray();
    }

    // A painted piece shows as it was painted; without its picture, in the theme's colour.
    private static Image Piece(RectTransform rt, Color fallback, Sprite? sprite) => Decor(rt, sprite is null ? fallback : Color.White, sprite);

    /// <summary>
    /// Unlike Piece, the plain colour is drawn at 45% opacity, so a mark without its picture does
    /// not hide what lies beneath it.
    /// </summary>
    private static RectTransform Mark(RectTransform parent, string name, Color colour, Sprite? sprite)
    {
        var rt = Fill(parent, name);
        Decor(rt, sprite is null ? colour.WithAlpha(0.45f) : Color.White, sprite);
        return rt;
    }

    /// <summary>
    /// Returns the card, its text and its button together so that the caller can store all three in
    /// one assignment. The card starts hidden and its text empty; only the button's label has its
    /// term from the start.
    /// </summary>
    private static (GameObject Popup, Label Text, Button Button) Popup(RectTransform parent, Theme theme, string name, string buttonTerm)
    {
        var card = At(parent, name, new Vector2(0.5f, 0.45f), new Vector2(860, 440));
        Paint(card, theme.Paper.WithAlpha(0.96f));
        var text = Text(At(card, "text", new Vector2(0.5f, 0.66f), new Vector2(780, 220)), string.Empty, theme.BodySize, theme.Ink);
        var (button, label) = Button(card, "ok", theme.Primary(null), new Vector2(0.5f, 0.2f), new Vector2(460, 100));
        LocalizedLabel.Attach(label, buttonTerm);
        card.GameObject.SetActive(false);
        return (card.GameObject, text, button);
    }

    /// <summary>
    /// A missing or null entry becomes an empty string, so callers never handle null.
    /// </summary>
    private static string Term(JObject data, string key) => data.Value<string>(key) ?? string.Empty;

    /// <summary>
    /// The fallback is clamped like a value from the record. A record's 45 becomes 30, and -1
    /// becomes 0.
    /// </summary>
    private static float Seconds(JObject data, string key, float fallback) => Math.Clamp(data.Value<float?>(key) ?? fallback, 0f, 30f);

    /// <summary>
    /// Takes the pair whole or not at all: [1, 0.5] is read, while [1], [1, 2, 3] and ["1", 0.5]
    /// all give the fallback. The values are not clamped here, so a caller that needs a range
    /// applies it to the result.
    /// </summary>
    private static Vector2 Pair(JObject piece, string key, Vector2 fallback) =>
        piece[key] is JArray { Count: 2 } pair && pair.All(t => t.Type is JTokenType.Float or JTokenType.Integer)
            ? new Vector2(pair[0].Value<float>(), pair[1].Value<float>())
            : fallback;
}
