/*
 * Tests three small widgets that draw on the character data: the dressing-room button with its
 * badge and highlight, the outfit tile and the item cell. Badge, Tile and Cell build them by hand
 * under the world's canvas. Each builder keeps the root inactive while fields and services are
 * filled in, then activates it. The tests change the shared world's records, call the widget, and
 * step the host wherever a fade or a routine needs time.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.Characters;

/// <summary>The dressing-room badge, the outfit tiles and the item cells.</summary>
public sealed class CharacterWidgetTests : IDisposable
{
    private readonly CharacterWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_destroyed_view_no_longer_listens_to_the_hub()
    {
        // A room's or a window's views die long before the run's hub; the hub must not keep them.
        var view = _world.View_("leaving");
        // This first check gives the last one its meaning: without a handler to begin with, the
        // false at the end would prove nothing.
        Assert.True(_world.Events.OnCharacterViewChanged.HasHandlers);

        SceneObject.DestroyImmediate(view.GameObject.Parent);

        Assert.False(_world.Events.OnCharacterViewChanged.HasHandlers);
    }

    /// <summary>
    /// The badge is listed clothes and hairs, plus paid offers of those kinds, minus seen clothes
    /// and hairs, and at least 0. In the second case 2 listed and 1 Cloth offer give 3, as the
    /// necklace and the Glasses offer do not count. In the fourth, the seen necklaces are not
    /// subtracted from the one cloth. In the fifth, 1 - 4 would be -3 and becomes 0.
    /// </summary>
    [Theory]
    // listed items "kind:id,...", paid offer kinds, seen items -> badge
    [InlineData("cloth:c1,hair:h1,necklace:n1", "", "", 2)]
    [InlineData("cloth:c1,hair:h1,necklace:n1", "Cloth,Glasses", "", 3)]
    [InlineData("cloth:c1,hair:h1", "", "cloth:c1", 1)]
    [InlineData("cloth:c1,necklace:n1", "", "necklace:n1,necklace:n2", 1)]
    // More seen than listed never shows a negative number.
    [InlineData("cloth:c1", "", "cloth:c1,cloth:c2,cloth:c3,hair:h1", 0)]
    [InlineData("", "", "", 0)]
    public void The_badge_counts_unseen_clothes_and_hairs_of_the_open_book(string listed, string paid, string seen, int expected)
    {
        var records = _world.State.InventoryManagerState;
        records.BookItems[CharacterWorld.Book] = Items(listed);
        records.SeenBookItems[CharacterWorld.Book] = Items(seen);
        // The kinds are parsed as exact enum names, so a case must write "Cloth" here but "cloth"
        // in the item lists. The shared offer id plays no part in the count.
        records.PaidBookItems[CharacterWorld.Book] = paid.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(kind => new PaidBookItem { ItemId = "offer", ItemType = Enum.Parse<Enums.SelectableItemType>(kind) }).ToList();
        // Another book's records never count.
        records.BookItems["other_book"] = Items("cloth:x1,hair:x2");

        var button = Badge(out var text);

        Assert.Equal(expected, button.BadgeCount);
        // The badge is the parent of the text, so hiding it at zero removes the number and its
        // background together.
        Assert.Equal(expected > 0, text.GameObject.Parent!.ActiveSelf);
        if (expected > 0)
        {
            Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), text.Text);
        }
    }

    [Fact]
    public void Disabling_the_button_fades_it_to_half_and_the_badge_follows_the_records()
    {
        var button = Badge(out var text);
        Assert.False(text.GameObject.Parent!.ActiveSelf);

        // The record changes after the button was built with an empty badge, so the "1" below can
        // only come from a later recount.
        _world.State.InventoryManagerState.BookItems[CharacterWorld.Book] = Items("hair:h1");
        button.SetEnable(false);
        _world.Host.RunFor(0.35, 0.01f);

        Assert.Equal(("1", true), (text.Text, text.GameObject.Parent.ActiveSelf));
        Assert.False(button.button!.Interactable);
        Assert.Equal(0.5f, button.canvasGroup!.Alpha, 3);
    }

    [Fact]
    public void The_highlight_shows_the_mask_then_the_text_and_pulses_in_two_second_loops_until_the_dressing_room_hides()
    {
        // Two routines run side by side: one fades in the mask and then the text, the other pulses
        // the icon and its back and emits the sparks. The test samples both at fixed times from
        // their start, and ranges are used where a value is still moving.
        var button = Badge(out _, highlight: true);
        var routines = new Casefile.Platform.Routines.RoutineRunner(_world.Host);
        var (mask, panel, back, icon, sparks) = (button.mask!, button.textPanel!, button.back!, button.icon!, button._particles!);
        var now = 0.0;
        // Takes a time since the start and runs only what is missing: At(0.49) after At(0.25)
        // advances 0.24 s. Calls must therefore come in rising order.
        void At(double seconds)
        {
            _world.Host.RunFor(seconds - now, 0.01f);
            now = seconds;
        }

        static bool Between(float value, float low, float high) => value > low && value < high;

        routines.Start(button.ShowDressingRoomTutorPanel());
        routines.Start(button.DressingRoomTutor());
        Assert.True(button.IsTutorRunning && mask.GameObject.ActiveSelf);

        // The pulse overshoots (OutBack) on its way up.
        At(0.25);
        Assert.True(Between(mask.Alpha, 0.3f, 0.75f) && panel.Alpha == 0f, $"mask {mask.Alpha} text {panel.Alpha}");
        Assert.True(Between(back.LocalScale.X, 1.05f, 1.15f) && Between(icon.LocalScale.X, 1.1f, 1.3f), $"back {back.LocalScale.X} icon {icon.LocalScale.X}");
        // Just before half a second the pulse has settled at its peak, 1.1 for the back and 1.2
        // for the icon, while the text is still fading in. The sparks have not been emitted yet.
        At(0.49);
        Assert.Equal((0.75f, 1.1f, 1.2f), (mask.Alpha, back.LocalScale.X, icon.LocalScale.X), new NearTriple(0.02f));
        Assert.True(Between(panel.Alpha, 0.3f, 1f), $"text {panel.Alpha}");
        Assert.Equal(0, sparks.ParticleCount);
        // The text is now fully visible and a burst of 25 sparks is alive. Badge gives them a
        // lifetime of 0.5 s, so none is left at 1.6 s, when the scales are back at 1.
        At(0.62);
        Assert.Equal((1f, 25), (panel.Alpha, sparks.ParticleCount));
        At(1.6);
        Assert.Equal((1f, 1f, 0), (back.LocalScale.X, icon.LocalScale.X, sparks.ParticleCount));

        // A loop is 2 s: the next pulse rises again.
        At(2.25);
        Assert.True(Between(back.LocalScale.X, 1.05f, 1.15f) && Between(icon.LocalScale.X, 1.1f, 1.3f), $"back {back.LocalScale.X} icon {icon.LocalScale.X}");

        // The dressing room closing ends it: the scales at once, the text in 0.3 s, then the mask, then the mask hides.
        _world.Events.HandleUiHide(Enums.UIBaseType.DressingRoomWindow);
        Assert.False(button.IsTutorRunning);
        Assert.Equal((1f, 1f), (back.LocalScale.X, icon.LocalScale.X));
        // The room closed at 2.25 s, so the text's 0.3 s fade ends at about 2.55 s. At 2.53 s the
        // text is nearly gone and the mask has not begun to fade. At 2.7 s the mask is on its way,
        // at 2.88 s it is transparent but still active, and by 3.2 s its object is off.
        At(2.53);
        Assert.True(panel.Alpha < 0.2f && mask.Alpha == 0.75f, $"text {panel.Alpha} mask {mask.Alpha}");
        At(2.7);
        Assert.True(panel.Alpha == 0f && Between(mask.Alpha, 0f, 0.75f), $"text {panel.Alpha} mask {mask.Alpha}");
        At(2.88);
        Assert.Equal((0f, true), (mask.Alpha, mask.GameObject.ActiveSelf));
        At(3.2);
        Assert.False(mask.GameObject.ActiveSelf);
        Assert.Equal((1f, 1f), (back.LocalScale.X, icon.LocalScale.X));
    }

    [Fact]
    public void A_tile_renders_again_only_when_its_view_id_or_kind_changes_and_a_hair_tile_shows_the_head()
    {
        var tile = Tile();
        var state = new CharacterState { FaceId = "hale_face", HairId = "book_hair", ClothId = "cloth_x", NecklaceId = "book_necklace" };
        CharacterViewMini.Data Data(int id, Enums.SelectableItemType type) => new()
        {
            BookConfigData = _world.Books.CurBookConfig, CharacterState = state, EmotionId = "smile", ItemType = type, viewId = id,
        };

        tile.SetData(Data(0, Enums.SelectableItemType.Cloth));
        // Each call to Data makes a new object with equal values, so skipping the second render
        // takes a comparison of the contents, not of the reference.
        tile.SetData(Data(0, Enums.SelectableItemType.Cloth));
        Assert.Equal(1, tile.Renders);
        Assert.True(tile.fullSizeView!.ActiveSelf);
        Assert.False(tile.headView!.ActiveSelf);
        Assert.Equal((CharacterViewMini.ThumbnailWidth, CharacterViewMini.ThumbnailHeight), (tile.fullSizeImg!.Texture!.Width, tile.fullSizeImg.Texture.Height));
        // The face sprite is named after the face id and the emotion, here hale_face and smile.
        Assert.Equal("hale_face_smile", tile.snapshotHelper!.faceImg!.Sprite!.Name);

        // A new view id and then a new kind cause one render each, which brings the count from 1
        // to 3.
        tile.SetData(Data(1, Enums.SelectableItemType.Cloth));
        tile.SetData(Data(1, Enums.SelectableItemType.Hair));
        Assert.Equal(3, tile.Renders);
        Assert.True(tile.headView.ActiveSelf);
        Assert.False(tile.fullSizeView.ActiveSelf);
        // The item id is picked from the character state by the tile's kind, so a Hair tile
        // answers with the HairId and ignores the cloth.
        Assert.Equal("book_hair", tile.GetActualItemId());
    }

    [Fact]
    public void A_tile_keeps_one_picture_at_a_time_and_frees_its_pictures_and_its_bake_when_it_goes()
    {
        var tile = Tile();
        // The snapshot helper's texture store lists the textures still loaded, which lets the test
        // count what the tile holds.
        var store = tile.snapshotHelper!.Textures;
        var state = new CharacterState { FaceId = "hale_face", HairId = "book_hair", ClothId = "cloth_x" };
        CharacterViewMini.Data Data(int id) => new()
        {
            BookConfigData = _world.Books.CurBookConfig, CharacterState = state, EmotionId = "smile", ItemType = Enums.SelectableItemType.Cloth, viewId = id,
        };

        tile.SetData(Data(0));
        var first = tile.fullSizeImg!.Texture!;
        tile.SetData(Data(1));
        var second = tile.fullSizeImg.Texture!;
        Assert.NotSame(first, second);
        Assert.True(first.IsUnloaded, "the picture drawn over is freed");
        Assert.False(second.IsUnloaded);

        // A bake taken directly adds to the tile's current picture, which makes two. The first
        // picture no longer counts because the second render freed it.
        var bake = tile.snapshotHelper.TakeSnapShot();
        Assert.Equal(2, store.Loaded.Count);
        // The tile is destroyed immediately and no frame is run, so the pictures must be freed
        // during the destruction itself.
        SceneObject.DestroyImmediate(tile.GameObject);
        Assert.True(second.IsUnloaded && bake.IsUnloaded, "a tile that goes takes its picture and its rig's bake with it");
        Assert.Empty(store.Loaded);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void In_the_dressing_room_a_necklace_tile_is_new_until_its_necklace_is_seen(bool seen, bool showsNew)
    {
        if (seen)
        {
            // The necklace is recorded as seen before the tile gets its data, under the same book,
            // id and kind that the tile looks up.
            _world.Inventory.PutSeenBookItem(CharacterWorld.Book, "book_necklace", "necklace");
        }

        var tile = Tile();
        // The flag is set before SetData, which decides about the new icon.
        tile.isInDressingRoom = true;
        tile.SetData(new CharacterViewMini.Data
        {
            BookConfigData = _world.Books.CurBookConfig,
            CharacterState = new CharacterState { FaceId = "hale_face", NecklaceId = "book_necklace" },
            ItemType = Enums.SelectableItemType.Necklace,
        });

        Assert.Equal(showsNew, tile.newIcon!.ActiveSelf);
    }

    /// <summary>
    /// Some emotions are replaced depending on the type: a character cell turns "paid" into smile,
    /// and an item cell turns "neutral" into smile but keeps "paid". Angry passes through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("character", "hale", "paid", "smile")]
    [InlineData("character", "hale", "angry", "angry")]
    [InlineData("item", "key_item", "neutral", "smile")]
    [InlineData("item", "key_item", "paid", "paid")]
    // Any other type still shows a background; "SMILE" in capitals is not an emotion name.
    [InlineData("other", "hale", "SMILE", "neutral")]
    public void A_cell_shows_the_background_of_its_emotion(string type, string id, string emotion, string background)
    {
        var cell = Cell();

        // Only the item cases ask for premium, so the border check covers both states. The glow
        // must stay off either way.
        cell.Setup(type, id, emotion, CharacterWorld.Book, premium: type == "item");

        Assert.Equal(background, cell.itemBackground!.Sprite!.Name);
        Assert.Equal(type == "item", cell.itemBorderPremium!.GameObject.ActiveSelf);
        Assert.False(cell.ItemBorderGlow);
        if (type == "character")
        {
            // The view inside the cell gets the replaced emotion, not the one passed in, so the
            // figure and the background agree.
            Assert.Equal(("hale", background), (cell.characterView!.CurrentCharacterId, cell.characterView.CurrentEmotionId));
        }
        else if (type == "other")
        {
            Assert.Contains("Unknown type object other!", _world.Logs);
        }
    }

    /// <summary>
    /// Turns "cloth:c1,hair:h1" into a dictionary from id to kind, so c1 maps to cloth. An empty
    /// text gives an empty dictionary, and an id listed twice in one text would throw.
    /// </summary>
    private static Dictionary<string, string> Items(string list) =>
        list.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split(':')).ToDictionary(p => p[1], p => p[0]);

    /// <summary>
    /// Compares three floats at once, each within the tolerance, so that one assertion can check
    /// several animated values.
    /// </summary>
    private sealed class NearTriple(float tolerance) : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            Math.Abs(a.Item1 - b.Item1) <= tolerance && Math.Abs(a.Item2 - b.Item2) <= tolerance && Math.Abs(a.Item3 - b.Item3) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which a hash of
        /// the exact floats would not ensure. A constant does.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }

    private DressingRoomButton Badge(out Label text, bool highlight = false)
    {
        var root = new GameObject("dressing_room", _world.Canvas.GameObject);
        // The button is inactive until its fields and services are set, and the badge is first
        // read after SetActive(true). Records that a test wants in the first count must therefore
        // be written before this method is called.
        root.SetActive(false);
        var rect = root.AddComponent<RectTransform>();
        var button = root.AddComponent<DressingRoomButton>();
        button.button = rect.GameObject.AddComponent<Button>();
        button.canvasGroup = UiBuilder.Group(rect);
        var badge = UiBuilder.Fill(rect, "badge");
        text = UiBuilder.Text(UiBuilder.Fill(badge, "count"), string.Empty, 24, Color.White);
        button.text = text;
        // Only the highlight test needs these parts; for the other tests they are not set.
        if (highlight)
        {
            button.mask = UiBuilder.Paint(UiBuilder.Fill(rect, "mask"), Color.Black);
            button.mask.Alpha = 0f;
            // Mask and text start invisible, and the mask's object is off, so the test can see
            // that the routine itself turns them on.
            button.mask.GameObject.SetActive(false);
            button.textPanel = UiBuilder.Group(UiBuilder.Fill(rect, "text_panel"));
            button.textPanel.Alpha = 0f;
            button.back = UiBuilder.Fill(rect, "back");
            button.icon = UiBuilder.Fill(rect, "icon");
            button._particles = UiBuilder.Fill(rect, "sparks").GameObject.AddComponent<Casefile.Platform.Particles.ParticleSystem>();
            // With a life of 0.5 s the sparks of one pulse are gone well before the next loop, 2 s
            // after the first, begins.
            button._particles.Settings.StartLifetime = 0.5f;
        }

        _world.Inject(button, _world.Game, _world.Books, _world.Events, _world.Tweens);
        root.SetActive(true);
        return button;
    }

    private CharacterViewMini Tile()
    {
        var root = new GameObject("tile", _world.Canvas.GameObject);
        root.SetActive(false);
        var rect = root.AddComponent<RectTransform>();
        var tile = root.AddComponent<CharacterViewMini>();
        tile.snapshotHelper = CharacterViewSnapshotHelper.Build(rect);
        tile.fullSizeView = UiBuilder.Fill(rect, "full").GameObject;
        tile.fullSizeImg = tile.fullSizeView.AddComponent<RawImage>();
        tile.headView = UiBuilder.Fill(rect, "head").GameObject;
        tile.headImg = tile.headView.AddComponent<RawImage>();
        tile.newIcon = UiBuilder.Fill(rect, "new").GameObject;
        // The tile takes its book sprites from the world's lookup by name, which lets a test
        // recognise a picture by its Name.
        tile.BookSprites = _world.SpriteNamed;
        _world.Inject(tile, _world.Inventory, _world.Books, _world.Tweens);
        root.SetActive(true);
        return tile;
    }

    private UICharItemView Cell()
    {
        var root = new GameObject("cell", _world.Canvas.GameObject);
        root.SetActive(false);
        var rect = root.AddComponent<RectTransform>();
        var cell = root.AddComponent<UICharItemView>();
        cell.itemIcon = UiBuilder.Paint(UiBuilder.Fill(rect, "icon"), Color.White);
        cell.itemBackground = UiBuilder.Paint(UiBuilder.Fill(rect, "back"), Color.White);
        cell.itemBorderGlow = UiBuilder.Paint(UiBuilder.Fill(rect, "glow"), Color.White);
        cell.itemBorderPremium = UiBuilder.Paint(UiBuilder.Fill(rect, "premium"), Color.White);
        foreach (var emotion in new[] { "neutral", "wonder", "angry", "sad", "smile", "paid", "flirty" })
        {
            // The fields are set by reflection, so each emotion in the list must be the exact name
            // of a public field; otherwise GetField returns null and the builder throws.
            typeof(EmotionSprites).GetField(emotion)!.SetValue(cell.emotionsSprites, _world.SpriteNamed(emotion));
        }

        var view = _world.View_("cell_view");
        // The view is built on its own and moved under the cell while the cell is inactive, so it
        // is in place when the cell is activated.
        view.Transform.SetParent(rect);
        cell.characterView = view;
        _world.Inject(cell, _world.Configs, _world.Assets, _world.Books, _world.Logger);
        root.SetActive(true);
        return cell;
    }
}
