/*
 * Checks purchases from the call on the inventory to the server's answer, with a proxy recording
 * and sometimes scripting the traffic. A purchase is first compared with the balance: a lack leads
 * to a message or a window and no request, while an affordable one is marked in flight and sent.
 * Success is followed by a profile request, which is what changes the counts. The tests rely on
 * the profile loaded in InitializeAsync, which leaves the player with 30 crystals and full energy.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Net;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Casefile.Game.Tests.Economy;

/// <summary>Buying with currencies against the embedded server: the balance check, the lack, one request in flight.</summary>
public sealed class PurchaseTests : PlayerWorldTests
{
    private readonly List<(Enums.UIBaseType Type, object? Data)> _asked = new();
    private readonly List<string> _lines = new();

    private InventoryManager Inventory => World.Inventory;

    /// <summary>
    /// Builds a new item on each access, so a test that sets its Trigger must keep one in a local.
    /// The price of 30 equals the whole crystal balance.
    /// </summary>
    private static BaseAppearanceItem Raincoat => new() { Id = "cloth_f_raincoat", Cost = new CostData { Id = "crystal", Count = 30 } };

    /// <summary>
    /// Runs before each test. The configuration and storage are loaded before the profile, and the
    /// listeners and the cleared log come last, so that set-up traffic does not count as the test's
    /// own.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        DemoContent.Load(Game.Config, Enums.ConfigType.MainConfig, "config/main_config.json");
        World.Settle(Game.Manager.AppStorageGetRequest(false, string.Empty));
        World.Settle(Game.Manager.AppProfileGetRequest());
        // Supplies the text with its AMOUNT and CURRENCY placeholders, so the tests can check the
        // computed shortfall in the message.
        Game.Localization.Import(
            Casefile.Game.Core.Localization.LocalizationPackage.MainSource,
            "Key,English\nui/popup/purchase_customization_fail,You need {{AMOUNT}} more {{CURRENCY}}\nui/currency/crystal,crystals\n",
            false);
        World.Events.OnShowWindowRequested += (type, data) => _asked.Add((type, data));
        World.Events.OnShowLineInfoPopUp += (text, _) => _lines.Add(text);
        Proxy.ClearLog();
    }

    /// <summary>
    /// Ids without a tab of their own, here "key" and the empty string, fall back to the crystal
    /// tab.
    /// </summary>
    [Theory]
    [InlineData("crystal", Enums.BankItemType.Crystal)]
    [InlineData("badges", Enums.BankItemType.Badges)]
    [InlineData("softcurrency", Enums.BankItemType.Softcurrency)]
    [InlineData("daily_affection_point", Enums.BankItemType.Daily_affection_point)]
    [InlineData("energy", Enums.BankItemType.Energy)]
    [InlineData("key", Enums.BankItemType.Crystal)]
    [InlineData("", Enums.BankItemType.Crystal)]
    public void ACurrencyIdNamesItsBankTab(string id, Enums.BankItemType tab) => Assert.Equal(tab, InventoryManager.BankTypeOf(id));

    [Fact]
    public void AnItemDearerThanTheBalanceShowsTheLackAsksForTheCrystalTabAndSendsNothing()
    {
        var called = 0;
        // 50 less the 30 held gives the 20 in the message. Both callbacks raise the same counter,
        // so zero shows that neither ran.
        Inventory.BuyCustomizeItem(new BaseAppearanceItem { Id = "cloth_f_raincoat", Cost = new CostData { Id = "crystal", Count = 50 } }, () => called++, () => called++);

        Assert.Empty(Proxy.Paths);
        Assert.Equal(0, called);
        Assert.StartsWith("You need 20 more", Assert.Single(_lines), StringComparison.Ordinal);
        Assert.Equal([(Enums.UIBaseType.BankWindow, (object?)Enums.BankItemType.Crystal)], _asked);
    }

    [Fact]
    public void ALackOfSoftCurrencyOpensTheCurrencyWindowAndNoBank()
    {
        // Soft currency takes another path: the window is shown through the UI directly, with no
        // window event and no line of text.
        Inventory.BuyAgencyItem(new RoomItem { Id = "desk_oak", Cost = new CostData { Id = "softcurrency", Count = 1000 } }, null, null);

        Assert.Empty(Proxy.Paths);
        Assert.Empty(_asked);
        Assert.Empty(_lines);
        Assert.Equal([(Enums.UIBaseType.CurrencyInfoWindow, (object?)null)], World.UI.Shown);
    }

    [Fact]
    public void TheExactPriceIsSentOnceAndTheCountChangesOnlyWithTheProfile()
    {
        var succeeded = 0;
        // Starts at -1 so that a callback that never ran cannot be mistaken for a balance of 0.
        var crystalsAtSuccess = -1;
        var triggers = new List<TriggerData>();
        World.Events.OnAgencyQuestTrigger += triggers.Add;
        var raincoat = Raincoat;
        raincoat.Trigger = new TriggerData { Type = "buy_cloth", Count = 1 };
        Inventory.BuyCustomizeItem(raincoat, () => { succeeded++; crystalsAtSuccess = Inventory.Count("crystal"); }, null);

        // A second tap while the first waits is ignored; the balance is still the old one.
        Inventory.BuyCustomizeItem(raincoat, () => succeeded++, null);
        // Sending the request neither raises the quest trigger nor touches the balance; both wait
        // for the answer.
        Assert.Empty(triggers);
        Assert.Equal(30, Inventory.Count("crystal"));
        Assert.True(Inventory.IsPurchaseInFlight("appearance:cloth_f_raincoat"));

        Game.RunUntil(() => succeeded > 0);
        // The ignored second tap leaves a single buy request, and the profile is fetched after it.
        Assert.Equal(["/qd/buy/appearance/item", "/profile/get"], Proxy.Paths);
        Assert.Equal("cloth_f_raincoat", (string?)JObject.Parse(Proxy.Requests[0].Body)["payload"]!["itemId"]);
        // The callback already sees 0 crystals, 30 less 30, so the new profile is applied before
        // success is reported.
        Assert.Equal((1, 0), (succeeded, crystalsAtSuccess));
        Assert.False(Inventory.IsPurchaseInFlight("appearance:cloth_f_raincoat"));
        // The item's quest trigger counts once, for the purchase that went through.
        Assert.Same(raincoat.Trigger, Assert.Single(triggers));
    }

    [Fact]
    public void FreeBadgesAreClaimedWithOneRequestWhateverTheTaps()
    {
        var outcomes = 0;
        // Success and failure share one counter, so the test holds whichever way the server
        // answers, as long as only one callback runs.
        Inventory.FreeEnergy("badges", () => outcomes++, () => outcomes++);
        Inventory.FreeEnergy("badges", () => outcomes++, () => outcomes++);
        Assert.True(Inventory.IsPurchaseInFlight("free:badges"));

        // Waits for the release of the key as well as for the outcome, so the log is read when the
        // claim is over.
        Game.RunUntil(() => outcomes > 0 && !Inventory.IsPurchaseInFlight("free:badges"));
        Assert.Equal(1, outcomes);
        Assert.Single(Proxy.Paths, p => p == "/qd/tutorial/badges");
    }

    [Fact]
    public void ARefusedPurchaseRunsTheFailureAloneAndFreesTheItem()
    {
        var outcome = new List<string>();
        // Replaces the server's answer to the buy request with a non-zero code, which the
        // inventory treats as a refusal.
        Proxy.Script("/qd/buy/appearance/item", new JObject { ["code"] = 801 }.ToString());

        Inventory.BuyCustomizeItem(Raincoat, () => outcome.Add("success"), () => outcome.Add("fail"));
        Game.RunUntil(() => outcome.Count > 0);
        // The failure callback may run before the item is released, so the release is waited for
        // separately.
        Game.RunUntil(() => !Inventory.IsPurchaseInFlight("appearance:cloth_f_raincoat"));

        Assert.Equal(["fail"], outcome);
        // A refusal fetches no profile, and the balance stays at 30.
        Assert.Equal(["/qd/buy/appearance/item"], Proxy.Paths);
        Assert.Equal(30, Inventory.Count("crystal"));
    }

    [Fact]
    public void ARefillAtFullDoesNothingAndOneBelowThePriceStartsTheLack()
    {
        var called = 0;
        // Energy is full at this point, so nothing is bought and neither callback runs; the
        // unknown id below ends the same way.
        Inventory.BuyEnergy("energy", () => called++, () => called++);
        Inventory.BuyEnergy("no_such_item", () => called++, () => called++);
        Assert.Empty(Proxy.Paths);
        Assert.Empty(_asked);

        // 3 of 5 energy and 19 crystals against a price of 20.
        Proxy.Script("/profile/get", new JObject
        {
            ["code"] = 0,
            ["payload"] = new JObject { ["items"] = new JObject { ["energy"] = 3, ["crystal"] = 19 } },
        }.ToString());
        World.Settle(Game.Manager.AppProfileGetRequest());
        // Removes the profile request just made, so that an empty log proves the refill sent
        // nothing.
        Proxy.ClearLog();

        // Energy now has room, so the price is checked: 20 less 19 leaves the 1 crystal named in
        // the message.
        Inventory.BuyEnergy("energy", () => called++, () => called++);
        Assert.Empty(Proxy.Paths);
        Assert.Equal(0, called);
        Assert.StartsWith("You need 1 more", Assert.Single(_lines), StringComparison.Ordinal);
        Assert.Equal([(Enums.UIBaseType.BankWindow, (object?)Enums.BankItemType.Crystal)], _asked);
    }
}
