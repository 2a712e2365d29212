/*
 * Drives the dressing window in a started game and checks its lists, tiles and saved choices
 * against the demo catalogue. The constructor loads the configs, builds a default player from them
 * and publishes that state, so the managers are ready before a window opens. Tests then call Open,
 * act on the returned window's UI, and compare the rows through Ids, or look at the saved look in
 * Player. Where animation or thumbnail rendering matters, they first run the host for some
 * simulated time.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Bundles;
using Casefile.Game.UI;
using Categories = Casefile.Game.Characters.CustomizeCategoryTab.Categories;

namespace Casefile.Game.Tests.Characters;

/// <summary>The dressing window in a started game over the demo catalogue: tabs, lists, tiles, wearing and the bank.</summary>
public sealed class CustomizeScreenTests : IDisposable
{
    private readonly StartedContentGame _started = new();

    public CustomizeScreenTests()
    {
        // Loads the appearance catalogue just when the started game has none yet; the defaults
        // created below are taken from it.
        var configs = Configs.Store;
        if (configs.CharacterCustomizeData is null)
        {
            Casefile.Game.Tests.Core.DemoContent.Load(configs, Enums.ConfigType.CharacterCustomize, "config/appearance.json");
        }

        Casefile.Game.Tests.Core.DemoContent.Load(configs, Enums.ConfigType.BookListConfig, "config/book_list.json");
        var state = new GameState();
        state.CreateNewCharacterDefaults(configs.CharacterCustomizeData, null, configs);
        // Assigned before the event is raised, so a listener that asks the game manager for the
        // state gets this one.
        _started.Game.GameManager.GameState = state;
        _started.Game.EventManager.HandleGameStateLoaded(state);
    }

    public void Dispose() => _started.Dispose();

    private ConfigManager Configs => _started.Game.Container.Resolve<ConfigManager>();

    private InventoryManager Inventory => _started.Game.Container.Resolve<InventoryManager>();

    private UIManager Ui => _started.Game.Container.Resolve<UIManager>();

    /// <summary>
    /// Needs the game state set in the constructor. It reads the saved look, which can differ from
    /// what the window previews.
    /// </summary>
    private CharacterCustomizeState Player => _started.Game.GameManager.PlayerCustomizeState!;

    /// <summary>
    /// The character and the data are set before Show, since they decide what the opening displays.
    /// With a character, the window is loaded first so that there is an instance to tell; with null
    /// it dresses the player.
    /// </summary>
    private CustomizeCharacterWindow Open(string? data, string? character = null)
    {
        if (character is not null)
        {
            ((CustomizeCharacterWindow)Ui.LoadWindow(Enums.UIBaseType.CustomizeCharacter).Value!).SetCharacter(character);
        }

        Ui.SetData(Enums.UIBaseType.CustomizeCharacter, data);
        Ui.Show(Enums.UIBaseType.CustomizeCharacter);
        Assert.True(_started.Host.RunUntil(() => Ui.IsOpened(Enums.UIBaseType.CustomizeCharacter), 5), "the window did not open");
        return (CustomizeCharacterWindow)Ui.GetWindow(Enums.UIBaseType.CustomizeCharacter)!;
    }

    /// <summary>
    /// Writes the rows in order as one line: "#" for a placeholder, the item id for an item, and
    /// "body:" plus the type for a row without an item. Two clothes and a placeholder give
    /// "cloth_f_trench,cloth_f_raincoat,#".
    /// </summary>
    private static string Ids(UICustomizeCharacter ui) =>
        string.Join(",", ui.Content.Select(r => r.IsFakeLock ? "#" : r.OverrideItem?.Id ?? "body:" + r.BodyType));

    [Fact]
    public void OpeningWithoutDataShowsClothesOfTheCurrentBodyWithEveryTabAndTheWornClothSelectedAndSeen()
    {
        var window = Open(null);
        var ui = window.UI!;

        Assert.Equal(Categories.Cloths, ui.CurrentCategory);
        Assert.All(ui._tabs, t => Assert.True(t.GameObject.ActiveSelf));
        Assert.True(ui.categoryParent!.ActiveSelf);
        Assert.True(ui.closeBtn!.ActiveSelf);
        Assert.False(ui.closeBtnTutorial!.ActiveSelf);
        Assert.Equal("cloth_f_trench,cloth_f_raincoat,#", Ids(ui));
        // The trench is worn, so it is selected on opening and counts as seen; the raincoat is
        // merely listed and stays unseen.
        Assert.Same(ui.Content[0], ui.SelectedItemData);
        Assert.True(Inventory.HasSeenCustomizeItem("cloth_f_trench"));
        Assert.False(Inventory.HasSeenCustomizeItem("cloth_f_raincoat"));
    }

    [Fact]
    public void TheReadingScreensDressingRoomKindIsTheSameScreenOnEveryCategoryItsSwipeFlagKeepsWhatItShowsAndItsCloseHidesIt()
    {
        // The reading screen's button shows the kind without data; the swipe flag comes as data once it is there.
        Ui.Show(Enums.UIBaseType.DressingRoomWindow);
        Assert.True(_started.Host.RunUntil(() => Ui.IsOpened(Enums.UIBaseType.DressingRoomWindow), 5), "the dressing room did not open");
        var window = (CustomizeCharacterWindow)Ui.GetWindow(Enums.UIBaseType.DressingRoomWindow)!;
        Assert.Equal(Categories.Cloths, window.UI!.CurrentCategory);
        Assert.Equal("cloth_f_trench,cloth_f_raincoat,#", Ids(window.UI));
        // Moves away from the default Cloths first, so that a reset caused by the swipe flag would
        // show up as a changed category.
        window.UI.SelectCategory(Categories.Hairs, false);
        Ui.SetData(Enums.UIBaseType.DressingRoomWindow, true);
        _started.Host.RunFor(0.1, 1f / 60);
        Assert.Equal(Categories.Hairs, window.UI.CurrentCategory);

        window.CloseButton!.Press();
        // Waits for the hide animation as well as the closed state. The other window kind must
        // still have no instance, which shows that the two are kept apart.
        Assert.True(_started.Host.RunUntil(() => !Ui.IsOpened(Enums.UIBaseType.DressingRoomWindow) && !Ui.IsAnimating(Enums.UIBaseType.DressingRoomWindow), 5), "the close button did not close it");
        Assert.Null(Ui.GetWindow(Enums.UIBaseType.CustomizeCharacter));
    }

    /// <summary>
    /// Data alone does not make a tutorial: "Cloths" for the sidekick keeps the tabs and the normal
    /// close button, while "Hairs" for the player hides tabs and filters and swaps the close
    /// button. The sidekick has no tabs beyond hair and clothes.
    /// </summary>
    [Theory]
    // data, character -> shown tabs, tab area, filters, close, tutorial close
    [InlineData(null, null, "BodyTypes,Faces,Hairs,Cloths,Necklace,Glasses", true, true, true, false)]
    [InlineData("Cloths", "sidekick_1", "Hairs,Cloths", true, true, true, false)]
    [InlineData("Hairs", null, "BodyTypes,Faces,Hairs,Cloths,Necklace,Glasses", false, false, false, true)]
    public void WhatAnOpeningShows(string? data, string? character, string tabs, bool tabArea, bool filters, bool close, bool tutorial)
    {
        var ui = Open(data, character).UI!;

        Assert.Equal(tabs, string.Join(",", ui._tabs.Where(t => t.GameObject.ActiveSelf).Select(t => t.Category)));
        Assert.Equal(tabArea, ui.categoryParent!.ActiveSelf);
        Assert.Equal((filters, filters), (ui._allItemsTab!.GameObject.ActiveSelf, ui._inventoryItemsTab!.GameObject.ActiveSelf));
        Assert.Equal((close, tutorial, tutorial), (ui.closeBtn!.ActiveSelf, ui.closeBtnTutorial!.ActiveSelf, ui.IsTutorial));
        // Without data the window falls back to Cloths; otherwise the data string is the name of
        // the category.
        Assert.Equal(data is null ? Categories.Cloths : Enum.Parse<Categories>(data), ui.CurrentCategory);
    }

    /// <summary>
    /// The anchor necklace appears in the full list once it was offered, but being visible is not
    /// being owned, so OnlyAvailable leaves "nothing" alone and adds no placeholder. Body type
    /// "None" lists both types in turn, each starting with "nothing" and ending with "#".
    /// </summary>
    [Theory]
    // body type, made visible by an offer, filter -> the necklace list
    [InlineData("Female", false, UICustomizeCharacter.InventoryFilters.All, "nothing,necklace_f_locket,#")]
    [InlineData("Female", true, UICustomizeCharacter.InventoryFilters.All, "nothing,necklace_f_locket,necklace_f_anchor,#")]
    [InlineData("None", false, UICustomizeCharacter.InventoryFilters.All, "nothing,necklace_f_locket,#,nothing,#")]
    [InlineData("Female", true, UICustomizeCharacter.InventoryFilters.OnlyAvailable, "nothing")]
    public void AHiddenItemIsListedOnlyAfterAnOfferAndPlaceholdersEndEachBodyTypeInTheFullList(string bodyType, bool offered, UICustomizeCharacter.InventoryFilters filter, string expected)
    {
        // Set before the window opens, so the opening already works with this body type.
        Player.CurrentBodyType = bodyType;
        if (offered)
        {
            Inventory.PutVisibleCustomizeItem("necklace_f_anchor");
        }

        var ui = Open(null).UI!;
        ui.SetTab(Categories.Necklace);
        ui.SetFilter(filter);

        Assert.Equal(expected, Ids(ui));
    }

    [Fact]
    public void TheBodyTypeListHasOneTileASavedLookAndNoPlaceholderAndChoosingMaleSavesItAndRedrawsListeners()
    {
        var ui = Open(null).UI!;
        var changes = 0;
        // Subscribed after the opening, so the count covers just the tab change and the choice;
        // the expected value of 1 means a single notification.
        _started.Game.EventManager.OnPlayerCustomizeChange += () => changes++;
        ui.SetTab(Categories.BodyTypes);
        Assert.Equal("body:Female,body:Male", Ids(ui));
        Assert.True(ui.Content[0].IsSelected);

        // Choosing a body type takes effect at once, with no ownership step: the saved type, the
        // UI's type and both tiles' selection change together.
        ui.SelectItem(ui.Content[1]);

        Assert.Equal("Male", Player.CurrentBodyType);
        Assert.Equal(BodyTypes.Male, ui.CurrentBodyType);
        Assert.Equal(1, changes);
        Assert.Equal((false, true), (ui.Content[0].IsSelected, ui.Content[1].IsSelected));
        Assert.Equal(0f, ui._characterViewAnchor!.AnchoredPosition.Y);

        // The clothes now are the male ones, the worn one selected.
        ui.SetTab(Categories.Cloths);
        Assert.Equal("cloth_m_trench,cloth_m_peacoat,#", Ids(ui));
        Assert.Same(ui.Content[0], ui.SelectedItemData);
    }

    [Fact]
    public void AnItemNotOwnedIsOnlyPreviewedAndAnOwnedOneIsWornAndSaved()
    {
        var ui = Open(null).UI!;
        var raincoat = ui.Content[1];

        // The raincoat is not owned yet, so the view draws it and it becomes seen, while the saved
        // cloth stays the trench.
        ui.SelectItem(raincoat);
        Assert.Equal("cloth_f_trench", Player.GetActiveAppearance()!.ClothId);
        Assert.Equal("cloth_f_raincoat", ui._characterView!.clothImg!.Sprite?.Name);
        Assert.True(Inventory.HasSeenCustomizeItem("cloth_f_raincoat"));
        Assert.True(raincoat.HasSeen);

        // Puts one raincoat into the inventory. Setting the filter again refreshes the list, and
        // the row is then read anew from Content instead of reusing the one held from before.
        Inventory.Delta("cloth_f_raincoat", 1, false);
        ui.SetFilter(UICustomizeCharacter.InventoryFilters.All);
        ui.SelectItem(ui.Content[1]);

        Assert.Equal("cloth_f_raincoat", Player.GetActiveAppearance()!.ClothId);
    }

    [Fact]
    public void TilesShowPriceOwnedOrLockedAndEachThumbnailIsRenderedOncePerCategoryVisit()
    {
        var ui = Open(null).UI!;
        ui.SelectItem(ui.Content[1]);
        // Gives the price panels time to reach their final heights and the thumbnails time to
        // render; checked at once, the heights could still be in motion.
        _started.Host.RunFor(1.2, 1f / 60);

        var owned = ui.GetItem(ui.Content[0])!;
        var priced = ui.GetItem(ui.Content[1])!;
        Assert.Equal((0f, 1f, 0f), (owned._buyItemGroup!.Alpha, owned._haveItemGroup!.Alpha, owned._lockedItemGroup!.Alpha));
        Assert.Equal((1f, 0f), (priced._buyItemGroup!.Alpha, priced._haveItemGroup!.Alpha));
        Assert.Equal(CustomizeCharacterListItem.OpenPriceHeight, priced.PriceHeight, 2);
        Assert.Equal(CustomizeCharacterListItem.ClosedPriceHeight, owned.PriceHeight, 2);
        Assert.Equal("30", priced._itemCostText!.Text);
        // Counts real items, not placeholders: the clothes list has two items and a "#", so two
        // thumbnails. Hair below has three items and a "#", so three.
        Assert.Equal(2, ui.CachedSnapshotCount);
        // Kept in a variable before the tab changes, so the test can check afterwards that this
        // very texture was unloaded.
        var texture = priced.ShownTarget!._image!.Texture!;
        Assert.Equal((UICustomizeCharacter.ThumbnailWidth, UICustomizeCharacter.ThumbnailHeight), (texture.Width, texture.Height));

        // Another category drops the thumbnails of this one.
        ui.SetTab(Categories.Hairs);
        Assert.True(texture.IsUnloaded);
        _started.Host.RunFor(0.2, 1f / 60);
        Assert.Equal("hair_f_bob,hair_f_long,hair_f_braid,#", Ids(ui));
        Assert.Equal(3, ui.CachedSnapshotCount);
        var braid = ui.GetItem(ui.Content[2])!;
        Assert.Equal(1f, braid._lockedItemGroup!.Alpha);
        Assert.Equal(CustomizeCategories.Hair, braid.ShownTarget!._category);
    }

    /// <summary>
    /// The number is the chapter's position in the book counted from 1, so ch_1 gives 1 and ch_2
    /// gives 2; an id the book does not have gives -1.
    /// </summary>
    [Theory]
    [InlineData("ch_1", "Finish chapter 1 of The Harbour Ledger to unlock.")]
    [InlineData("ch_2", "Finish chapter 2 of The Harbour Ledger to unlock.")]
    [InlineData("ch_9", "Finish chapter -1 of The Harbour Ledger to unlock.")]
    public void TheLockedMessageNamesTheFirstListedBookAndTheChaptersPosition(string chapter, string expected)
    {
        var ui = Open(null).UI!;

        // The first id is in no list, so the message must skip it and take its title from
        // demo_case.
        Assert.Equal(expected, ui.LockedMessage(new ChapterRequirement { BookIds = ["no_such_book", "demo_case"], ChapterId = chapter }));
    }

    [Fact]
    public void AChapterLockedItemShowsItsMessageWhenSelectedAndAHardLockedOneDoesNot()
    {
        var ui = Open(null).UI!;
        ui.SetTab(Categories.Hairs);
        // Row 2 is hair_f_braid, locked behind a chapter. Selecting it explains the lock, and the
        // saved hair stays the bob.
        ui.SelectItem(ui.Content[2]);
        Assert.True(ui._lockedMessageGroup!.ActiveSelf);
        Assert.Equal("Finish chapter 1 of The Harbour Ledger to unlock.", ui._lockedMessageTF!.Text);
        Assert.Equal("hair_f_bob", Player.GetActiveAppearance()!.HairId);

        // Changes the saved state directly, not through a tile, so the UI has to be told before
        // its lists follow the male body.
        Player.ChangeBodyType("Male");
        ui.HandlePlayerStateUpdated();
        ui.SetTab(Categories.Cloths);
        ui.SelectItem(ui.Content.Single(r => r.OverrideItem?.Id == "cloth_m_peacoat"));
        // Also proves that the message left from the braid is cleared, since the same group was
        // visible a moment ago.
        Assert.False(ui._lockedMessageGroup.ActiveSelf);
    }

    [Fact]
    public void ClosingWhileTheBankIsOpenClosesOnlyTheBankThenTheWindowCloses()
    {
        var window = Open(null, "sidekick_1");
        // Raises just the event that a bank window would cause; the dressing window keeps track of
        // the bank by these events.
        _started.Game.EventManager.HandleUiShow(Enums.UIBaseType.BankWindow);
        Assert.True(window.BankIsOpen);

        // While the bank counts as open, this close is spent on the bank, so the dressing window
        // must still be there after 0.2 s.
        window.OnClose();
        _started.Host.RunFor(0.2, 1f / 60);
        Assert.True(Ui.IsOpened(Enums.UIBaseType.CustomizeCharacter));

        // Reports the bank as hidden, after which the same OnClose call reaches the dressing
        // window itself.
        _started.Game.EventManager.HandleUiHide(Enums.UIBaseType.BankWindow);
        window.OnClose();
        Assert.True(_started.Host.RunUntil(() => !Ui.IsOpened(Enums.UIBaseType.CustomizeCharacter), 2));
        // The sidekick is forgotten: the next opening dresses the player.
        Assert.Equal(string.Empty, window.UI!.CharacterId);
        // Closing also drops the rendered thumbnails, so none are held while the window is hidden.
        Assert.Equal(0, window.UI.CachedSnapshotCount);
    }
}
