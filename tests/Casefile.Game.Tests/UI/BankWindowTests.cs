/*
 * Tests the bank from its catalogue to its tiles: which offers land in which grid, what a tile
 * displays, how the badges tab scrolls, and how the smaller not-enough window orders and closes
 * itself. The constructor starts the windows and loads `Payments` as the catalogue. Tests then
 * pass a tab or a count through `SetData`, show or fetch the window, and read its controls. The
 * test of the not-enough window's offers replaces the catalogue with its own before it fetches the
 * window.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Newtonsoft.Json;
using Xunit;
using Bonus = Casefile.Game.Economy.BankManager.OfferBonusType;

namespace Casefile.Game.Tests.UI;

/// <summary>The bank's offer tiles and grids on a game's own window manager.</summary>
public sealed class BankWindowTests : IDisposable
{
    private const float Frame = 1f / 60;

    /// <summary>
    /// Each entry serves a case: three crystal packs and one each of keys and energy fill the
    /// grids, `onetime_kit` must be left out, and `vip` feeds its own block. `c_hot` and `c_mid`
    /// share order 2, and the tests expect them in the order listed here.
    /// </summary>
    private const string Payments = """
        {
          "c_small": { "productId": "c_small", "enabled": true, "type": "bank", "price": 2, "currency": "USD", "drop": { "crystal": 20 }, "attributes": { "order": "1" } },
          "c_hot": { "productId": "c_hot", "enabled": true, "type": "bank", "price": 9, "currency": "USD", "drop": { "crystal": 120 }, "attributes": { "order": "2", "hotDeal": "true", "discount": "20" } },
          "c_mid": { "productId": "c_mid", "enabled": true, "type": "bank", "price": 4, "currency": "USD", "drop": { "crystal": 50 }, "attributes": { "order": "2" } },
          "k_pack": { "productId": "k_pack", "enabled": true, "type": "bank", "price": 2, "currency": "USD", "drop": { "key": 5 }, "attributes": { "order": "3" } },
          "energy_pack": { "productId": "energy_pack", "enabled": true, "type": "bank", "price": 1, "currency": "USD", "drop": { "energy": 5 }, "attributes": { "order": "4" } },
          "onetime_kit": { "productId": "onetime_kit", "enabled": true, "type": "bank", "price": 3, "currency": "USD", "drop": { "crystal": 40, "key": 2 }, "attributes": { "order": "5", "oneTime": "true" } },
          "vip": { "productId": "vip", "enabled": true, "type": "bank", "price": 10, "currency": "USD", "vipDuration": 60, "drop": { "crystal": 50 }, "attributes": { "order": "6", "VIP": "true" } }
        }
        """;

    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;

    public BankWindowTests()
    {
        _game = new SdkGame(_folder.Path);
        _ui = _game.StartWindows();
        ShopWorld.Catalogue(_game, Payments);
    }

    private BankManager Bank => _game.Scene.Container.Resolve<BankManager>();

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Each bonus passed is stored as the option text "true"; with none passed the offer has no
    /// options. The drop also holds 3 keys, but the expected tile texts count only the crystals.
    /// </summary>
    private static BankManager.OfferData Offer(int count, int multiplier, params Bonus[] bonuses)
    {
        var offer = new BankManager.OfferData { Sku = "pack", Drop = new() { ["crystal"] = count, ["key"] = 3 }, multiplier = multiplier };
        foreach (var bonus in bonuses)
        {
            offer.Options[bonus] = "true";
        }

        return offer;
    }

    /// <summary>
    /// With a multiplier of 2, 100 becomes 200 with the old 100 crossed out, and the "x2" sticker
    /// takes the place of the hot deal. A multiplier of 0 leaves the count as it is. The discount
    /// sticker needs both the bonus and `showDiscount`, as rows two and three show. In the last row
    /// only the best deal has a sticker.
    /// </summary>
    [Theory]
    [InlineData(100, 2, new Bonus[] { Bonus.HotDeal }, true, "200", "100", "x2", false, false, false)]
    [InlineData(100, 0, new Bonus[] { Bonus.HotDeal, Bonus.Discount }, false, "100", null, null, true, false, false)]
    [InlineData(100, 0, new Bonus[] { Bonus.HotDeal, Bonus.Discount }, true, "100", null, null, true, false, true)]
    [InlineData(30, 0, new Bonus[] { Bonus.VIP, Bonus.OneTime, Bonus.BestDeal }, true, "30", null, null, false, true, false)]
    public void ATileShowsTheMultipliedCountOrItsBonusStickersAndIgnoresBonusesWithoutASticker(
        int count, int multiplier, Bonus[] bonuses, bool showDiscount, string shown, string? crossed, string? sticker, bool hot, bool best, bool discount)
    {
        var look = UIBankItem.LookOf(Offer(count, multiplier, bonuses), showHotDeals: true, showDiscount);

        Assert.Equal(new UIBankItem.Look(shown, crossed, sticker, hot, best, discount), look);
    }

    /// <summary>
    /// Follows one bank through opening, a VIP purchase and a second fill, so the later assertions
    /// depend on the state left by the earlier ones.
    /// </summary>
    [Fact]
    public void TheBankFillsOneTilePerOfferLeavesOneTimeOffersOutAndShowsTheVipBlockUntilItIsBought()
    {
        // The data is the tab to open on, and it is set before `Show` so the bank starts there.
        _ui.SetData(Enums.UIBaseType.BankWindow, Enums.BankItemType.Crystal);
        _ui.Show(Enums.UIBaseType.BankWindow);
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.BankWindow) && !_ui.IsAnimating(Enums.UIBaseType.BankWindow), 20, Frame), "the bank did not open");
        var bank = ((BankWindow)_ui.GetWindow(Enums.UIBaseType.BankWindow)!).Bank!;

        // The keys are compared as a sequence, so this checks the order of the tiles as well as
        // which offers were let in.
        Assert.Equal(["c_small", "c_hot", "c_mid"], bank.CrystalOffers.Keys);
        Assert.Equal(["k_pack"], bank.KeyOffers.Keys);
        Assert.Equal(["energy_pack"], bank.EnergyOffers.Keys);
        var hot = bank.CrystalOffers["c_hot"];
        // The price of 9 is written with two decimals and its currency.
        Assert.Equal(["120", "9.00 USD"], new[] { hot.itemCountTxt!.Text, hot.costTxt!.Text });
        Assert.True(hot.hotDeal!.ActiveSelf);
        Assert.True(hot.discount!.ActiveSelf);
        Assert.True(bank.CrystalOfferBlock!.ActiveSelf, "the crystal hot deal should show");
        // The label is compared with the term itself, not with a translated text.
        Assert.Equal(UIBank.CryHotDealAmountTerm, bank.cryHotDealAmountTxt!.Text);
        Assert.True(bank.VIPOfferBlock!.ActiveSelf);
        Assert.Equal("50", bank.vipHotDealBonusTxt!.Text);

        // The notice of a confirmed VIP purchase hides the block; a fill again does not bring it back while VIP.
        _game.Events.HandleIapPurchaseSuccess("vip");
        Assert.False(bank.VIPOfferBlock.ActiveSelf);

        // Tiles are kept: a second fill reuses them.
        var tile = bank.CrystalOffers["c_small"];
        bank.RefreshOffers();
        // `Same` compares references, so a newly built tile with equal contents would fail.
        Assert.Same(tile, bank.CrystalOffers["c_small"]);
    }

    /// <summary>
    /// Opening on the badges tab sends the list to its end, and the rows that fly in are chosen to
    /// match what is in view there.
    /// </summary>
    [Fact]
    public void TheBadgesTabScrollsToTheEndAndOnlyItsLastSevenRowsFlyIn()
    {
        _ui.SetData(Enums.UIBaseType.BankWindow, Enums.BankItemType.Badges);
        _ui.Show(Enums.UIBaseType.BankWindow);
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.BankWindow) && !_ui.IsAnimating(Enums.UIBaseType.BankWindow), 20, Frame), "the bank did not open");
        var bank = ((BankWindow)_ui.GetWindow(Enums.UIBaseType.BankWindow)!).Bank!;
        // The scroll control is off while the list moves by itself, so its return to enabled marks
        // the end of that movement.
        Assert.True(_game.Host.RunUntil(() => bank.scrollRect!.Enabled, 20, Frame), "the scroll did not end");

        Assert.Equal(Enums.BankItemType.Badges, bank.CurItemType);
        // 0 is the end of the list; the small margin allows for rounding in the float position.
        Assert.True(bank.scrollRect!.VerticalNormalizedPosition <= 0.001f, "the list should be at its end");
        Assert.Equal(UIBank.BadgesAnimatedRows, bank.AnimatedRows.Count);
        // Rows are checked from the back: the ad row comes last and the energy header third from
        // last. The crystal header, higher up the list, must not be among them.
        Assert.Same(bank.energyAdGO, bank.AnimatedRows[^1]);
        Assert.Same(bank.energyOfferHeaderGO, bank.AnimatedRows[^3]);
        Assert.DoesNotContain(bank.crystalOfferHeaderGO, bank.AnimatedRows);
    }

    /// <summary>
    /// Works on the window without showing it: `SetData` alone must fill the offers and the count.
    /// </summary>
    [Fact]
    public void TheNotEnoughWindowListsTheSmallOffersFromTheCheapestHidesSpareSlotsAndIgnoresACountOfZero()
    {
        // The order attributes run against the prices: `o50` has the lowest order but the highest
        // price. A result of 10, 20, 50 therefore proves that price decides here.
        var list = JsonConvert.DeserializeObject<Dictionary<string, PaymentOption>>("""
            {
              "o50": { "productId": "o50", "enabled": true, "type": "additional", "price": 4, "currency": "USD", "drop": { "crystal": 50 }, "attributes": { "order": "7" } },
              "o10": { "productId": "o10", "enabled": true, "type": "additional", "price": 1, "currency": "USD", "drop": { "crystal": 10 }, "attributes": { "order": "8" } },
              "o20": { "productId": "o20", "enabled": true, "type": "additional", "price": 2, "currency": "USD", "drop": { "crystal": 20 }, "attributes": { "order": "9" } }
            }
            """)!;
        ((LocalStorePurchases)Bank.StoreProducts!).SetProducts(list.Values.Select(o => new StoreProduct(o.productId!, o.price, "USD")));
        // The store gets its products before the catalogue is built, so the offers can find their
        // prices in it.
        Bank.BuildCatalogue(list);
        _ui.SetData(Enums.UIBaseType.BankItemWindow, 7);
        var window = (BankItemWindow)_ui.GetWindow(Enums.UIBaseType.BankItemWindow)!;

        Assert.Equal(["o10", "o20", "o50"], window.Offers.Select(o => o.Sku));
        Assert.Equal(["10", "20", "50"], window.bankItems.Select(t => t.itemCountTxt!.Text));
        Assert.Equal("7", window.currencyCountTxt!.Text);
        Assert.All(window.bankItems, t => Assert.True(t.GameObject.ActiveSelf));

        // A count of nothing keeps what the window shows.
        _ui.SetData(Enums.UIBaseType.BankItemWindow, 0);
        Assert.Equal("7", window.currencyCountTxt.Text);

        // The added offer has a SKU the store has no product for. It is put in last and expected
        // first, so an offer without a known price sorts ahead of the priced ones.
        var offers = window.Offers.Take(2).Append(new BankManager.OfferData { Sku = "none", OfferType = BankManager.OfferType.BankItemOffer }).ToList();
        Assert.Equal(["none", "o10", "o20"], BankItemWindow.OrderOffers(offers).Select(o => o.Sku));
    }

    /// <summary>
    /// The close button depends on a configured delay, so the test reads that delay and works for
    /// any value of it.
    /// </summary>
    [Fact]
    public void TheNotEnoughWindowShowsItsCloseOnlyAfterTheDelayAndInTheMenuItJustCloses()
    {
        _ui.SetData(Enums.UIBaseType.BankItemWindow, 3);
        _ui.Show(Enums.UIBaseType.BankItemWindow);
        var window = (BankItemWindow)_ui.GetWindow(Enums.UIBaseType.BankItemWindow)!;
        // Without a main config the delay counts as 0, and the button may then show at once.
        var delay = _game.Scene.Container.Resolve<ConfigManager>().MainConfigData?.OfferCloseDelay ?? 0f;
        // Stops 0.3 seconds short of the delay but runs for at least 0.1. A delay of 2 gives 1.7
        // seconds with the button still hidden, while a delay of 0 gives 0.1 seconds with the
        // button already there.
        _game.Host.RunFor(Math.Max(0.1, delay - 0.3), Frame);
        Assert.Equal(delay <= 0.3f, window.closeButton!.GameObject.ActiveSelf);
        Assert.True(_game.Host.RunUntil(() => window.closeButton.GameObject.ActiveSelf, 20, Frame), "the close button did not show");

        window.OnCloseBtn();
        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.BankItemWindow), 20, Frame), "the window did not close");
        // No book is being read here, so closing must not lead on to the full bank.
        Assert.False(_ui.IsOpened(Enums.UIBaseType.BankWindow));
    }
}
