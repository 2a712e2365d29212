/*
 * Builds the object trees of two drag games from JSON and fills in the fields their components
 * work with; it runs no game logic and keeps no state. Each builder adds the game component to the
 * given root, hangs the visible parts under one area that is switched off on return, and hands the
 * component back. Input is repaired rather than refused: unusable strip orders, slot entries and
 * cards are replaced, skipped or given defaults, and a sprite the atlas lacks becomes a plain
 * theme colour. The portrait needs two passes, since its slots refer to one another and can be
 * linked only after all of them exist.
 */
using System.Numerics;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using Newtonsoft.Json.Linq;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.MiniGames;

/// <summary>
/// Lays out the games played by dragging pieces onto places (the strip puzzle, the psycho portrait) on a
/// location layer from the layer template's "miniGame" record. Pictures come from the location's atlas.
/// </summary>
public static class DragGameLayouts
{
    public const string KindPuzzle = "puzzle";
    public const string KindPsychoPortrait = "psycho_portrait";
    public const int MaxStrips = 8;
    /// <summary>
    /// Ties in with the card spacing below: four cards of width 190 set 250 apart span 940 of the
    /// tray's 1000 units, while a fifth would need 1190.
    /// </summary>
    public const int MaxCards = 4;

    /// <summary>
    /// The strip puzzle: the header above a column of strips, listed top to bottom by the place each belongs
    /// in ("order", 1 for the top row); the seams between the places are the covers that fade at the end.
    /// </summary>
    public static PuzzleMiniGame BuildPuzzle(RectTransform root, Theme theme, SpriteAtlas? atlas, JObject data)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(data);
        var game = root.GameObject.AddComponent<PuzzleMiniGame>();
        // A missing or empty header leaves the component's own headerTerm in place.
        if (data.Value<string>("header") is { Length: > 0 } header)
        {
            game.headerTerm = header;
        }

        var area = Fill(root, "puzzle");
        area.GameObject.SetActive(false);
        game.itemContainer = area;
        game.mainGroup = Group(area, 0f);
        game.text = Text(At(area, "header", new Vector2(0.5f, 0.5f), new Vector2(940, 120), new Vector2(0, 560)), string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold);
        // Non-integers are filtered out before the cut to MaxStrips, so a bad entry does not use
        // up one of the eight places.
        var order = (data["order"] as JArray ?? []).Where(t => t.Type == JTokenType.Integer).Select(t => t.Value<int>()).Take(MaxStrips).ToArray();
        var count = order.Length;
        // The order is used only if it is a permutation of 1 to count: [3, 1, 2] stays, while [1,
        // 1, 3] or [2, 3] falls back to 1, 2, 3 or 1, 2. The check runs after the filter and the
        // cut, so a dropped entry can leave a number above count and cause the fallback. An empty
        // list passes and gives a game without strips.
        var ids = order.Distinct().Count() == count && order.All(o => o >= 1 && o <= count) ? order : Enumerable.Range(1, count).ToArray();
        const float width = 900f;
        const float height = 160f;
        var column = At(area, "strips", new Vector2(0.5f, 0.5f), new Vector2(width, height * count), new Vector2(0, -20));
        game.items = new PuzzleItem[count];
        game.itemsSprite = new Image[count];
        for (var i = 0; i < count; i++)
        {
            // Position follows the list index, while the name, sprite and ID follow the place the
            // strip belongs in. With three strips the centres are at 160, 0 and -160, so index 0
            // is on top.
            var rt = At(column, "strip_" + ids[i], new Vector2(0.5f, 0.5f), new Vector2(width, height), new Vector2(0, ((count - 1) / 2f - i) * height));
            var sprite = atlas?.Find("puzzle_strip_" + ids[i]);
            game.itemsSprite[i] = Paint(rt, sprite is null ? theme.Slate : Color.White, sprite);
            var item = rt.GameObject.AddComponent<PuzzleItem>();
            item.ID = ids[i];
            game.items[i] = item;
        }

