using Casefile.Game.Net.Wire;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.UI;
using Newtonsoft.Json;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>The top panel over a bank stand-in: the close cross, what it restores, the logo modes and the VIP cloud.</summary>
public sealed class TopPanelTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;
    private readonly BankManager _bank;

    public TopPanelTests()
    {
        WindowTemplate[] templates =
        [
            .. WindowTemplateSet.Game().Templates.Where(t => t.Type is not (Enums.UIBaseType.BotPanel or Enums.UIBaseType.BankWindow)),
            new TestWindowTemplate(Enums.UIBaseType.BankWindow, seconds: 0.3f),
            new TestWindowTemplate(Enums.UIBaseType.BotPanel),
            new TestWindowTemplate(Enums.UIBaseType.BookItemsWindow),
        ];
        _game = new SdkGame(_folder.Path, extraBindings: new WindowTemplateSet(templates));
        _bank = _game.Scene.Container.Resolve<BankManager>();
        var store = new LocalStorePurchases();
        // The store product and the catalogue entry below share the id crystals, the price 1 and
        // the currency USD, so the two describe the same offer.
        store.SetProducts([new StoreProduct("crystals", 1m, "USD")]);
        _bank.StoreProducts = store;
        _bank.BuildCatalogue(JsonConvert.DeserializeObject<Dictionary<string, PaymentOption>>(
            """{ "crystals": { "productId": "crystals", "enabled": true, "type": "bank", "price": 1, "currency": "USD", "drop": { "crystal": 10 } } }"""));
        _ui = _game.StartWindows();
        Run(0.1);
    }

    public void Dispose()
    {
        // The game works in the folder's path, so it is disposed before the folder is.
        _game.Dispose();
        _folder.Dispose();
    }

    private TopPanel Panel => (TopPanel)_ui.GetWindow(Enums.UIBaseType.TopPanel)!;

    private UILogo Logo => Panel.uiLogo!;

    private bool PanelOpen => _ui.IsOpened(Enums.UIBaseType.TopPanel);

    private void Run(double seconds) => _game.Host.RunFor(seconds, Frame);

    /// <summary>
    /// Hands over the logo mode before showing the panel, then runs a second so that the tests
    /// start from a settled panel, not one still animating.
    /// </summary>
    private void ShowPanel(Enums.UISwitchableState mode)
    {
        _ui.SetData(Enums.UIBaseType.TopPanel, mode);
        _ui.Show(Enums.UIBaseType.TopPanel);
        Run(1);
    }

    [Fact]
    public void ABankOverAHiddenPanelShowsItWithTheCloseCrossAndHidesItAgainAfterwards()
    {
        Assert.False(PanelOpen);
        _ui.Show(Enums.UIBaseType.BankWindow);
        Run(1);
        Assert.True(PanelOpen);
        Assert.Equal(Enums.UISwitchableState.Close, Logo.State);
        Assert.True(Logo._closeStateGO!.ActiveSelf);

        // The cross closes the bank. As the panel was opened only for the bank, it must go too,
        // leave no saved state behind and return the logo to Empty.
        Logo.HandleCloseButton();
        Run(1);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.BankWindow));
        Assert.False(PanelOpen);
        Assert.Empty(Panel.SavedStates);
        Assert.Equal(Enums.UISwitchableState.Empty, Logo.State);
    }

    [Fact]
    public void ABankOverAnOpenPanelInBackModeReturnsToBackAndLeavesThePanelOpen()
    {
        ShowPanel(Enums.UISwitchableState.Back);
        Assert.True(Logo._backStateGO!.ActiveSelf);

        _ui.Show(Enums.UIBaseType.BankWindow);
        Run(1);
        Assert.Equal(Enums.UISwitchableState.Close, Logo.State);
        Assert.False(Logo._backStateGO.ActiveSelf);
        _ui.Hide(Enums.UIBaseType.BankWindow);
        Run(1);

        Assert.True(PanelOpen);
        Assert.Equal(Enums.UISwitchableState.Back, Logo.State);
        // The state value alone is not enough: the objects drawn for Back and Close must have been
        // swapped back as well.
        Assert.True(Logo._backStateGO.ActiveSelf);
        Assert.False(Logo._closeStateGO!.ActiveSelf);
        Assert.True(Panel.CanShowClouds);
    }

    [Fact]
    public void TheBookItemsWindowOutsideTheGameplayViewLeavesThePanelAsItIs()
    {
        ShowPanel(Enums.UISwitchableState.Base);
        _ui.Show(Enums.UIBaseType.BookItemsWindow);
        Run(0.5);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.BookItemsWindow));
        // No saved state means the panel did not react to this window at all, unlike with the
        // bank.
        Assert.Empty(Panel.SavedStates);
        Assert.Equal(Enums.UISwitchableState.Base, Logo.State);
    }

    [Fact]
    public void TheLogoSetToItsOwnModeDoesNotAnimateAndTheCrossIsIgnoredWhileThePanelAnimates()
    {
        ShowPanel(Enums.UISwitchableState.Base);
        Logo.State = Enums.UISwitchableState.Base;
        Assert.False(Logo.IsAnimating);
        Logo.State = Enums.UISwitchableState.Back;
        // Two frames let the change of mode begin before it is read; the 0.6 s after that is
        // enough for it to end.
        Run(Frame * 2);
        Assert.True(Panel.IsLogoAnimating());
        Run(0.6);
        Assert.False(Panel.IsLogoAnimating());

        _ui.Show(Enums.UIBaseType.BankWindow);
        Run(1);
        _ui.Hide(Enums.UIBaseType.TopPanel);
        // Stops two frames into the panel's hiding, while it still counts as animating. A press on
        // the cross now is dropped, not kept for later: the bank is still open a second
        // afterwards.
        Run(Frame * 2);
        Assert.True(_ui.IsAnimating(Enums.UIBaseType.TopPanel));
        Logo.HandleCloseButton();
        Run(1);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.BankWindow));
    }

    /// <summary>
    /// Ten hours is 36000 s, under the 86400 s of a day, so the cloud stays; three days is 259200
    /// s, so it leaves by itself.
    /// </summary>
    [Theory]
    [InlineData(10 * 3600f, true)]
    [InlineData(3 * 86400f, false)]
    public void TheVipCloudStaysWithLessThanADayLeftAndShowsForFiveSecondsOtherwise(float seconds, bool stays)
    {
        ShowPanel(Enums.UISwitchableState.Base);
        var cloud = Panel.vipTimerCloud!;
        _bank.InitVip();
        _bank.SetVipTime(seconds);
        Run(1.5);

        Assert.True(Logo.IsVip);
        Assert.True(Logo._vipLogoGO!.ActiveSelf);
        Assert.Equal(1f, cloud.alphaGroup!.Alpha, 3);
        // At 1.5 s both clouds are fully opaque, yet IsVisible is true only for the staying one,
        // so it does not simply mirror alpha.
        Assert.Equal(stays, cloud.IsVisible);
        // Brings the total to 7.5 s, past the five seconds of a passing cloud even with its fades.
        Run(6);
        Assert.Equal(stays ? 1f : 0f, cloud.alphaGroup.Alpha, 3);
        Assert.NotEmpty(cloud.label!.Text);

        // Zero time ends VIP and clears the cloud, even one that would otherwise stay.
        _bank.SetVipTime(0);
        Run(1);
        Assert.False(Logo.IsVip);
        Assert.Equal(0f, cloud.alphaGroup.Alpha, 3);
    }

    [Fact]
    public void LockedCountersHoldTheirCountsUntilUnlocked()
    {
        ShowPanel(Enums.UISwitchableState.Base);
        Assert.Equal([Enums.BankItemType.Crystal, Enums.BankItemType.Energy, Enums.BankItemType.Softcurrency], Panel.Counters.Select(c => c.ItemType));

        // Locks are counted, not switched: two locks and one unlock leave a count of 1, so every
        // lock needs its own unlock.
        Panel.SetCountersLocked(true);
        Panel.SetCountersLocked(true);
        Assert.All(Panel.Counters, c => Assert.Equal(2, c.UpdateLockCount));
        Panel.SetCountersLocked(false);
        Assert.All(Panel.Counters, c => Assert.Equal(1, c.UpdateLockCount));
    }

    // The bubble's turn about z in degrees, -180 to 180.
    private static float Turned(UIInfoBubble bubble) => ((((bubble.Transform.LocalEulerAngles.Z % 360f) + 540f) % 360f) - 180f);

    /// <summary>
    /// Searches inactive objects too, so null means the bubble has left the panel, not that it is
    /// merely switched off.
    /// </summary>
    private UIInfoBubble? FlyingBubble() => Panel.GameObject.GetComponentsInChildren<UIInfoBubble>(true).LastOrDefault();

    [Theory]
    [InlineData("crystal", 0f, true)]
    [InlineData("key", -40f, false)]
    [InlineData("energy", 0f, false)]
    public void ARewardIconFliesToItsCounterTurnedAndMirroredOnlyForCrystals(string item, float turn, bool mirrored)
    {
        ShowPanel(Enums.UISwitchableState.Base);
        var from = UiBuilder.At((RectTransform)Panel.Transform, "reward_icon", new Vector2(0.5f), new Vector2(40, 40), new Vector2(0, -300));
        var landed = 0;

        _ui.DoRewardAnimation(() => landed++, from, item, null);
        var bubble = FlyingBubble()!;
        Assert.Equal(Panel.Transform.ChildCount - 1, bubble.Transform.GetSiblingIndex());
        Assert.Equal(mirrored, bubble.Transform.LocalScale.X < 0);
        var counter = Panel.Counters.FirstOrDefault(c => c.ItemId == item);
        Run(0.5);
        Assert.Equal(0, landed);
        // The bubble must be partway to its turn and not beyond it. For the key's -40 the range is
        // -40.01 to -1; for a turn of 0 it is -0.01 to 0.01.
        Assert.InRange(Turned(bubble), Math.Min(turn, 0) - 0.01f, turn < 0 ? -1f : 0.01f);
        Run(0.6);
        // Crystal and energy have counters and land by 1.1 s. The key finds none, so its callback
        // is checked only after the longer run below.
        if (counter is not null)
        {
            // It landed on the counter, which bounces.
            Assert.Equal(1, landed);
            Assert.True(counter.Transform.LocalScale.X > 1f);
        }

        // Without a counter (no key counter here) the bubble floats up where it started and ends later.
        Run(1.5);
        Assert.Equal(1, landed);
        Assert.Null(FlyingBubble());
    }

    /// <summary>
    /// This overload goes to the crystal counter whatever the item is, and turns a crystal by -15,
    /// where the reward icon above keeps it upright.
    /// </summary>
    [Theory]
    [InlineData("key", -40f)]
    [InlineData("crystal", -15f)]
    public void ACurrencyItemFliesToThePulsingCrystalTurnedByItsKind(string item, float turn)
    {
        ShowPanel(Enums.UISwitchableState.Base);
        var cell = UiBuilder.At((RectTransform)Panel.Transform, "cell", new Vector2(0.5f), new Vector2(60, 60), new Vector2(0, -300));
        var currency = cell.GameObject.AddComponent<CurrencyItem>();
        currency.iconImg = UiBuilder.Paint(UiBuilder.Fill(cell, "icon"), Color.White);
        var landed = false;

        _ui.DoRewardAnimation(() => landed = true, currency, item);
        var bubble = FlyingBubble()!;
        // The positive x scale also shows that, unlike the reward icon, a crystal is not mirrored
        // here.
        Assert.Equal(new Vector3(0.75f, 0.75f, 1f), bubble.Transform.LocalScale);
        Run(0.5);
        Assert.InRange(Turned(bubble), turn, -1f);
        Run(0.6);

        Assert.True(landed);
        Assert.True(Panel.crystals!.Transform.LocalScale.X > 1f);
    }

    [Fact]
    public void WithoutATopPanelTheFlyInDoesNothingAndNeverCallsBack()
    {
        using var folder = new TempFolder();
        // StartWindows is not called on this game, so its manager has no top panel. A caller that
        // waits for the callback would wait for ever, so the panel has to exist first.
        using var bare = new SdkGame(folder.Path);
        var ui = bare.Scene.Container.Resolve<UIManager>();
        var icon = UiBuilder.Fill(bare.Scene.Container.Resolve<GameCanvases>().Main.RectTransform, "icon");
        var called = false;

        ui.DoRewardAnimation(() => called = true, icon, "crystal", null);
        bare.Host.RunFor(2, Frame);

        Assert.False(called);
        Assert.Null(ui.GetWindow(Enums.UIBaseType.TopPanel));
    }
}
