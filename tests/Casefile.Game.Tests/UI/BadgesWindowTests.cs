/*
 * Checks what the badges window shows for a given badge count, for a step of the ad ladder, and
 * while the bank lies over it. The constructor gives the game a badges item and two ad steps, and
 * each test sets counts with `SetCount` before it calls `Open`. From there the tests read the
 * window's controls, or push it on by hand with a second tick or with show and hide events for the
 * bank.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>The badges window on a badges item of 3 with a two-step ad ladder, with no server behind it.</summary>
public sealed class BadgesWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;
    private readonly RewardManager _rewards;
    private readonly InventoryManager _inventory;

    /// <summary>
    /// The config is replaced after the game has started and before the state is loaded, so the
    /// load already finds the badges item and its ladder.
    /// </summary>
    public BadgesWindowTests()
    {
        _game = new SdkGame(_folder.Path, new SdkStandInSettings { AdShowSeconds = 1 });
        _ui = _game.StartWindows();
        Assert.True(_game.StartAccepted());
        _game.Configs.MainConfigData = new MainConfigData
        {
            Items = [new ItemData { Id = "badges", MaxAmount = 3, RestoreAmount = 1, RestoreDelayInSeconds = 14400, RefillPrice = new() { ["crystal"] = 10 } }],
            Ads = new AdsData
            {
                BadgesAds =
                [
                    new BankRewardData { Id = "badges", Count = 1, DelayInSeconds = 3600, Placement = "badges_1" },
                    new BankRewardData { Id = "badges", Count = 1, DelayInSeconds = 3600, Placement = "badges_2" },
                ],
            },
        };
        ShopWorld.LoadState(_game);
        _rewards = _game.Scene.Container.Resolve<RewardManager>();
        _inventory = _game.Scene.Container.Resolve<InventoryManager>();
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Both rows hold 1 badge of 3, so the refill and the timer show in each. Only the tutorial
    /// item differs, which ties the free button to that item alone.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 0, false)]
    public void BelowTheMaximumItOffersTheRefillAndTheTimerAndTheFreeBadgeOnlyWhileTheTutorialItemIsHeld(int badges, int tutorial, bool free)
    {
        SetCount("badges", badges);
        SetCount(BadgesWindow.TutorialItem, tutorial);
        var window = Open();

        Assert.Equal(badges.ToString(System.Globalization.CultureInfo.InvariantCulture), window._countTF!.Text);
        Assert.True(window._acceptBtn!.GameObject.ActiveSelf);
        // The timer is hidden through its parent object, so the parent's state is what has to be
        // checked here and in the test at the maximum.
        Assert.True(window._restoreTimerTF!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.NotEqual(BadgesWindow.Max, window._restoreTimerTF.Text);
        Assert.Equal(free, window._freeBtn!.GameObject.ActiveSelf);
        // The 10 crystals come from `RefillPrice` in the constructor.
        Assert.Equal("10", window._cost!.countTxt!.Text);
        // No tables in this offline game: the labels name their terms, which show which were chosen.
        Assert.Equal("ui/popup/energy_info_header_missing/badges", window._headerTF!.Text);
        Assert.Equal("ui/popup/energy_info_description_missing/badges", window._descriptionTF!.Text);
        Assert.Equal("ui/popup/energy_info_button/badges", window._buttonTF!.Text);
    }

    /// <summary>
    /// 3 badges equal `MaxAmount`. The timer's text is checked even though its parent is hidden,
    /// since it must read the maximum label and not an old countdown.
    /// </summary>
    [Fact]
    public void AtTheMaximumTheRefillAndTheTimerHideTheTimerReadsMaxAndTheTextsAreTheFullOnes()
    {
        SetCount("badges", 3);
        var window = Open();

        Assert.False(window._acceptBtn!.GameObject.ActiveSelf);
        Assert.False(window._restoreTimerTF!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(BadgesWindow.Max, window._restoreTimerTF.Text);
        Assert.Equal("ui/popup/energy_info_header/badges", window._headerTF!.Text);
        Assert.Equal("ui/popup/energy_info_description/badges", window._descriptionTF!.Text);
    }

    /// <summary>
    /// The check sends the index plus one: -1 sends "0", 0 sends "1" and 1 sends "2". The ladder
    /// has two steps, so index 1 means both are used up, and the button is disabled until the daily
    /// reset.
    /// </summary>
    [Theory]
    [InlineData(-1, true, "0")]
    [InlineData(0, true, "1")]
    [InlineData(1, false, "2")]
    public void TheLastAdOfTheDayDisablesTheButtonWithTheResetCountdownAndTheCheckCarriesTheStep(int idx, bool available, string sent)
    {
        // The ad only becomes ready some time after the login. Without this wait, an unavailable
        // button could simply mean that no ad was loaded.
        _game.Plugins.OnAppServerUserLoginSuccess();
        Assert.True(_game.Host.RunUntil(() => _game.Plugins.IsAdAvailable(Enums.AdType.BadgesAd), 20), "no badges ad became ready");
        SetCount("badges", 1);
        var window = Open();
        _rewards.BadgesAdIdx = idx;
        _rewards.SetRewardTimes(7_200_000, -1_000, 0, 0);

        // Called directly so the window takes in the index and times just set, without waiting for
        // the clock.
        window.OnSecondTick(1);

        Assert.Equal(available, window.WatchAvailable);
        Assert.Equal(available, window._adBtn!.Interactable);
        Assert.Equal(sent, window.AdCheckParameters()["badges_ads"]);
        if (!available)
        {
            // The reset was put 7,200,000 ms ahead, which is two hours. The text is 02:00:00, or
            // 01:59:59 once a moment has passed, so the pattern accepts both hours.
            Assert.Matches("^0[12]:[0-5][0-9]:[0-5][0-9]$", window._adButtonTF!.Text);
        }
    }

    /// <summary>
    /// The bank itself is never opened; its show and hide events are raised by hand. The first
    /// round lasts 1 second, under the limit of two, and the second lasts until the badges window
    /// has closed.
    /// </summary>
    [Fact]
    public void TheBankKeptOpenLongerThanTwoSecondsLeavesTheWindowClosedAndSoonerBringsItBack()
    {
        SetCount("badges", 1);
        var window = Open();

        _game.Events.HandleUiShow(Enums.UIBaseType.BankWindow);
        Assert.False(window._canvasGroup!.Interactable);
        // The condition can never be met, so this call just lets one second pass; its false result
        // is expected and ignored.
        _game.Host.RunUntil(() => false, 1);
        _game.Events.HandleUiHide(Enums.UIBaseType.BankWindow);
        Assert.True(window._canvasGroup.Interactable);
        Assert.True(_game.Host.RunUntil(() => _game.IsWindowOpen(Enums.UIBaseType.BadgesWindow), 20), "the window did not come back after a short bank");

        _game.Events.HandleUiShow(Enums.UIBaseType.BankWindow);
        Assert.True(_game.Host.RunUntil(() => !_game.IsWindowOpen(Enums.UIBaseType.BadgesWindow), 20), "the window stayed under a long bank");
        _game.Events.HandleUiHide(Enums.UIBaseType.BankWindow);
        // Gives the window time to come back by mistake before its absence is asserted.
        _game.Host.RunUntil(() => false, 1);
        Assert.False(_game.IsWindowOpen(Enums.UIBaseType.BadgesWindow));
    }

    /// <summary>
    /// The controllers are updated after the inventory is written, so none of them goes on with an
    /// earlier count when the window reads it.
    /// </summary>
    private void SetCount(string id, int count)
    {
        _inventory.SetValueForItem(id, count);
        foreach (var controller in _rewards.EnergyControllers)
        {
            controller.UpdateCount();
        }
    }

    /// <summary>
    /// Returns only when the opening animation is over, so the controls that tests read and press
    /// are in their settled state.
    /// </summary>
    private BadgesWindow Open()
    {
        _ui.Show(Enums.UIBaseType.BadgesWindow);
        Assert.True(_game.Host.RunUntil(() => _game.IsWindowOpen(Enums.UIBaseType.BadgesWindow) && !_ui.IsAnimating(Enums.UIBaseType.BadgesWindow), 20), "the badges window did not open");
        return (BadgesWindow)_ui.GetWindow(Enums.UIBaseType.BadgesWindow)!;
    }
}
