/*
 * Follows a partner's starter pack from the name stored in the reward manager, through the pop-up
 * opened on entering the menu, to the purchase and its reward. The constructor sets up two packs
 * in a fixed order, a room for each partner, a case with three chapters and a stub for the quests.
 * ShowAtTheMenu is the usual way in: it stores the name, announces the menu and waits for the
 * window to settle. Buying and rewarding are separate steps, joined only by the store's success
 * event, which the tests raise themselves.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>
/// The partner starter-pack pop-up the menu opens: which pack it shows and when its buy button is there,
/// its name plate and discount line, and the purchase recorded and rewarded wherever it was made.
/// </summary>
public sealed class StarterPackPopupTests : IDisposable
{
    private const float Frame = 1f / 60;

    /// <summary>
    /// Only the two packs are marked oneTime; c_small is an ordinary bank item. Iris has order 4
    /// and Tobias order 9, so hers leads. Iris alone has a gift trigger and both discount
    /// attributes, and her pack has no badges, while that of Tobias has no soft currency.
    /// </summary>
    private const string Payments = """
        {
          "c_small": { "productId": "c_small", "enabled": true, "type": "bank", "price": 2, "currency": "USD", "drop": { "crystal": 20 }, "attributes": { "order": "1" } },
          "pack_iris": { "productId": "pack_iris", "enabled": true, "type": "bank", "price": 2, "currency": "USD", "drop": { "crystal": 50, "softcurrency": 250 },
                         "attributes": { "order": "4", "oneTime": "true", "characterId": "sidekick_1", "triggerId": "onetime_gift",
                                         "description": "ui/windows/bank_item_window/starterpack/sidekick_1_desc",
                                         "discount": "50%", "discount_desc": "ui/windows/bank_item_window/onetime_discount" } },
          "pack_tobias": { "productId": "pack_tobias", "enabled": true, "type": "bank", "price": 4, "currency": "USD", "drop": { "crystal": 60, "badges": 5 },
                           "attributes": { "order": "9", "oneTime": "true", "characterId": "sidekick_2" } }
        }
        """;

    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;
    private readonly StubQuests _quests = new();

    public StarterPackPopupTests()
    {
        _game = new SdkGame(_folder.Path);
        // The stub takes the place of the bound quest manager before the windows are started, so
        // that what they resolve is the stub. It is injected by hand because it was created
        // outside the container.
        _game.Scene.Container.Unbind<QuestManager>();
        _game.Scene.Container.BindInstance<QuestManager>(_quests);
        _game.Scene.Container.Inject(_quests);
        _game.Scene.Container.Resolve<LocalizationPackage>().Import(LocalizationPackage.MenuSource, DemoContent.Read("localization/menu_localization.csv"), true);
        _ui = _game.StartWindows();
        ShopWorld.LoadState(_game);
        ShopWorld.Catalogue(_game, Payments);
        // The pop-up looks its pictures up in the main atlas, so this has to be filled before any
        // pop-up is shown.
        LoadPictures();

        // Tobias's room opens with the third chapter of the case.
        _game.Configs.AgencyData = new AgencyData
        {
            RoomsData = new RoomsData
            {
                Rooms =
                [
                    new Room { Id = "iris_room", CharacterId = "sidekick_1" },
                    new Room { Id = "archive", CharacterId = "sidekick_2", ChapterRequirements = [new ChapterRequirement { BookIds = ["case"], ChapterId = "ch_3" }] },
                ],
            },
        };
        // The name key is borrowed from the bank and translates to "Crystals", which is why the
        // locked line speaks of a chapter of Crystals. The chapter's number is its place in this
        // list: ch_3 is third.
        var books = new BookListConfigData { Books = [new BookData { Id = "case", NameKey = "ui/widget/ui_bank/crystal_header", Chapters = [new ChapterData { Id = "ch_1" }, new ChapterData { Id = "ch_2" }, new ChapterData { Id = "ch_3" }] }] };
        books.CacheData();
        _game.Configs.BookListConfigData = books;
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    private BankManager Bank => _game.Scene.Container.Resolve<BankManager>();

    private RewardManager Rewards => _game.Scene.Container.Resolve<RewardManager>();

    /// <summary>
    /// Takes the same path as the game: the name is stored, then the bank is told of the menu. It
    /// waits for the opening animation to end as well, so a test may close the pop-up at once, and
    /// it returns the content inside the window, not the window.
    /// </summary>
    private UIAgencyOnetimeOffer ShowAtTheMenu(string sku)
    {
        Rewards.SetOneTimeOfferToShow(sku);
        Bank.TryShowOneTimePopup(Enums.SceneViewType.MenuView);
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.AgencyOneTimeOfferWindow) && !_ui.IsAnimating(Enums.UIBaseType.AgencyOneTimeOfferWindow), 20, Frame), "the starter pack did not show");
        return ((AgencyOnetimeOfferPopup)_ui.GetWindow(Enums.UIBaseType.AgencyOneTimeOfferWindow)!).uiAgencyOnetimeOffer!;
    }

    [Fact]
    public void EnteringTheMenuShowsTheNamedPackInItsPopUpOnceAndOtherViewsOrAnUnknownPackShowNothing()
    {
        Rewards.SetOneTimeOfferToShow("pack_iris");
        Bank.TryShowOneTimePopup(Enums.SceneViewType.GameplayView);
        Assert.False(_game.IsWindowOpen(Enums.UIBaseType.AgencyOneTimeOfferWindow));
        // A view other than the menu does not use up the name; it stays for the next time the menu
        // is entered.
        Assert.Equal("pack_iris", Rewards.OneTimeOfferToShow);

        var popUp = ShowAtTheMenu("pack_iris");
        Assert.Equal("pack_iris", popUp.Product!.Sku);
        // The name is cleared by the showing itself, before the player has bought or closed
        // anything.
        Assert.Equal(string.Empty, Rewards.OneTimeOfferToShow);

        // Shown once: the name is cleared, and a pack that is no deal (bought, or unknown) is dropped unseen.
        popUp.OnCloseBtn();
        // The first visit to the menu after this has no name to show, and the second has one that
        // no pack matches. Neither opens the window, and the unknown name is cleared too.
        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.AgencyOneTimeOfferWindow), 2, Frame), "the cross did not close the pop-up");
        Bank.TryShowOneTimePopup(Enums.SceneViewType.MenuView);
        Rewards.SetOneTimeOfferToShow("gone");
        Bank.TryShowOneTimePopup(Enums.SceneViewType.MenuView);
        Assert.False(_game.IsWindowOpen(Enums.UIBaseType.AgencyOneTimeOfferWindow));
        Assert.Equal(string.Empty, Rewards.OneTimeOfferToShow);
    }

    /// <summary>
    /// The room of Iris asks for no chapter and her pack leads, so it can be bought. Tobias has two
    /// reasons against him. While his chapter is open that reason is given; once the chapter is
    /// done, the place in the order is what remains.
    /// </summary>
    [Theory]
    [InlineData("pack_iris", false, true, null)]
    [InlineData("pack_tobias", false, false, "Finish chapter 3 of Crystals to unlock.")]
    [InlineData("pack_tobias", true, false, "Opens after the pack before it")]
    public void TheBuyButtonShowsOnlyForTheLeadingPackWhoseRoomIsOpenOtherwiseALineSaysWhyAndTheBankAndCloseButtonsAlwaysShow(string sku, bool chapterDone, bool canBuy, string? why)
    {
        // Tobias's pack is second by order: locked, even once his chapter is done.
        if (chapterDone)
        {
            _game.Scene.Container.Resolve<InventoryManager>().PutChapterComplete("case", "ch_3", false);
        }

        var popUp = ShowAtTheMenu(sku);
        Assert.Equal(canBuy, popUp.CanBuy);
        // A locked pack does not turn the button's Interactable off, so that flag must not be read
        // as a sign that the pack can be bought; CanBuy is.
        Assert.True(popUp.buyBtn!.Interactable);
        Assert.Equal(why is not null, popUp.lockedTxt!.GameObject.ActiveSelf);
        if (why is not null)
        {
            Assert.Equal(why, popUp.lockedTxt.Text);
        }

        Assert.True(popUp.bankBtn!.GameObject.ActiveInHierarchy && popUp.closeBtn!.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Separates the two conditions, which come together in the test above. The lock is handed to
    /// SetData directly, whatever the order of the packs, and the closed room comes from using the
    /// pack of Tobias. Either one is enough to remove the button.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void ALeadingPartnersPackHasItsBuyButtonOnlyOnceTheChapterThatOpensHerRoomIsDone(bool locked, bool roomClosed, bool hidden)
    {
        var popUp = ShowAtTheMenu("pack_iris");
        var tobias = Bank.GetOffer("pack_tobias")!;
        var offer = roomClosed ? tobias : Bank.GetOffer("pack_iris")!;
        // Replaces the pack in a pop-up that is already open, which lets Tobias's pack be tried as
        // if it were the leading one.
        popUp.SetData(offer, locked);
        Assert.Equal(!hidden, popUp.CanBuy);
        if (roomClosed && !locked)
        {
            _game.Scene.Container.Resolve<InventoryManager>().PutChapterComplete("case", "ch_3", false);
            // The data is set again after the chapter is completed, so the room's condition is
            // worked out anew with the chapter done.
            popUp.SetData(tobias, false);
            Assert.True(popUp.CanBuy);
        }
    }

    /// <summary>
    /// The line is the translated discount_desc with the discount put into it, so 50% gives "Save
    /// 50%". The pack of Tobias has neither attribute, so there is no text and the group is hidden.
    /// The plate's name ends in the code of the language.
    /// </summary>
    [Theory]
    [InlineData("English", "pack_iris", "Save 50%", "bank_starterpack_popup_sidekick_1_name_en")]
    [InlineData("Russian", "pack_iris", "Выгода 50%", "bank_starterpack_popup_sidekick_1_name_ru")]
    [InlineData("English", "pack_tobias", null, "bank_starterpack_popup_sidekick_2_name_en")]
    public void ThePopUpReadsTheDiscountLineOnlyWithBothAttributesAndTheNamePlateOfTheLanguage(string language, string sku, string? discount, string plate)
    {
        _game.Scene.Container.Resolve<LocalizationPackage>().CurrentLanguage = language;
        var popUp = ShowAtTheMenu(sku);
        Assert.Equal(discount is not null, popUp.discountGrp!.ActiveSelf);
        if (discount is not null)
        {
            Assert.Equal(discount, popUp.discountTxt!.Text);
        }

        // The bank's own item builds its line with the same payment and translations, so the
        // pop-up and the bank page must agree, also when there is no line at all.
        Assert.Equal(OneTimeOfferItem.DiscountText(Bank.GetPayment(sku), t => LocalizationUtils.TranslateOrKey(_game.Scene.Container.Resolve<LocalizationPackage>(), t)), discount);
        Assert.Equal(plate, Plate(popUp));
        Assert.Equal(sku == "pack_iris" ? "2.00 USD" : "4.00 USD", popUp.priceTxt!.Text);
        Assert.Equal(language == "Russian" ? "Открыть банк" : "Open the bank", popUp.bankTxt!.Text);
    }

    [Fact]
    public void TheIrisPackNamesItsCoverTextsAndCurrenciesAndHidesTheMissingBadges()
    {
        var popUp = ShowAtTheMenu("pack_iris");
        Assert.Equal("Iris packed crystals and coins for a partner who is just starting out.", popUp.descriptionTxt!.Text);
        Assert.Equal(["50", "250"], new[] { popUp.crystalTxt!.Text, popUp.softTxt!.Text });
        // Each currency has a group of its own, shown only if the pack's drop contains that
        // currency.
        Assert.True(popUp.crystalGrp!.ActiveSelf && popUp.softGrp!.ActiveSelf);
        Assert.False(popUp.badgesGrp!.ActiveSelf);
        // The cover is chosen by the payment's characterId, which is the ending of the sprite's
        // name.
        Assert.Equal("bank_starterpack_popup_back_sidekick_1", popUp.avatarCover!.Sprite?.Name);
    }

    [Fact]
    public void BuyingClosesAtOnceAndALaterPurchaseOfThePackAnywhereIsRecordedRewardedAndTriggersItsGiftWhileOthersAreIgnored()
    {
        var popUp = ShowAtTheMenu("pack_iris");
        popUp.OnBuyBtn();
        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.AgencyOneTimeOfferWindow), 2, Frame), "buying did not close the pop-up");
        Assert.False(_ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow));
        // Pressing buy only closes the pop-up and starts the purchase. Nothing is recorded or
        // rewarded until the store reports success.
        Assert.False(Rewards.IsOneTimeOfferPurchased("pack_iris"));

        // Another pack's success is not this one's.
        _game.Events.HandleIapPurchaseSuccess("c_small");
        // The listener has to compare the product's ID: this success belongs to an ordinary bank
        // item and must neither show the pack's reward nor send its trigger.
        Assert.False(_game.IsWindowOpen(Enums.UIBaseType.RewardPopUpWindow));
        Assert.Empty(_quests.Triggers);

        // The store's success, here or on the bank's page, long after the pop-up closed.
        _game.Events.HandleIapPurchaseSuccess("pack_iris");
        // The purchase is already recorded when the event returns, while the reward window needs
        // some frames to open.
        Assert.True(Rewards.IsOneTimeOfferPurchased("pack_iris"));
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow), 5, Frame), "the pack's reward did not show");
        var rewards = ((RewardPopUp)_ui.GetWindow(Enums.UIBaseType.RewardPopUpWindow)!).UIRewardPopUp.Data;
        // The rewards are the pack's drop, crystals before soft currency, and the trigger below is
        // the payment's triggerId.
        Assert.Equal([("crystal", 50), ("softcurrency", 250)], rewards.Select(r => (r.Id, r.Count)));
        Assert.Equal(["onetime_gift"], _quests.Triggers);
        // Once it is bought, the pack leaves the one-time deals, so it cannot be offered a second
        // time.
        Assert.DoesNotContain(Bank.GetOneTimeDeals(), d => d.product?.Sku == "pack_iris");
    }

    [Fact]
    public void TheBankButtonClosesThePopUpAndOpensTheBankOnItsCrystalTab()
    {
        var popUp = ShowAtTheMenu("pack_iris");
        popUp.OnBankBtn();
        // Both conditions are waited for together, because closing the one window and opening the
        // other each take some frames.
        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.AgencyOneTimeOfferWindow) && _ui.IsOpened(Enums.UIBaseType.BankWindow), 20, Frame), "the bank did not open");
        Assert.Equal(Enums.BankItemType.Crystal, ((BankWindow)_ui.GetWindow(Enums.UIBaseType.BankWindow)!).Bank!.CurItemType);
    }

    /// <summary>
    /// Null when the icon has no sprite, so a missing picture shows up as a failed comparison and
    /// not as an exception.
    /// </summary>
    private static string? Plate(UIAgencyOnetimeOffer popUp) => popUp.nameIcon!.Sprite?.Name;

    // The pop-up's pictures, each a small square of an atlas of the main interface.
    private void LoadPictures()
    {
        // Two partners with three pictures each, a cover and a plate in two languages, make six
        // names.
        var names = new[] { "sidekick_1", "sidekick_2" }
            .SelectMany(id => new[] { "bank_starterpack_popup_back_" + id, "bank_starterpack_popup_" + id + "_name_en", "bank_starterpack_popup_" + id + "_name_ru" }).ToArray();
        var textures = new TextureStore(new HeadlessTextureBackend());
        // Six squares of 8 by 8 side by side give a texture of 48 by 8 pixels; at four bytes a
        // pixel that is 1536 bytes. The pixels stay blank because the tests compare only the names
        // of the sprites.
        var atlas = new SpriteAtlas("ui_rgba", textures.FromPixels("ui_rgba", 8 * names.Length, 8, new byte[8 * names.Length * 8 * 4]), "ui_rgba");
        for (var i = 0; i < names.Length; i++)
        {
            // Square i starts at 8 * i, so the last one covers 40 to 48 and ends exactly at the
            // texture's edge.
            atlas.Add(names[i], new Rect(8 * i, 0, 8, 8));
        }

        _game.Scene.Container.Resolve<AssetManager>().SetMainUiAtlas(atlas);
    }

    /// <summary>Records the triggers the pop-up sends; they resolve at once.</summary>
    private sealed class StubQuests : QuestManager
    {
        public List<string> Triggers { get; } = [];

        public override Casefile.Platform.Promises.IPromise TriggerDailyQuest(string type)
        {
            Triggers.Add(type);
            // An already resolved promise lets whatever waits for the trigger go on without a
            // server's answer.
            return Casefile.Platform.Promises.Promise.Resolved();
        }
    }
}
