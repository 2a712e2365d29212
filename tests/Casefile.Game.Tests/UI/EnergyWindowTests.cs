/*
 * Tests the energy shop window and the refill panel with a network double whose purchases and
 * profile reads stay open until the test resolves or rejects them. That makes the steps of a
 * purchase visible one by one: the tap, the pending request, the profile read, and the closing or
 * the way to the bank. Option 0 is the refill and the options after it are the configured
 * exchanges. The game gets a small configuration of its own with an energy maximum of 5, a refill
 * price of 20 crystals and two exchanges.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>The energy shop and the reading screen's refill panel on an offline game: no request is answered.</summary>
public sealed class EnergyWindowTests : IDisposable
{
    private const float Frame = 1f / 60;

    /// <summary>
    /// Order matters: option 1 sells the first entry and option 2 the second. The array is shared
    /// by the tests, so one that needs fewer exchanges assigns a new array and leaves this one
    /// unchanged.
    /// </summary>
    private static readonly ExchangeData[] TwoExchanges =
    [
        new() { From = "crystal", To = "energy", FromCount = 10, ToCount = 2 },
        new() { From = "softcurrency", To = "energy", FromCount = 40, ToCount = 1 },
    ];

    private readonly TempFolder _folder = new();
    private readonly HandAnsweredAdNetwork _net = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;

    public EnergyWindowTests()
    {
        // The network double has to be bound while the game is built, so that whatever resolves
        // the network manager gets it.
        _game = new SdkGame(_folder.Path, extraBindings: new Casefile.Game.Core.Boot.BindingOverrides().Replace<Casefile.Game.Net.NetworkManager>(_net));
        _ui = _game.StartWindows();
        _game.Configs.MainConfigData = new MainConfigData
        {
            Items =
            [
                new ItemData { Id = "energy", MaxAmount = 5, RestoreAmount = 1, RestoreDelayInSeconds = 1800, RefillPrice = new() { ["crystal"] = 20 } },
            ],
            Exchanges = TwoExchanges,
        };
        // Start is a step-by-step routine, run to its end by hand here. It comes after the
        // configuration, which defines the energy item, and before the shop state is loaded.
        var inventory = _game.Scene.Container.Resolve<InventoryManager>().Start();
        while (inventory.MoveNext())
        {
        }

        ShopWorld.LoadState(_game);
    }

    private InventoryManager Inventory => _game.Scene.Container.Resolve<InventoryManager>();

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Sets the window's data before showing it and waits until the opening animation is over, so
    /// that a test acts on a settled window. Calling it again reopens the window, which also clears
    /// the Buying flag.
    /// </summary>
    private EnergyWindow Open()
    {
        _ui.SetData(Enums.UIBaseType.EnergyWindow, false);
        _ui.Show(Enums.UIBaseType.EnergyWindow);
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.EnergyWindow) && !_ui.IsAnimating(Enums.UIBaseType.EnergyWindow), 20, Frame), "the energy window did not open");
        return (EnergyWindow)_ui.GetWindow(Enums.UIBaseType.EnergyWindow)!;
    }

    /// <summary>
    /// Names of the events sent to product analytics so far, in order; a call without an event type
    /// counts as an empty name.
    /// </summary>
    private IEnumerable<string> ProductEvents() =>
        _game.Calls.Where(c => c.Service == "product_analytics" && c.Call == "LogEvent").Select(c => (string?)c.Args["eventType"] ?? string.Empty);

    /// <summary>
    /// Option 2 reads index 1. The refill at 0, an option past the end and a negative one all give
    /// null, so a caller has to expect no exchange.
    /// </summary>
    [Theory]
    [InlineData(0, null, null, null)]
    [InlineData(1, "crystal", 10, 2)]
    [InlineData(2, "softcurrency", 40, 1)]
    [InlineData(3, null, null, null)]
    [InlineData(-1, null, null, null)]
    public void ItemKSellsExchangeKLessOne(int option, string? from, int? fromCount, int? toCount)
    {
        var exchange = EnergyWindow.ExchangeOf(TwoExchanges, option);

        Assert.Equal(from, exchange?.From);
        Assert.Equal(fromCount, exchange?.FromCount);
        Assert.Equal(toCount, exchange?.ToCount);
    }

    /// <summary>
    /// The lot is the option itself. The cost changes type with the purchase: the refill reports
    /// its price text, an exchange the bare number it takes, such as 40.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0, "20 crystals")]
    [InlineData(2, true, 2, 40)]
    public void TheCompletedPurchaseNamesItsLotAndCost(int option, bool isExchange, int lot, object cost)
    {
        var properties = EnergyWindow.CompletedProperties(option, isExchange ? EnergyWindow.ExchangeOf(TwoExchanges, option) : null, "20 crystals");

        Assert.Equal(new Dictionary<string, object?> { ["lot"] = lot, ["cost"] = cost }, properties);
    }

    [Fact]
    public void TheWindowShowsTheRefillPriceTextAndEachExchangesCountsAndReportsItsOpening()
    {
        var window = Open();

        Assert.Equal(3, window.items.Length);
        // No texts are imported in this set-up, so the labels show their localization keys; the
        // exchange counts and prices are plain numbers from the configuration.
        Assert.Equal("ui/popup/energy_refill_price", window.items[0].Price!.Text);
        Assert.Equal(["2", "1"], window.items.Skip(1).Select(i => i.Count!.Text));
        Assert.Equal(["10", "40"], window.items.Skip(1).Select(i => i.Price!.Text));
        Assert.Equal("ui/popup/energy_shop_header", window.windowTitle!.Text);
        Assert.Contains(EnergyWindow.WindowEvent, ProductEvents());
    }

    [Fact]
    public void AConfigurationWithOneExchangeHidesTheSecondExchangeItem()
    {
        // Has to happen before the window opens, as it fills its items from the configuration
        // then. With one exchange, item 2 has no entry and is hidden.
        _game.Scene.Container.Resolve<ConfigManager>().MainConfigData!.Exchanges = [TwoExchanges[0]];
        var window = Open();

        Assert.True(window.items[1].Root!.ActiveSelf);
        Assert.False(window.items[2].Root!.ActiveSelf);
    }

    [Fact]
    public void ARefillAtFullEnergyShowsTheMaxNoteSendsNothingAndLeavesTheWindowOpen()
    {
        // Adds just what is missing to reach the maximum of 5, whatever the player started with.
        Inventory.Delta("energy", 5 - Inventory.Count("energy"), false);
        var window = Open();
        Assert.True(EnergyWindow.IsFull(EnergyWindow.EnergyControllerOf(_game.Scene.Container.Resolve<RewardManager>(), Enums.BankItemType.Energy)));

        window.BuyItem(0);
        // Gives a closing or a bank window time to appear before the checks that neither happened.
        _game.Host.RunFor(1, Frame);

        Assert.False(window.Buying);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.EnergyWindow));
        Assert.False(_ui.IsOpened(Enums.UIBaseType.BankWindow));
        // Without the bubble window's template the fly text is only logged, with its text.
        Assert.Contains(_game.Lines, l => l.Message.Contains("fly-text", StringComparison.Ordinal) && l.Message.Contains("ui/popup/energy_max", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, "refill", "energy")]
    [InlineData(2, "exchange", "softcurrency>energy*40")]
    public void ARefusedPurchaseClosesTheWindowForTheBanksCrystalTabAndFurtherTapsWaitForTheNextOpening(int option, string kind, string what)
    {
        var window = Open();

        window.BuyItem(option);
        // The second tap comes while the first purchase is still unanswered and must not send
        // another, which Assert.Single then confirms.
        window.BuyItem(option);
        var (sentKind, sentWhat, answer) = Assert.Single(_net.Purchases);
        Assert.Equal((kind, what), (sentKind, sentWhat));
        answer.Reject(new InvalidOperationException("not enough crystals"));
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.BankWindow) && !_ui.IsOpened(Enums.UIBaseType.EnergyWindow), 20, Frame), "the refusal did not lead to the bank");

        // A refusal leads to the crystal tab for both options, even where the exchange was paid in
        // soft currency.
        Assert.Equal(Enums.BankItemType.Crystal, ((BankWindow)_ui.GetWindow(Enums.UIBaseType.BankWindow)!).Bank!.CurItemType);
        // Buying stays set after a refusal, which blocks taps on the closing window; only the next
        // opening resets it. No profile is read, since nothing was bought.
        Assert.True(window.Buying);
        Assert.DoesNotContain(EnergyWindow.CompletedEvent, ProductEvents());
        Assert.Empty(_net.Profiles);
        Open();
        Assert.False(window.Buying);
    }

    [Fact]
    public void AnAcceptedExchangeReadsTheProfileThenClosesTheWindowAndReportsTheLotAndItsCost()
    {
        var window = Open();

        window.BuyItem(2);
        _net.Purchases.Single().Answer.Resolve();
        var read = Assert.Single(_net.Profiles);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.EnergyWindow), "the window closes only once the profile is read");
        // A failed profile read does not undo the purchase: the window still closes, Buying is
        // cleared and the completed event goes out.
        read.Reject(new InvalidOperationException("offline"));
        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.EnergyWindow), 20, Frame), "the window did not close");

        Assert.False(window.Buying);
        var completed = _game.Calls.Last(c => c.Service == "product_analytics" && c.Call == "LogEvent" && (string?)c.Args["eventType"] == EnergyWindow.CompletedEvent);
        // The arguments are written without whitespace, so the fragments can be matched exactly.
        Assert.Contains("\"lot\":2", completed.Args.ToString(Newtonsoft.Json.Formatting.None), StringComparison.Ordinal);
        Assert.Contains("\"cost\":40", completed.Args.ToString(Newtonsoft.Json.Formatting.None), StringComparison.Ordinal);
    }

    /// <summary>
    /// Starts from zero energy, where the panel shows a countdown and keeps its callback waiting.
    /// The object stays inactive until the fields are set and the services injected, as in the
    /// overlay tests.
    /// </summary>
    [Fact]
    public void ThePanelCallsTheLineBackOnTheFirstEnergyAboveZeroOnlyAndThenHides()
    {
        Inventory.Take("energy", Inventory.Count("energy"));
        var root = UiBuilder.Fill(_game.Scene.Container.Resolve<GameCanvases>().Main.RectTransform, "refill_panel");
        root.GameObject.SetActive(false);
        var panel = root.GameObject.AddComponent<RefillEnergyPanel>();
        panel.group = UiBuilder.Group(root, 0f);
        panel._restoreTimerTF = UiBuilder.Text(UiBuilder.Fill(root, "timer"), string.Empty, 20, Casefile.Platform.Graphics.Color.White);
        _game.Scene.Container.InjectGameObject(root.GameObject);

        var calls = 0;
        root.GameObject.SetActive(true);
        panel.Show();
        panel.SetOnRestoreEnergy(() => calls++);
        // A check at zero energy must not fire the callback.
        panel.CheckEnergy();
        Assert.Equal(0, calls);
        Assert.NotEqual(RefillEnergyPanel.MaxText, panel._restoreTimerTF.Text);

        // Two units and a further check arrive before the panel has hidden. Only the step from
        // zero to one may call back, otherwise the waiting line would be resumed more than once.
        Inventory.Delta("energy", 1, false);
        Inventory.Delta("energy", 1, false);
        panel.CheckEnergy();
        Assert.True(_game.Host.RunUntil(() => !root.GameObject.ActiveSelf, 20, Frame), "the panel did not hide");
        Assert.Equal(1, calls);

        // Hidden, it ignores both a hide and a later change.
        panel.Hide();
        Inventory.Delta("energy", 1, false);
        Assert.Equal(1, calls);
    }
}
