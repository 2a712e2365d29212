/*
 * Runs the special offer pop-up and the converting offer's window against a small catalogue of
 * payments written in the constructor. An offer carries only a purchase ID and its texts; price,
 * rewards, old counts and layout type come from the catalogue payment with that ID. Exclusive
 * builds the offers and Load brings in a window, after which tests fill it through SetData or
 * through the game's event. Time passes only when a test runs the host, so whatever is animated,
 * delayed or reported is checked after some frames. The minimized or maximized state is kept in
 * the bank manager, not just in the pop-up.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Xunit;
using static Casefile.Game.Net.Wire.ExclusiveListResponse;

namespace Casefile.Game.Tests.UI;

/// <summary>The special offer pop-up: its layout by payment type and offer count, the crossed old counts, the toggles, and the converting offer's window.</summary>
public sealed class SpecialOfferPopupTests : IDisposable
{
    private const float Frame = 1f / 60;

    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;
    private readonly BankManager _bank;

    public SpecialOfferPopupTests()
    {
        _game = new SdkGame(_folder.Path);
        // The translations the tests compare with, such as the discount description and the "or"
        // between two offers, come from this menu table.
        _game.Scene.Container.Resolve<LocalizationPackage>().Import(LocalizationPackage.MenuSource, DemoContent.Read("localization/menu_localization.csv"), true);
        _ui = _game.StartWindows();
        ShopWorld.LoadState(_game);
        // Each payment covers one case: so_one has a currency with an old count, one without, and
        // an outfit part; so_two is the second of a pair; so_untyped has no type at all; so_odd
        // has a type below the range; so_convert belongs to the separate window and overrides one
        // icon.
        ShopWorld.Catalogue(_game, """
            {
              "so_one": { "productId": "so_one", "enabled": true, "type": "so", "price": 3, "currency": "USD",
                          "drop": { "softcurrency": 300, "cloth_f_raincoat": 1, "crystal": 40 },
                          "attributes": { "type": "1", "discount": "40%", "discount_desc": "ui/offer/discount_desc", "crystal": "70" } },
              "so_two": { "productId": "so_two", "enabled": true, "type": "so", "price": 7, "currency": "USD", "drop": { "badges": 10 }, "attributes": { "type": "1" } },
              "so_untyped": { "productId": "so_untyped", "enabled": true, "type": "so", "price": 1, "currency": "USD", "drop": { "crystal": 1 } },
              "so_odd": { "productId": "so_odd", "enabled": true, "type": "so", "price": 1, "currency": "USD", "drop": { "crystal": 1 }, "attributes": { "type": "-1" } },
              "so_convert": { "productId": "so_convert", "enabled": true, "type": "so", "price": 5, "currency": "USD",
                              "drop": { "crystal": 30, "softcurrency": 200, "energy": 10 },
                              "attributes": { "type": "4", "discount": "50", "overrideDropIconCrystal": "crystal_pack_1" } }
            }
            """);
        _bank = _game.Scene.Container.Resolve<BankManager>();
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Builds an offer message from pairs of offer ID and payment ID. A null payment ID leaves the
    /// attributes empty, which is how the missing purchaseID case is made. Every offer has the same
    /// title, with tags in it to show whether they are interpreted.
    /// </summary>
    private static ExclusiveInfo Exclusive(params (int Id, string? Sku)[] offers) => new()
    {
        id = 2,
        durationMillis = 3_600_000,
        offers = offers.Select(o => new OfferExtendedInfo
        {
            id = o.Id,
            attributes = o.Sku is null ? new() : new() { ["purchaseID"] = o.Sku },
            localizedStrings = new() { ["title"] = "<b>Keeper</b>", ["description"] = "Files" },
        }).ToList(),
    };

    /// <summary>
    /// Loads a window without opening it. The promise hands the window over during some later
    /// frame, so the host is run until the callback has stored it; the cast then fails loudly if
    /// the type and T do not belong together.
    /// </summary>
    private T Load<T>(Enums.UIBaseType type)
        where T : UIBase
    {
        UIBase? window = null;
        _ui.LoadWindow(type).Then(w => window = w);
        Assert.True(_game.Host.RunUntil(() => window is not null, 20, Frame), type + " did not load");
        return (T)window!;
    }

    /// <summary>
    /// The index is the type plus two when there are two offers, and it must fall within the four
    /// layouts. Type 1 with two offers gives 1 + 2 = 3, while type 2 with two gives 4, which is
    /// past the end and so null. A negative, fractional or missing type also gives null.
    /// </summary>
    [Theory]
    [InlineData("0", 1, 0)]
    [InlineData("1", 1, 1)]
    [InlineData("0", 2, 2)]
    [InlineData("1", 2, 3)]
    [InlineData("3", 1, 3)]
    [InlineData("2", 2, null)]
    [InlineData("4", 1, null)]
    [InlineData("-1", 1, null)]
    [InlineData("1.5", 1, null)]
    [InlineData(null, 1, null)]
    public void TheLayoutIsThePaymentTypeForOneOfferAndTwoMoreForTwo(string? type, int offers, int? index) =>
        Assert.Equal(index, UISpecialOffer.LayoutIndex(type, offers, 4));

    [Fact]
    public void OneOfferOfTypeOneFillsLayoutOneAndTwoFillLayoutThreeWithEachRewardsOldCountCrossedWhereThePaymentNamesIt()
    {
        var popup = Load<OneTimeOfferPopup>(Enums.UIBaseType.OneTimeOfferWindow).scrUISpecialOffer!;
        popup.SetData(Exclusive((201, "so_one")));
        Assert.Equal(1, popup.CurrentLayoutIndex);
        Assert.Equal([false, true, false, false], popup.contents.Select(c => c.GameObject.ActiveSelf));
        var layout = popup.CurrentContent!;
        // The title is the server's, shown as written.
        Assert.Equal(("<b>Keeper</b>", "Files", false), (layout.titleTxt!.Text, layout.descTxt!.Text, layout.titleTxt.RichText));
        // The discount is shown as the attribute has it, its description is a key looked up in the
        // translations, and the price of 3 is written with two decimals and its currency.
        Assert.Equal(("40%", "Only while the timer runs", "3.00 USD"), (layout.discountTxt!.Text, layout.discountDescTxt!.Text, layout.purchase[0].purchaseBtnTxt!.Text));

        // Crystals first; the outfit part is not listed; the crystal's old count is the payment's.
        var cells = layout.purchase[0].currencyItem;
        // The payment has two currencies to list, so two of the four cells are used and the others
        // are hidden.
        Assert.Equal([true, true, false, false], cells.Select(c => c.GameObject.ActiveSelf));
        Assert.Equal(["40", "300"], cells.Take(2).Select(c => c.countTxt!.Text));
        // The old count is found by the reward's own ID among the payment's attributes: "crystal"
        // is there with 70, but "softcurrency" is not, so the second cell hides its crossed count.
        Assert.Equal((true, "70"), (cells[0].oldPrice!.ActiveSelf, cells[0].oldPriceTxt!.Text));
        Assert.False(cells[1].oldPrice!.ActiveSelf);

        popup.SetData(Exclusive((201, "so_one"), (202, "so_two")));
        // Both payments are of type 1, so the pair moves the pop-up from layout 1 to layout 3, and
        // the layout shown before is switched off.
        Assert.Equal(3, popup.CurrentLayoutIndex);
        Assert.Equal([false, false, false, true], popup.contents.Select(c => c.GameObject.ActiveSelf));
        var pair = popup.CurrentContent!;
        Assert.Equal(("so_one", "so_two", "or"), (pair.purchase[0].sku, pair.purchase[1].sku, pair.orTxt!.Text));
        Assert.Equal(("7.00 USD", "10"), (pair.purchase[1].purchaseBtnTxt!.Text, pair.purchase[1].currencyItem[0].countTxt!.Text));

        // A second offer the catalogue lacks: logged, its slot keeps what it showed.
        popup.SetData(Exclusive((201, "so_one"), (203, "so_missing")));
        // The missing second product does not reduce the pair to a single offer: layout 3 stays,
        // with so_two still in its second slot from the call before.
        Assert.Equal((3, "so_two", "7.00 USD"), (popup.CurrentLayoutIndex, pair.purchase[1].sku, pair.purchase[1].purchaseBtnTxt!.Text));
        Assert.Contains(_game.Lines, l => l.Message.Contains("Offer product is missing, its slot is left as it was: so_missing", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case stops at a different check: no purchase ID in the offer, an ID the catalogue
    /// lacks, a payment without a type, and a type of -1 that leads to no layout.
    /// </summary>
    [Theory]
    [InlineData(null, "Offer info is null or purchaseId is missing")]
    [InlineData("so_missing", "Offer product or payment is missing")]
    [InlineData("so_untyped", "Offer payment type is missing")]
    [InlineData("so_odd", "Offer payment type is wrong")]
    public void EachLayoutFailureIsLoggedAndLeavesTheWindowAsItWas(string? sku, string line)
    {
        var popup = Load<OneTimeOfferPopup>(Enums.UIBaseType.OneTimeOfferWindow).scrUISpecialOffer!;
        // A good offer is shown first, so there is a known layout and title for the failing one to
        // leave alone.
        popup.SetData(Exclusive((201, "so_one")));
        var title = popup.CurrentContent!.titleTxt!.Text;

        popup.SetData(Exclusive((301, sku)));
        Assert.Contains(_game.Lines, l => l.Message.Contains(line, StringComparison.Ordinal));
        Assert.Equal((1, title), (popup.CurrentLayoutIndex, popup.CurrentContent!.titleTxt!.Text));
        Assert.Equal([false, true, false, false], popup.contents.Select(c => c.GameObject.ActiveSelf));
    }

    [Fact]
    public void AnAnnouncedOfferFillsThePopUpAndItsOpeningIsReportedAsTheAppsOwnAndAToggleAsTheBooksButton()
    {
        Assert.True(_game.StartAccepted());
        var popup = Load<OneTimeOfferPopup>(Enums.UIBaseType.OneTimeOfferWindow).scrUISpecialOffer!;
        // Reads the recorded analytics calls afresh each time and keeps only the opening event, so
        // the list grows in the order of the openings and a repeated or missing report would show.
        List<string?> Sources() => _game.Calls
            .Where(c => c.Service == "product_analytics" && c.Call == "LogEvent" && (string?)c.Args["eventType"] == UISpecialOffer.OfferOpenEvent)
            .Select(c => (string?)c.Args["properties"]!["open_source"]).ToList();

        // The offer arrives by the game's event here, not by SetData, so this also proves that the
        // loaded pop-up listens to it.
        _game.Events.HandleShowAvailableSpecialOffer(Exclusive((201, "so_one")));
        Assert.Equal(("so_one", 1), (popup.Sku, popup.CurrentLayoutIndex));
        _game.Host.RunFor(0.1, Frame);
        Assert.Equal(["app_load"], Sources());

        // From minimized, a toggle outside the menu opens it again and names the book's button.
        Assert.NotEqual(Enums.SceneViewType.MenuView, _game.Scene.Container.Resolve<SceneViewManager>().CurrentViewType);
        popup.SetState(true, BankManager.SpecialOfferPopupStateType.Minimized);
        // OnClose works as a toggle: called on a minimized pop-up, it maximizes it, which counts
        // as a new opening and is reported with its own source.
        popup.OnClose();
        _game.Host.RunFor(0.1, Frame);
        Assert.Equal(["app_load", "button_book"], Sources());
        Assert.Equal(BankManager.SpecialOfferPopupStateType.Maximized, _bank.SpecialOfferPopupState);
    }

    [Fact]
    public void TwoTapsOnTheOfferButtonWithinTheLockHaveOneEffect()
    {
        var popup = Load<OneTimeOfferPopup>(Enums.UIBaseType.OneTimeOfferWindow).scrUISpecialOffer!;
        var button = popup.OfferButton!;
        // The bottom panel is opened and waited for before the offer is set and minimized, so the
        // offer button is pressed with that panel in place.
        _ui.Show(Enums.UIBaseType.BotPanel);
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.BotPanel), 20, Frame), "the bottom panel did not open");
        popup.SetData(Exclusive((201, "so_one")));
        popup.SetState(true, BankManager.SpecialOfferPopupStateType.Minimized);
        // The button is switched on by hand, so the test depends on the press alone and not on
        // when the pop-up would show it.
        button.GameObject.SetActive(true);

        button.button!.Press();
        Assert.Equal(BankManager.SpecialOfferPopupStateType.Maximized, _bank.SpecialOfferPopupState);
        // One second is still inside the lock that the first press started, so the next press has
        // to be ignored.
        _game.Host.RunFor(1.0, Frame);
        // Put back by hand: the second tap, were it taken, would toggle it again.
        _bank.SpecialOfferPopupState = BankManager.SpecialOfferPopupStateType.Minimized;
        popup.SetState(true, BankManager.SpecialOfferPopupStateType.Minimized);
        button.GameObject.SetActive(true);
        button.button.Press();
        Assert.Equal(BankManager.SpecialOfferPopupStateType.Minimized, _bank.SpecialOfferPopupState);

        // The lock ends when the button is interactable again. The third press then works, which
        // shows that the second was refused because of the lock and not because of the state set
        // by hand.
        Assert.True(_game.Host.RunUntil(() => button.button.IsInteractable(), 20, Frame), "the toggles did not come back");
        button.button.Press();
        Assert.Equal(BankManager.SpecialOfferPopupStateType.Maximized, _bank.SpecialOfferPopupState);
    }

    /// <summary>
    /// Type 4 has no layout in the pop-up; this payment is shown by a window of its own, which does
    /// not use the layout index.
    /// </summary>
    [Fact]
    public void TheConvertingOffersWindowListsItsCurrenciesWithTheOverriddenIconAndShowsItsCloseAfterTheDelay()
    {
        var window = Load<SpecialOfferWindow>(Enums.UIBaseType.SpecialOfferWindow);
        window.SetData(Exclusive((101, "so_convert")));
        Assert.Equal(("<b>Keeper</b>", false, "5.00 USD", "50"), (window._headerTxt!.Text, window._headerTxt.RichText, window._purchaseBtnTxt!.Text, window._discountTxt!.Text));
        // The payment also drops energy, but only crystals and soft currency are listed, so two of
        // the four drop items are on.
        Assert.Equal(["crystal", "softcurrency"], window.Rewards.Select(r => r.Id));
        Assert.Equal([true, true, false, false], window._dropItems.Select(d => d.GameObject.ActiveSelf));
        // The icon is the attribute made of "overrideDropIcon" and the currency's name if the
        // payment has it, as so_convert does for crystals. Without it the sprite is named by the
        // currency ID, as for so_one.
        Assert.Equal("crystal_pack_1", SpecialOfferWindow.RewardSprite("crystal", _bank.GetPayment("so_convert")!.Attributes));
        Assert.Equal("crystal", SpecialOfferWindow.RewardSprite("crystal", _bank.GetPayment("so_one")!.Attributes));

        // Not an exclusive: logged, the window keeps what it shows.
        window.SetData("nothing");
        // The price is still that of so_convert, so data of the wrong type is turned away before
        // any field is written.
        Assert.Equal("5.00 USD", window._purchaseBtnTxt.Text);
        Assert.Contains(_game.Lines, l => l.Message.Contains("Offer info is null or purchaseId is missing", StringComparison.Ordinal));

        // Load only brought the window in; it has to be shown for the delay of its close button to
        // run.
        _ui.Show(Enums.UIBaseType.SpecialOfferWindow);
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.SpecialOfferWindow), 20, Frame), "the window did not open");
        _game.Host.RunFor(1.2, Frame);
        // The button is still hidden 1.2 seconds after the window counts as opened. The wait that
        // follows sets only an upper limit, so the exact delay can change a little without
        // breaking the test.
        Assert.False(window._closeBtn!.GameObject.ActiveSelf);
        Assert.True(_game.Host.RunUntil(() => window._closeBtn.GameObject.ActiveSelf, 20, Frame), "the close did not show");
        window._closeBtn.Press();
        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.SpecialOfferWindow), 20, Frame), "the close did not close the window");
    }
}
