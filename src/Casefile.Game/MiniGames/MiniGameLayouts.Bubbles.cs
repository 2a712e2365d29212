/*
 * Builds the bubbles screen under the given root and wires its objects into a BubblesMiniGame
 * added to that root. The template JSON gives the count, size and offsets, with defaults and
 * clamps. One count drives both loops, so slot i and bubble i carry the same number. Children are
 * stacked in the order they are added: slots, bubbles, play button, then the blocker over them.
 * The area is switched off at the end while the component stays on the root outside it, so the
 * game must turn itemContainer on to show anything.
 */
using System.Globalization;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using Newtonsoft.Json.Linq;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.MiniGames;

public static partial class MiniGameLayouts
{
    public const string KindBubbles = "bubbles";
    public const int MaxBubbles = 6;
    public const string BubbleSprite = "thought_bubble";
    public const string BubbleSlotSprite = "bubble_slot";
    public const string SlotGlowSprite = "slot_glow";
    public const string SlotRightSprite = "slot_right";
    public const string SlotWrongSprite = "slot_wrong";

    /// <summary>
    /// The bubbles game: the title and help at the top, the player's character in the middle with the
    /// numbered bubbles around it, the row of slots below and the play button under them.
    /// </summary>
    public static BubblesMiniGame BuildBubbles(RectTransform root, Theme theme, SpriteAtlas? atlas, JObject data)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(data);
        var game = root.GameObject.AddComponent<BubblesMiniGame>();
        // A missing count gives 4, and the clamp keeps at least one bubble, which also keeps the
        // division by count further down away from zero.
        var count = Math.Clamp(data.Value<int?>("bubbles") ?? 4, 1, MaxBubbles);
        var size = Math.Clamp(data.Value<float?>("size") ?? 170f, 60f, 400f);
        var slotsY = Math.Clamp(data.Value<float?>("slotsY") ?? -520f, -2000f, 2000f);
        // The component's own value is the fallback, so it has to be read after AddComponent, and
        // it passes through the same clamp.
        game.topBorderOffset = Math.Clamp(data.Value<float?>("topBorderOffset") ?? game.topBorderOffset, -2000f, 2000f);
        game.defaultTitleColor = theme.Paper;
        game.rightTitleColor = theme.Teal;
        game.wrongTitleColor = theme.Crimson;
        var area = Fill(root, "bubbles");
        Decor(area, theme.Night.WithAlpha(0.45f));
        game.itemContainer = area;
        var band = HeaderBox(area, theme, "header", 200f);
        game.title = Text(At(band, "title", new Vector2(0.5f, 0.75f), new Vector2(HeaderWidth - 40f, 80)), string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold);
        game.helpTitle = Text(At(band, "help", new Vector2(0.5f, 0.3f), new Vector2(HeaderWidth - 40f, 110)), string.Empty, theme.SecondarySize, theme.SecondaryText);
        game.characterView = CharacterView.Build(At(area, "you", new Vector2(0.5f, 0.5f), new Vector2(420, 700), new Vector2(0, 60)), "view");

        var slots = new List<BubblesMiniGame.Slot>();
        var step = size + 30f;
        for (var i = 0; i < count; i++)
        {
            // Centres the row on the area's middle. With 4 slots of size 170 the step is 200, so x
            // runs -300, -100, 100, 300; a single slot lands on 0.
            var x = (i * step) - ((count - 1) * step / 2f);
            var rt = At(area, "slot_" + i, new Vector2(0.5f), new Vector2(size), new Vector2(x, slotsY));
            Decor(rt, Color.White, atlas?.Find(BubbleSlotSprite));
            Text(Fill(rt, "number"), (i + 1).ToString(CultureInfo.InvariantCulture), theme.HeaderSize, theme.Paper.WithAlpha(0.35f), style: FontStyle.Bold);
            slots.Add(new BubblesMiniGame.Slot
            {
                slot = rt,
                circleGlow = Circle(rt, "glow", atlas?.Find(SlotGlowSprite)),
                circleRight = Circle(rt, "right", atlas?.Find(SlotRightSprite)),
                circleWrong = Circle(rt, "wrong", atlas?.Find(SlotWrongSprite)),
            });
        }

        game.slots = slots.ToArray();
        var bubbles = new List<Bubble>();
        for (var i = 0; i < count; i++)
        {
            // Round the character, so none starts on another.
            var angle = (MathF.PI * 2f * i / count) + 0.4f;
            // An ellipse 330 wide and 300 high from its centre, raised by 80. For 4 bubbles,
            // bubble 0 has angle 0.4 and starts near (304, 197), with the others a quarter turn
            // apart.
            var rt = At(area, "bubble_" + i, new Vector2(0.5f), new Vector2(size), new Vector2(MathF.Cos(angle) * 330f, 80f + (MathF.Sin(angle) * 300f)));
            Paint(rt, Color.White, atlas?.Find(BubbleSprite));
            var bubble = rt.GameObject.AddComponent<Bubble>();
            bubble.radius = size / 2f;
            bubble.number = Text(Fill(rt, "number"), (i + 1).ToString(CultureInfo.InvariantCulture), theme.HeaderSize, theme.Ink, style: FontStyle.Bold);
            bubble._helper = game;
            bubbles.Add(bubble);
        }

        game.items = bubbles.ToArray();
        // The button sits one slot size below the row's centre line, at -690 with the default -520
        // and 170, so it follows when the template moves or enlarges the slots.
        var (play, playLabel) = Button(area, "play", theme.Primary(null), new Vector2(0.5f), new Vector2(420, 110), new Vector2(0, slotsY - size));
        game.playBtn = play;
        game.btnText = playLabel;
        play.GameObject.SetActive(false);
        // Added last so that it lies over the slots, bubbles and button. It is clear, so while
        // active it changes nothing that is seen.
        var blocker = Fill(area, "blocker");
        Paint(blocker, Color.White.WithAlpha(0f));
        game.blocker = blocker.GameObject;
        blocker.GameObject.SetActive(false);
        area.GameObject.SetActive(false);
        return game;
    }

    /// <summary>
    /// Builds one mark of a slot, reaching 14 units past the slot on all four sides so that it
    /// shows as a rim. It is left inactive with its group at 0, so showing it takes both switching
    /// the object on and raising the group.
    /// </summary>
    private static CanvasGroup Circle(RectTransform slot, string name, Sprite? sprite)
    {
        var rt = Fill(slot, name);
        rt.OffsetMin = new Vector2(-14, -14);
        rt.OffsetMax = new Vector2(14, 14);
        Decor(rt, Color.White, sprite);
        var group = Group(rt, 0f);
        rt.GameObject.SetActive(false);
        return group;
    }
}
