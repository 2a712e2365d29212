/*
 * Tests the season pass window from loading to purchase and closing, inside a full game built on a
 * temporary folder. The constructor imports the menu texts, starts the windows, loads the state
 * and installs a catalogue with two passes, of which one belongs to the season under test. Open
 * then loads the window, gives it the season's data and shows it, and the tests press its buttons
 * by calling its methods. Successful purchases are simulated by raising the game's purchase event,
 * while a real attempt fails because no server can be reached.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Newtonsoft.Json;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>The season pass pop-up: its season's offer, the discount shown, and a pass sold once.</summary>
public sealed class SeasonPassPopupTests : IDisposable
{
    private const float Frame = 1f / 60;

    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;
    /// <summary>
    /// The name must equal the seasonId of the "pass" product in the catalogue, since the window
    /// finds its offer by it; "other" belongs to a different season.
    /// </summary>
    private readonly VipListResponsePayload _season = new() { name = "1_harbour_lights", id = 1, duration = 604800, discount = 0.3f };

    public SeasonPassPopupTests()
    {
        _game = new SdkGame(_folder.Path);
        // The menu texts must be in place before a window opens, because the season's title is
        // compared as readable text.
        _game.Scene.Container.Resolve<LocalizationPackage>().Import(LocalizationPackage.MenuSource, DemoContent.Read("localization/menu_localization.csv"), true);
        _ui = _game.StartWindows();
        ShopWorld.LoadState(_game);
        ShopWorld.Catalogue(_game, """
            {
              "pass": { "productId": "pass", "enabled": true, "type": "seasonpass", "price": 6, "currency": "USD", "attributes": { "order": "1", "seasonId": "1_harbour_lights" } },
              "other": { "productId": "other", "enabled": true, "type": "seasonpass", "price": 3, "currency": "USD", "attributes": { "order": "2", "seasonId": "another" } }
            }
            """);
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Loads, fills and shows the window, and returns once its opening animation is over. Loading
    /// completes through a callback, so frames are run until it arrives. The data is set before
    /// Show, so the window never opens without an offer.
    /// </summary>
    private SeasonPassPopup Open()
    {
        SeasonPassPopup? popup = null;
        _ui.LoadWindow(Enums.UIBaseType.SeasonPassPopup).Then(w => popup = (SeasonPassPopup)w);
        Assert.True(_game.Host.RunUntil(() => popup is not null, 20, Frame), "the pop-up did not load");
        popup!.SetData(_season, 100, 50);
        _ui.Show(Enums.UIBaseType.SeasonPassPopup);
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.SeasonPassPopup) && !_ui.IsAnimating(Enums.UIBaseType.SeasonPassPopup), 20, Frame), "the pop-up did not open");
        return popup;
    }

    /// <summary>
    /// Whole percentages carry no decimals and no float noise, although 0.3 and 0.8 have no exact
    /// float value, while 0.125 keeps its half as 12.5%.
    /// </summary>
    [Theory]
    [InlineData(0.3f, "30%")]
    [InlineData(0.8f, "80%")]
    [InlineData(0.25f, "25%")]
    [InlineData(0.125f, "12.5%")]
    public void TheDiscountReadsAsAPercentage(float discount, string shown) => Assert.Equal(shown, SeasonPassPopup.DiscountPercent(discount));

    [Fact]
    public void ThePopUpSellsItsSeasonsOfferAndAFailedPurchaseLetsThePlayerTryAgain()
    {
        var popup = Open();

        Assert.Equal("pass", popup.Offer!.Sku);
        // Of the two numbers passed by Open, 100 goes to the discount label and 50 to the plain
        // count. The price of 6 is shown with two decimals and its currency.
        Assert.Equal(["30%", "100", "50", "6.00 USD", "Harbour Lights"], new[] { popup.discountPercentTxt!.Text, popup.discountCountTxt!.Text, popup.countTxt!.Text, popup.buyBtnTxt!.Text, popup.seasonTxt!.Text });

        // The unreachable server never confirms: the button is free again.
        popup.OnBuy();
        Assert.True(_game.Host.RunUntil(() => !popup.IsPaymentInProcess, 20, Frame), "a failed purchase left the pass blocked");
        Assert.Contains(_game.Lines, l => l.Message.Contains("Purchase of pass failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ABoughtPassRaisesTheSeasonVipRunsTheBuyThenTheCloseCallbackAndIsNeverSoldAgain()
    {
        var popup = Open();
        var calls = new List<string>();
        var seasonVip = 0;
        _game.Events.OnSeasonVipBuy += () => seasonVip++;
        popup.SetBuyCallback(() => calls.Add("buy"));
        popup.SetCloseCallback(() => calls.Add("close"));

        // A purchase of another product must leave the window alone. The exact list compared
        // further down would also reveal a callback that came late from this one.
        _game.Events.HandleIapPurchaseSuccess("other");
        Assert.Empty(calls);
        _game.Events.HandleIapPurchaseSuccess("pass");
        // The callbacks run in later frames, so both are awaited before their order is checked.
        Assert.True(_game.Host.RunUntil(() => calls.Count == 2, 20, Frame), "the callbacks did not run");
        Assert.Equal(["buy", "close"], calls);
        Assert.Equal(1, seasonVip);
        Assert.True(_game.Scene.Container.Resolve<RewardManager>().IsOneTimeOfferPurchased("pass"));
        // Loading actions begun during the purchase must all have been ended.
        Assert.Equal(0, _game.Events.LoadingActionCount);
        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.SeasonPassPopup), 20, Frame), "the pop-up did not close");

        // Shown again, the bought pass cannot be bought: a tap starts nothing.
        popup = Open();
        Assert.False(popup.buyBtn!.Interactable);
        // Calls the handler directly, past the disabled button, so the handler has to refuse a
        // bought pass by itself.
        popup.OnBuy();
        Assert.False(popup.IsPaymentInProcess);
    }

    [Fact]
    public void ClosingWithoutBuyingRunsOnlyTheCloseCallback()
    {
        var popup = Open();
        var calls = new List<string>();
        popup.SetBuyCallback(() => calls.Add("buy"));
        popup.SetCloseCallback(() => calls.Add("close"));

        popup.OnClose();
        // The second call stands for a repeated tap; the close callback must still run only once.
        popup.OnClose();

        Assert.Equal(["close"], calls);
    }
}