        var seams = Fill(area, "covers");
        // Max guards the empty puzzle, as Enumerable.Range throws on a count of -1.
        game.covers = Enumerable.Range(1, Math.Max(count - 1, 0)).Select(i =>
        {
            // Seams hang under the whole area, not the column, so the column's -20 offset is
            // repeated here and both must change together. With three strips the seams are at 60
            // and -100, which is 80 and -80 from the column's centre, midway between neighbouring
            // strips.
            var rt = At(seams, "seam_" + i, new Vector2(0.5f, 0.5f), new Vector2(width, 14), new Vector2(0, -20 + (((count / 2f) - i) * height)));
            var sprite = atlas?.Find("puzzle_seam");
            return Decor(rt, sprite is null ? theme.Paper : Color.White, sprite, ImageType.Sliced);
        }).ToArray();
        return game;
    }

    /// <summary>
    /// The psycho portrait: the header at the top, the portrait in the middle (its silhouettes "shadows", the
    /// pictures of the trait groups "first" and "second", four each, and the "final" picture, all sprite
    /// names), the three "slots" in a row below it (each with its "type", "id", "correct" card id and its
    /// "cards", each card an "id", "order" and "sprite"), the tray where an opened slot's cards lie, and the
    /// check and next buttons at the bottom. Slots of no known type are left out.
    /// </summary>
    public static PsychoPortraitMiniGame BuildPsychoPortrait(RectTransform root, Theme theme, SpriteAtlas? atlas, JObject data)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(data);
        var game = root.GameObject.AddComponent<PsychoPortraitMiniGame>();
        var area = Fill(root, "psycho_portrait");
        game.itemContainer = area;
        var header = MiniGameLayouts.HeaderBox(area, theme, "header", 150f);
        game._header = Text(At(header, "text", new Vector2(0.5f, 0.5f), new Vector2(MiniGameLayouts.HeaderWidth - 40f, 140)), string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold);

        // The portrait: its pictures stacked on one board, each shown by the choices.
        var centre = new Vector2(0.5f, 0.5f);
        var portrait = At(area, "portrait", centre, new Vector2(440, 540), new Vector2(0, 100));
        var boardSprite = atlas?.Find("portrait_board");
        Decor(portrait, boardSprite is null ? theme.Slate : Color.White, boardSprite);
        // An unnamed or unknown sprite still yields an image, painted steel, so callers never get
        // null.
        Image Picture(string name, string? sprite)
        {
            var found = sprite is null ? null : atlas?.Find(sprite);
            var image = Decor(Fill(portrait, name), found is null ? theme.Steel : Color.White, found);
            image.GameObject.SetActive(false);
            return image;
        }

        // An entry that is not a string gets a placeholder instead of being skipped, so later
        // pictures keep their index. A short or missing list gives a shorter or empty array.
        Image[] Pictures(string key, int count) =>
            (data[key] as JArray ?? []).Take(count).Select((t, i) => Picture(key + "_" + i, t.Type == JTokenType.String ? t.Value<string>() : null)).ToArray();
        game._shadows = Pictures("shadows", 2);
        game._itemsGrp1 = Pictures("first", 4);
        game._itemsGrp2 = Pictures("second", 4);
        game._finalImage = Picture("final", data.Value<string>("final"));

        // The hint covers the header while it shows, clear of the portrait and the cards; it lets the pointer through.
        var tutor = MiniGameLayouts.HeaderBox(area, theme, "tutor", 150f);
        // Relies on HeaderBox putting an Image on the box it returns.
        tutor.GameObject.GetComponent<Image>()!.Color = theme.Night;
        game._tutorContainer = Group(tutor, 0f);
        game._tutorContainer.BlocksRaycasts = false;
        game._tutorText = Text(At(tutor, "text", centre, new Vector2(MiniGameLayouts.HeaderWidth - 40f, 140)), string.Empty, theme.SecondarySize, theme.Paper);

        var row = At(area, "slots", centre, new Vector2(1000, 280), new Vector2(0, -320));
        var tray = At(area, "tray", centre, new Vector2(1000, 290), new Vector2(0, -620));
        Decor(tray, theme.Night.WithAlpha(0.8f));
        tray.GameObject.SetActive(false);
        game._itemsCover = tray.GameObject;
        // Cards lie over the tray's place but are not its children, so switching the tray on or
        // off does not affect them; each card has its own active flag.
        var cards = Fill(area, "cards");

        var slots = new List<(ItemSlot Slot, DragDrop[] Cards)>();
        foreach (var entry in (data["slots"] as JArray ?? []).OfType<JObject>())
        {
            // IsDefined is needed because TryParse also accepts numeric text such as "99". When
            // two entries share a type, the first one wins.
            if (!Enum.TryParse<PsychoPortraitMiniGame.SlotType>(entry.Value<string>("type"), true, out var type) || !Enum.IsDefined(type) || slots.Any(s => s.Slot._slotType == type))
            {
                continue;
            }

            // The column comes from the enum value, not the entry's position: 0 gives -300, 1
            // gives 0 and 2 gives 300. A skipped slot therefore leaves a gap and the others stay
            // put.
            var x = ((int)type - 1) * 300f;
            var rt = At(row, "slot_" + type.ToString().ToLowerInvariant(), centre, new Vector2(230, 270), new Vector2(x, 0));
            var slotSprite = atlas?.Find("portrait_slot");
            Paint(rt, slotSprite is null ? theme.Slate : Color.White, slotSprite);
            var slot = rt.GameObject.AddComponent<ItemSlot>();
            slot._selectButton = rt.GameObject.AddComponent<Button>();
            slot._slotType = type;
            // The default is 1 because cards are matched as multiples of this id, and every whole
            // number is a multiple of 1.
            slot.Id = entry.Value<int?>("id") ?? 1;
            slot._correctId = entry.Value<int?>("correct") ?? 0;
            slot._itemsCover = tray.GameObject;
            var icon = Decor(At(rt, "icon", centre, new Vector2(190, 228)), Color.White);
            icon.GameObject.SetActive(false);
            slot._icon = icon;
            // The ItemSlot constant serves as both object name and sprite suffix, so changing its
            // value also changes which atlas sprite is looked up. Only the white look starts
            // visible.
            GameObject Look(string name, Color colour)
            {
                var sprite = atlas?.Find("portrait_slot_" + name);
                var look = Decor(Fill(rt, name), sprite is null ? colour.WithAlpha(0.5f) : Color.White, sprite, ImageType.Sliced);
                look.GameObject.SetActive(name == ItemSlot.White);
                return look.GameObject;
            }

            slot._green = Look(ItemSlot.Green, theme.Teal);
            slot._red = Look(ItemSlot.Red, theme.Crimson);
            slot._white = Look(ItemSlot.White, theme.Paper);
            slot._yellow = Look(ItemSlot.Yellow, theme.Amber);

            var list = (entry["cards"] as JArray ?? []).OfType<JObject>().Take(MaxCards).ToList();
            slot._dragDrops = list.Select((c, i) =>
            {
                var id = c.Value<int?>("id") ?? 0;
                // Centres the row whatever its length: three cards stand at -250, 0 and 250, four
                // at -375, -125, 125 and 375. The -620 matches the tray's own offset.
                var at = new Vector2((i - ((list.Count - 1) / 2f)) * 250f, -620);
                var cardRt = At(cards, "card_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture), centre, new Vector2(190, 230), at);
                var sprite = c.Value<string>("sprite") is { Length: > 0 } name ? atlas?.Find(name) : null;
                // The card is already placed when DragDrop is added. DragDrop stores its position
                // once as StartPos and returns there after each drag, so moving the card later
                // would not move its resting place.
                var card = cardRt.GameObject.AddComponent<DragDrop>();
                card.Id = id;
                card.Order = c.Value<int?>("order") ?? 0;
                card.Icon = Paint(cardRt, sprite is null ? theme.Paper : Color.White, sprite);
                // DragDrop toggles raycasts through the card's CanvasGroup and finds this one
                // instead of adding its own.
                Group(cardRt);
                cardRt.GameObject.SetActive(false);
                return card;
            }).ToArray();
            slots.Add((slot, slot._dragDrops));
        }

        game._slots = slots.Select(s => s.Slot).ToArray();
        game._dragDrops = slots.SelectMany(s => s.Cards).ToArray();
        // Second pass: with three slots of four cards, each slot learns of two other slots and
        // eight foreign cards.
        foreach (var slot in game._slots)
        {
            slot._otherSlots = game._slots.Where(s => !ReferenceEquals(s, slot)).ToArray();
            slot._otherDragDrops = game._dragDrops.Except(slot._dragDrops).ToArray();
        }

        // Takes the same spot as the tray, so the two overlap if both are shown.
        var answer = At(area, "answer", centre, new Vector2(900, 200), new Vector2(0, -620));
        Decor(answer, theme.Night.WithAlpha(0.85f));
        game._answerText = Text(At(answer, "text", centre, new Vector2(860, 180)), string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold);
        answer.GameObject.SetActive(false);
        game._answerContainer = answer.GameObject;

        (game._checkButton, game._checkBtnText) = Button(area, "check", theme.Primary(null), centre, new Vector2(460, 110), new Vector2(0, -840));
        // Check and next have identical size and position; both start hidden, and showing one
        // calls for hiding the other.
        game._checkButton.GameObject.SetActive(false);
        Label next;
        (game._nextBtn, next) = Button(area, "next", theme.Primary(null), centre, new Vector2(460, 110), new Vector2(0, -840));
        LocalizedLabel.Attach(next, ContinuePrompt.ButtonTerm);
        game._nextBtn.GameObject.SetActive(false);
        area.GameObject.SetActive(false);
        return game;
    }
}
