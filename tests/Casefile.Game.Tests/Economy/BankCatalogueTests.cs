/*
 * Checks BankManager's catalogue: which payment options become offers, in what order, on which
 * bank pages, and with which prices and bonus marks. BankWorld builds a test game with a local
 * store and records log lines and window requests. A test names the store's products, calls Build
 * with a payment list as JSON, and then reads the offers or queries of the bank. The store must be
 * set before Build, because products it lacks are taken out of the catalogue. A bank keeps its
 * first catalogue, so each new list needs a new world.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Platform.Core;
using Newtonsoft.Json;
using Xunit;
using static Casefile.Game.Economy.BankManager;
using OfferType = Casefile.Game.Economy.BankManager.OfferType;

namespace Casefile.Game.Tests.Economy;

/// <summary>A bank of a test game for a new player, its store's products named by the test.</summary>
public sealed class BankWorld : IDisposable
{
    private readonly TestGame _game = TestGame.Create().Build();

    public BankWorld(params string[] storeProducts)
    {
        // Lines from here on: the start-up's own lines are not the bank's.
        _game.Log.Subscribe(line => Lines.Add(line.Message));
        Bank = _game.Make<BankManager>();
        // The same price and currency for each product, unlike the USD prices in the lists, so a
        // test can tell the store's price from the list's.
        Store.SetProducts(storeProducts.Select(id => new StoreProduct(id, 1.99m, "EUR")));
        Bank.StoreProducts = Store;
        // Records requests instead of opening windows, so a test can compare both the window type
        // and its data.
        Events.OnShowWindowRequested += (type, data) => Windows.Add((type, data));

        // A new player's rewards: nothing bought yet.
        _game.Started<RewardManager>();
        // Raised after the reward manager has started, so that it is there to receive the empty
        // state.
        Events.HandleGameStateLoaded(new GameState());
    }

    public List<string> Lines { get; } = new();

    public EventManager Events => _game.Get<EventManager>();

    public BankManager Bank { get; }

    public LocalStorePurchases Store { get; } = new();

    public List<(Enums.UIBaseType Type, object? Data)> Windows { get; } = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Goes through the same JSON types as a payment list, so property names and missing fields are
    /// part of what is tested.
    /// </summary>
    public void Build(string paymentListJson) =>
        Bank.BuildCatalogue(JsonConvert.DeserializeObject<Dictionary<string, PaymentOption>>(paymentListJson));
}

/// <summary>The catalogue built from a payment list: order, pages, types, bonus marks and the store's prices.</summary>
public sealed class BankCatalogueTests
{
    /// <summary>
    /// c1 stands before c0 on purpose, so that a catalogue in list order would fail. "empty" has no
    /// drop, and "off" is disabled although it has one.
    /// </summary>
    private const string Mixed = """
        {
          "c1": { "productId": "c1", "enabled": true, "type": "bank", "price": 5, "currency": "USD", "drop": { "crystal": 50 } },
          "c0": { "productId": "c0", "enabled": true, "type": "bank", "price": 2, "currency": "USD", "drop": { "crystal": 10 } },
          "empty": { "productId": "empty", "enabled": true, "type": "bank", "price": 1, "currency": "USD" },
          "off": { "productId": "off", "enabled": false, "type": "bank", "price": 1, "currency": "USD", "drop": { "crystal": 1 } }
        }
        """;

    [Fact]
    public void OptionsWithoutAttributesSortByTheirFirstDropAndAHundredWithoutOneAndDisabledOnesAreLeftOut()
    {
        using var world = new BankWorld("c1", "c0", "empty", "off");
        world.Build(Mixed);

        // The sort values are 10 for c0, 50 for c1 and 100 for "empty".
        Assert.Equal(["c0", "c1", "empty"], world.Bank.Offers.Keys);
        var offer = world.Bank.Offers["c0"];
        // Without attributes the texts are empty strings, not null, and the order is 0, so code
        // that reads them needs no null check.
        Assert.Equal((string.Empty, string.Empty, string.Empty, string.Empty, string.Empty, 0), (offer.IconName, offer.characterId, offer.seasonId, offer.triggerId, offer.description, offer.order));
        Assert.Empty(offer.Options);
        // The list says 2 USD; the store's price and currency replace it.
        Assert.Equal(("1.99", "EUR"), (offer.Price, offer.Currency));
        // Sorted here so that the check does not depend on the order in which the page keeps its
        // ids. "empty" drops no crystals and is missing.
        Assert.Equal(["c0", "c1"], world.Bank.CryBankOfferIds.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TheFirstOptionOfAProductInSortOrderWinsAndALaterBuildChangesNothing()
    {
        using var world = new BankWorld("a", "b");
        // Both entries sell product a. y has order 1 against 2 for x, so "early" wins although x
        // stands first in the list.
        world.Build("""
            { "x": { "productId": "a", "enabled": true, "price": 1, "currency": "USD", "drop": { "crystal": 9 }, "attributes": { "order": "2", "icon": "late" } },
              "y": { "productId": "a", "enabled": true, "price": 1, "currency": "USD", "drop": { "crystal": 9 }, "attributes": { "order": "1", "icon": "early" } } }
            """);
        // This entry would sort before both others with order 0, yet it neither replaces nor adds
        // an offer, as the catalogue is already built.
        world.Build("""{ "a": { "productId": "a", "enabled": true, "price": 7, "currency": "USD", "attributes": { "order": "0", "icon": "newer" } } }""");

        Assert.Equal("early", Assert.Single(world.Bank.Offers.Values).IconName);
    }

    /// <summary>
    /// A drop of crystals and keys puts an offer on both pages; the VIP mark takes it off the
    /// crystal page only. The energy page goes by the lower-case word in the product id: both
    /// energy rows have the same drop and differ in one letter. A special offer is on none of the
    /// pages.
    /// </summary>
    [Theory]
    [InlineData("additional", """{ "crystal": 1, "key": 1 }""", false, "cry_key", true, true, false)]
    [InlineData("additional", """{ "crystal": 1, "key": 1 }""", true, "cry_key", false, true, false)]
    [InlineData("additional", """{ "energy": 5 }""", false, "pack_energy_5", false, false, true)]
    [InlineData("additional", """{ "energy": 5 }""", false, "pack_Energy_5", false, false, false)]
    [InlineData("so", """{ "crystal": 1, "key": 1 }""", false, "so_energy", false, false, false)]
    public void PagesHoldBankAndItemOffersByTheirDropVipMarkAndCaseSensitiveEnergyName(string type, string drop, bool vip, string sku, bool crystal, bool key, bool energy)
    {
        using var world = new BankWorld(sku);
        var attributes = vip ? """{ "icon": "i", "VIP": "true" }""" : """{ "icon": "i" }""";
        // With two dollar signs only double braces insert a value, so the single braces of the
        // JSON can stand as they are.
        world.Build($$"""{ "{{sku}}": { "productId": "{{sku}}", "enabled": true, "type": "{{type}}", "price": 1, "currency": "USD", "drop": {{drop}}, "attributes": {{attributes}} } }""");

        Assert.Equal((crystal, key, energy), (world.Bank.CryBankOfferIds.Contains(sku), world.Bank.KeyBankOfferIds.Contains(sku), world.Bank.EnergyBankOfferIds.Contains(sku)));
    }

    /// <summary>
    /// The comparison is case-sensitive: "fortunewheel" is not "FortuneWheel" and falls back to a
    /// bank offer, just as a missing type does.
    /// </summary>
    [Theory]
    [InlineData("additional", OfferType.BankItemOffer)]
    [InlineData("so", OfferType.SpecialOffer)]
    [InlineData("moneykeeper", OfferType.MoneyboxOffer)]
    [InlineData("daypass", OfferType.DayPassOffer)]
    [InlineData("FortuneWheel", OfferType.FortuneWheelOffer)]
    [InlineData("fortunewheel", OfferType.BankOffer)]
    [InlineData("battlepass", OfferType.BattlePassOffer)]
    [InlineData("seasonpass", OfferType.SeasonPassOffer)]
    [InlineData(null, OfferType.BankOffer)]
    public void TheOfferTypeIsReadExactly(string? type, OfferType expected) => Assert.Equal(expected, GetOfferType(type));

    [Fact]
    public void ProductsTheStoreLacksLeaveTheCatalogueAndPagesButADayPassOfferStaysAmongThePasses()
    {
        using var world = new BankWorld("sold");
        world.Build("""
            { "sold": { "productId": "sold", "enabled": true, "type": "bank", "price": 1, "currency": "USD", "drop": { "crystal": 1 } },
              "gone": { "productId": "gone", "enabled": true, "type": "bank", "price": 1, "currency": "USD", "drop": { "crystal": 2, "key": 1 } },
              "pass": { "productId": "pass", "enabled": true, "type": "daypass", "price": 3, "currency": "USD", "dayPass": "day_pass_paid" } }
            """);

        // "gone" drops crystals and a key, so it would be on two pages; it must leave those lists
        // along with the catalogue, or a page would name an offer that cannot be found.
        Assert.Equal(["sold"], world.Bank.Offers.Keys);
        Assert.Equal(["sold"], world.Bank.CryBankOfferIds);
        Assert.Empty(world.Bank.KeyBankOfferIds);
        // The store does not know this product, so the price comes from the payment list: 3,
        // written with two decimals.
        Assert.Equal("3.00", world.Bank.DayPassOffers["pass"].Price);
        Assert.Null(world.Bank.GetOffer("gone"));
        Assert.Null(world.Bank.GetOffer(null));
    }

    [Fact]
    public void MissingIconAndABadOrderCostOnlyThatAttributeAndAreLoggedOnce()
    {
        using var world = new BankWorld("a", "b", "c");
        world.Build("""
            { "a": { "productId": "a", "enabled": true, "type": "bank", "price": 1, "currency": "USD", "drop": { "crystal": 30 }, "attributes": { "order": "first", "icon": "ia" } },
              "b": { "productId": "b", "enabled": true, "type": "bank", "price": 1, "currency": "USD", "drop": { "crystal": 10 }, "attributes": { "order": "5", "hotDeal": "true" } },
              "c": { "productId": "c", "enabled": true, "type": "bank", "price": 1, "currency": "USD", "drop": { "crystal": 20 }, "attributes": { "icon": "ic", "hotDeal": "1" } } }
            """);

        // b sorts by its order 5. c has no order and a's cannot be read as a number, so both sort
        // by their crystals, 20 and 30.
        Assert.Equal(["b", "c", "a"], world.Bank.Offers.Keys);
        Assert.Equal((string.Empty, 5), (world.Bank.Offers["b"].IconName, world.Bank.Offers["b"].order));
        Assert.Equal(0, world.Bank.Offers["a"].order);
        // b and c are both hot deals; the first in catalogue order is the answer.
        Assert.Equal("b", world.Bank.GetBestCrystalDeal()!.Sku);
        // Both faults must share one line: Single fails if the build writes a line for each.
        var line = Assert.Single(world.Lines, l => l.Contains("Payment list attributes", StringComparison.Ordinal));
        Assert.Contains("a.order", line, StringComparison.Ordinal);
        Assert.Contains("b.icon", line, StringComparison.Ordinal);
    }

    [Fact]
    public void BonusMarksFollowTheirFixedOrderAndTheQueriesAnswerFromThem()
    {
        using var world = new BankWorld("so1", "vip", "wheel", "k1");
        world.Build("""
            { "so1": { "productId": "so1", "enabled": true, "type": "so", "price": 1, "currency": "USD", "drop": { "crystal": 1 }, "attributes": { "order": "1", "icon": "i" } },
              "vip": { "productId": "vip", "enabled": true, "type": "bank", "price": 1, "currency": "USD", "drop": { "key": 3 }, "attributes": { "order": "2", "icon": "i", "oneTime": "y", "VIP": "y", "hotDeal": "y", "discount": "30" } },
              "wheel": { "productId": "wheel", "enabled": true, "type": "FortuneWheel", "price": 1, "currency": "USD", "attributes": { "order": "3", "icon": "i" } },
              "k1": { "productId": "k1", "enabled": true, "type": "bank", "price": 1, "currency": "USD", "drop": { "key": 9 }, "attributes": { "order": "4", "icon": "i", "hotDeal": "y" } } }
            """);

        // The list names these marks in another order, with oneTime first and discount last, so
        // the order comes from the bank and not from the JSON.
        Assert.Equal([OfferBonusType.Discount, OfferBonusType.HotDeal, OfferBonusType.VIP, OfferBonusType.OneTime], world.Bank.Offers["vip"].Options.Keys);
        Assert.Equal("vip", world.Bank.GetVIPOffer()!.Sku);
        // k1 is a hot deal for keys as well and drops more, 9 against 3, but vip comes earlier in
        // the catalogue.
        Assert.Equal("vip", world.Bank.GetBestKeyDeal()!.Sku);
        // so1 drops a crystal but has no hot deal mark, so there is no crystal deal to return.
        Assert.Null(world.Bank.GetBestCrystalDeal());
        // Neither argument is a product of this catalogue, and the one-time offer is still found.
        Assert.Equal("vip", world.Bank.GetOneTimeDeal("b", "c")!.Sku);
        Assert.Equal((true, true, true), (world.Bank.CanShowBank, world.Bank.CanShowSpecialOffer, world.Bank.CanShowPaidSpin));
    }

    [Fact]
    public void OnlySpecialOffersMeanNoBankAndNoStoreMeansAnEmptyCatalogue()
    {
        using var world = new BankWorld("so1");
        world.Build("""{ "so1": { "productId": "so1", "enabled": true, "type": "so", "price": 1, "currency": "USD", "attributes": { "icon": "i" } } }""");
        // A special offer alone does not make the bank worth showing.
        Assert.Equal((false, true), (world.Bank.CanShowBank, world.Bank.CanShowSpecialOffer));

        using var closed = new BankWorld();
        // A store that has not been given products, in place of the one whose product list was set
        // to empty.
        closed.Bank.StoreProducts = new LocalStorePurchases();
        closed.Build(Mixed);
        Assert.Empty(closed.Bank.Offers);
        Assert.False(closed.Bank.CanShowBank);
    }

    /// <summary>
    /// The id is matched whatever its case. The data depends on the window: false for energy, the
    /// crystal page for badges, and the missing count, 3, for keys. It is typed as object so one
    /// table can hold all three kinds.
    /// </summary>
    [Theory]
    [InlineData("energy", 5, Enums.UIBaseType.EnergyWindow, false)]
    [InlineData("ENERGY", 5, Enums.UIBaseType.EnergyWindow, false)]
    [InlineData("badges", 5, Enums.UIBaseType.BankWindow, Enums.BankItemType.Crystal)]
    [InlineData("Badges", 5, Enums.UIBaseType.BankWindow, Enums.BankItemType.Crystal)]
    [InlineData("key", 3, Enums.UIBaseType.BankItemWindow, 3)]
    public void AMissingItemOpensTheWindowThatSellsIt(string id, int count, Enums.UIBaseType window, object data)
    {
        using var world = new BankWorld();
        world.Bank.OnNotEnoughItems(id, count);
        Assert.Equal([(window, data)], world.Windows);
    }

    [Fact]
    public void ClearingAMultiplierReportsOnceAndOnlyForAHeldMultipliedOffer()
    {
        using var world = new BankWorld("m");
        // Besides the multiplier, the offer gets a remaining time of 60, so it still counts as
        // multiplied when the first clear arrives.
        world.Build("""{ "m": { "productId": "m", "enabled": true, "type": "bank", "price": 1, "currency": "USD", "multiplier": 2, "tillMultiplierEnd": 60 } }""");
        var cleared = new List<string>();
        world.Events.OnInAppMultiplierCleared += cleared.Add;

        // The first call sets the multiplier to 0 and raises the event. The second finds nothing
        // left to clear, and an unknown or null id is passed over without an exception, so "m" is
        // reported once.
        world.Bank.ClearInAppMultiplier("m");
        world.Bank.ClearInAppMultiplier("m");
        world.Bank.ClearInAppMultiplier("unknown");
        world.Bank.ClearInAppMultiplier(null);

        Assert.Equal(["m"], cleared);
        Assert.Equal(0, world.Bank.Offers["m"].multiplier);
    }
}
