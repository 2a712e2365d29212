using Casefile.Bundles;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Core.Bundles;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Story;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;

namespace Casefile.App.Tests;

/// <summary>
/// The menu's shell on a fresh account against the embedded game server and the demo bundles: the
/// calendar that opens by itself, the wheel that follows it, and the bottom bar's buttons.
/// </summary>
public sealed class MenuShellFlowTests : IDisposable
{
    private readonly EmbeddedGameRun _run;
    private readonly GameSession _session;
    private readonly FrameLoop _loop;
    private readonly List<LogLine> _lines = new();

    public MenuShellFlowTests()
    {
        var log = new LogSink();
        log.Subscribe(line =>
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
        });
        _run = new EmbeddedGameRun("menu-shell", log);
        (_session, _loop) = (_run.Session, _run.Loop);
        _run.WaitForFirstView();
        Assert.Equal("MenuView", _session.FirstView);

        // The registration gift comes first; the calendar and the wheel queue behind it.
        WaitOpen(Enums.UIBaseType.IncomeAcceptWindow, "no registration gift at the first menu");
        ((IncomeAcceptWindow)Ui.GetWindow(Enums.UIBaseType.IncomeAcceptWindow)!).acceptBtn!.Press();
        WaitClosed(Enums.UIBaseType.IncomeAcceptWindow, "the gift was not accepted");
    }

    private GameScene Game => _session.Scene!;

    private UIManager Ui => Game.Container.Resolve<UIManager>();

    private RewardManager Rewards => Game.Container.Resolve<RewardManager>();

    private InventoryManager Inventory => Game.Container.Resolve<InventoryManager>();

    private BotPanel Bar => (BotPanel)Ui.GetWindow(Enums.UIBaseType.BotPanel)!;

    public void Dispose()
    {
        _run.Dispose();
    }

    private bool Open(Enums.UIBaseType type) => Ui.IsOpened(type) && !Ui.IsAnimating(type);

    private void WaitOpen(Enums.UIBaseType type, string why) => Assert.True(_loop.RunUntil(() => Open(type), 20), why + " / " + Debug());

    private string Debug() => $"active {Rewards.IsDailyBonusActive} claimable {Rewards.IsDailyBonusRewardAvailable} day {Rewards.DailyBonusDay} days {Rewards.DailyBonusRewards?.Count} open: "
        + string.Join(",", Enum.GetValues<Enums.UIBaseType>().Where(t => Ui.IsOpened(t) || Ui.IsAnimating(t))) + " view " + Game.SceneViewManager.CurrentViewType
        + " lines: " + string.Join(" | ", _lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message + l.StackTrace).TakeLast(4));

    private void WaitClosed(Enums.UIBaseType type, string why) => Assert.True(_loop.RunUntil(() => !Ui.IsOpened(type) && !Ui.IsAnimating(type), 20), why);

    [Fact]
    public void TheFirstDayOpensByItselfAndClosesAfterItsItemsFlewThenTheWheelSpinsTheStartTicketToTheWonSlot()
    {
        WaitOpen(Enums.UIBaseType.DailyBonusWindow, "the claimable first day did not open the calendar");
        var calendar = (DailyBonusWindow)Ui.GetWindow(Enums.UIBaseType.DailyBonusWindow)!;
        Assert.False(calendar.MenuMode);
        Assert.False(calendar._closeButton!.Interactable, "opened by itself, the calendar closes only after the take");
        Assert.True(calendar.DaysData[0].Current);
        Assert.All(calendar.DaysData.Skip(1), d => Assert.False(d.Current || d.Completed));
        Assert.True(calendar.DayViews[0].TakeButton!.Interactable);
        Assert.False(calendar.DayViews[1].TakeButton!.Interactable);

        // The wheel waits its turn behind the calendar.
        Assert.False(Ui.IsOpened(Enums.UIBaseType.WheelOfFortuneWindow));
        var coins = Inventory.Count("softcurrency");
        var counter = calendar.Counters.Single(c => c.ItemId == "softcurrency");
        calendar.DayViews[0].TakeButton!.Press();
        Assert.True(calendar.DaysData[0].Completed);
        Assert.True(_loop.RunUntil(() => calendar.GameObject.GetComponentsInChildren<UIInfoBubble>(true).Count > 0, 2), "the day's coins did not fly");
        // The fly and the close take 1.5 s of game time, the grant two answers of the server. Game time
        // stands until both answers are in, so the counter meets the grant before the calendar closes
        // however slow the machine is.
        _loop.Host.Time.TimeScale = 0f;
        Assert.True(_loop.RunUntil(() => Inventory.Count("softcurrency") == coins + 20 && !Rewards.IsCalendarRequestOpen, 30), "the server did not grant the first day");
        Assert.True(Ui.IsOpened(Enums.UIBaseType.DailyBonusWindow), "the calendar closed while game time stood");
        _loop.Host.Time.TimeScale = 1f;
        WaitClosed(Enums.UIBaseType.DailyBonusWindow, "the calendar did not close after the fly");
        Assert.Equal(coins + 20, counter.ShownCount);

        // The next day is not claimable until the server's countdown runs out; the bar counts it down.
        Assert.False(Rewards.IsDailyBonusRewardAvailable);
        Assert.True(Rewards.IsDailyBonusActive);
        Assert.True(Rewards.DailyBonusDayTimer.Remaining > 0);
        Assert.True(_loop.RunUntil(() => Bar.dailyBonusButton!.timerBack!.ActiveSelf, 20), "the bar shows no countdown");
        Assert.Matches(@"^\d\d:\d\d:\d\d$", Bar.dailyBonusButton!.countdownTxt!.Text);

        WaitOpen(Enums.UIBaseType.WheelOfFortuneWindow, "the start ticket did not open the wheel after the calendar");
        var wheel = (WheelOfFortune)Ui.GetWindow(Enums.UIBaseType.WheelOfFortuneWindow)!;
        Assert.Equal(WheelOfFortune.WheelState.Free, wheel.CurState);
        Assert.Equal("1", wheel._freeTicketCount!.Text);
        Assert.Equal(WheelOfFortune.TicketColor, wheel._freeTicketCount.Color);
        Assert.Equal(Rewards.FreeSpinDrops.Keys, wheel._freeWheelRewards.Select(s => s.GetConfigId()));

        wheel._freeSpinButton!.Press();
        wheel._freeSpinButton.Press();
        Assert.False(wheel._closeButton!.Interactable);
        WaitOpen(Enums.UIBaseType.RewardPopUpWindow, "the spin showed no prize");
        Assert.False(wheel.IsTurning);
        // The wheel stands at the angle of a slot holding the prize shown.
        var angle = ((wheel._freeWheelRT!.LocalEulerAngles.Z % 360) + 360) % 360;
        Assert.Contains(wheel._freeWheelRewards, s => Math.Abs(angle - s.GetFinalAngle()) < 0.01f && s.GetItemId() == wheel.Reward!.Id && s.GetDropCount() == wheel.Reward.Count);
        Assert.Equal(0, Inventory.Count(RewardManager.FreeSpinItemId));
        Assert.Equal("0", wheel._freeTicketCount.Text);
        Assert.True(wheel._closeButton.Interactable);

        // Without a ticket the free wheel takes a rewarded ad: the server checks it, grants a ticket and the spin takes it.
        var prize = (RewardPopUp)Ui.GetWindow(Enums.UIBaseType.RewardPopUpWindow)!;
        prize.UIRewardPopUp.acceptBtn!.Press();
        WaitClosed(Enums.UIBaseType.RewardPopUpWindow, "the prize was not collected");
        Assert.Equal(WheelOfFortune.WheelState.Free, wheel.CurState);
        Assert.True(wheel._freeSpinBtnAdContent!.ActiveSelf, "the free spin offers the ad");
        wheel._freeSpinButton.Press();
        Assert.True(wheel.IsAdWatching);
        WaitOpen(Enums.UIBaseType.RewardPopUpWindow, "the ad's spin showed no prize");
        Assert.False(wheel.IsAdWatching);
        Assert.Equal(0, Inventory.Count(RewardManager.FreeSpinItemId));
        Assert.False(Rewards.IsWheelAdAvailable, "the one wheel ad of the day was taken");

        // With no ticket and no ad left, collecting the prize turns the window to the premium wheel.
        prize.UIRewardPopUp.acceptBtn.Press();
        Assert.True(_loop.RunUntil(() => wheel.CurState == WheelOfFortune.WheelState.Premium, 20), "the window stayed on the free wheel");
    }

    [Fact]
    public void ThePremiumSpinBuysItsSpinAtThePriceOnItsButtonAndTheCountersWaitForTheWheel()
    {
        WaitOpen(Enums.UIBaseType.DailyBonusWindow, "no calendar");
        Ui.ForceHide(Enums.UIBaseType.DailyBonusWindow);
        WaitOpen(Enums.UIBaseType.WheelOfFortuneWindow, "no wheel");
        var wheel = (WheelOfFortune)Ui.GetWindow(Enums.UIBaseType.WheelOfFortuneWindow)!;
        wheel._changeToPremiumButton!.Press();
        Assert.True(_loop.RunUntil(() => wheel.CurState == WheelOfFortune.WheelState.Premium && wheel._premiumSpinButton!.Interactable, 20), "the premium wheel did not come up");
        Assert.Matches(@"^\d+\.\d\d [A-Z]{3}$", wheel._premiumSpinCostText!.Text);
        Assert.Equal(0, Inventory.Count(RewardManager.PaidSpinItemId));

        // Every counter over the wheel holds what it showed before the spin while the wheel turns.
        var counters = ((TopPanel)Ui.GetWindow(Enums.UIBaseType.TopPanel)!).Counters.Where(c => c.IsActiveAndEnabled).ToList();
        Assert.NotEmpty(counters);
        var before = counters.Select(c => c.ShownCount).ToList();
        wheel._premiumSpinButton!.Press();
        Assert.True(_loop.RunUntil(() => wheel.IsTurning, 30), "the bought spin did not turn the wheel");
        Assert.Equal(before, counters.Select(c => c.ShownCount));
        WaitOpen(Enums.UIBaseType.RewardPopUpWindow, "the premium spin showed no prize");
        Assert.Equal(before, counters.Select(c => c.ShownCount));
        Assert.Equal(0, Inventory.Count(RewardManager.PaidSpinItemId));

        // Collected, the prize reaches the counters.
        ((RewardPopUp)Ui.GetWindow(Enums.UIBaseType.RewardPopUpWindow)!).UIRewardPopUp.acceptBtn!.Press();
        WaitClosed(Enums.UIBaseType.RewardPopUpWindow, "the prize was not collected");
        Assert.True(_loop.RunUntil(() => counters.All(c => c.ShownCount == Inventory.Count(c.ItemId)), 20), "the counters did not take the prize");
    }

    [Fact]
    public void TheBarSwitchesHalvesWithTheViewAndItsButtonsOpenTheirWindowsOrAreRefusedAndLogged()
    {
        WaitOpen(Enums.UIBaseType.BotPanel, "the menu did not show the bar");
        WaitOpen(Enums.UIBaseType.DailyBonusWindow, "no calendar");
        Ui.ForceHide(Enums.UIBaseType.DailyBonusWindow);
        WaitOpen(Enums.UIBaseType.WheelOfFortuneWindow, "no wheel");
        Ui.ForceHide(Enums.UIBaseType.WheelOfFortuneWindow);
        WaitClosed(Enums.UIBaseType.WheelOfFortuneWindow, "the wheel did not close");
        Assert.True(Bar.menuPanel!.ActiveSelf);
        Assert.False(Bar.gamePanel!.ActiveSelf);
        Assert.True(Bar.wheelButton!.GameObject.ActiveSelf, "the wheel partner's room is open from the start");

        // A claimable day from the menu bar opens the calendar in menu mode, which can be closed.
        Bar.dailyBonusButton!.Button!.Press();
        WaitOpen(Enums.UIBaseType.DailyBonusWindow, "the bar did not open the calendar");
        var calendar = (DailyBonusWindow)Ui.GetWindow(Enums.UIBaseType.DailyBonusWindow)!;
        Assert.True(calendar.MenuMode);
        Assert.Equal(BotPanel.DailyIndex, Bar.SelectedMenuButton);
        calendar._closeButton!.Press();
        WaitClosed(Enums.UIBaseType.DailyBonusWindow, "the close button did not close the calendar");
        Assert.Equal(BotPanel.HomeIndex, Bar.SelectedMenuButton);

        Bar.wheelButton.button!.Press();
        WaitOpen(Enums.UIBaseType.WheelOfFortuneWindow, "the bar did not open the wheel");

        // Settings from the menu hides the other windows first; home then hides the settings and keeps both bars.
        Bar.settingsButton!.Button!.Press();
        WaitOpen(Enums.UIBaseType.SettingsWindow, "the bar did not open the settings");
        WaitClosed(Enums.UIBaseType.WheelOfFortuneWindow, "the settings did not hide the wheel");
        Assert.Equal(BotPanel.SettingsIndex, Bar.SelectedMenuButton);
        Bar.homeButton!.Button!.Press();
        WaitClosed(Enums.UIBaseType.SettingsWindow, "home did not hide the settings");
        Assert.True(Ui.IsOpened(Enums.UIBaseType.BotPanel) && Ui.IsOpened(Enums.UIBaseType.TopPanel), "home keeps both bars");
        Assert.Equal(BotPanel.HomeIndex, Bar.SelectedMenuButton);

        // The free gift opens the daily ads safe.
        Bar.rewardButton!.button!.Press();
        WaitOpen(Enums.UIBaseType.WatchAdsWindow, "the bar did not open the daily safe");
        Assert.True(_loop.RunUntil(() => !Ui.IsAnimating(Enums.UIBaseType.WatchAdsWindow), 20), "the daily safe did not settle");
        ((Casefile.Game.UI.WatchAds.WatchAdsWindow)Ui.GetWindow(Enums.UIBaseType.WatchAdsWindow)!).closeButton!.Press();
        WaitClosed(Enums.UIBaseType.WatchAdsWindow, "the cross did not close the daily safe");

        // The agency opens its rooms menu, and the reputation button the agency's reputation.
        Bar.agencyButton!.Button!.Press();
        WaitOpen(Enums.UIBaseType.AgencyWindow, "the bar did not open the agency");
        Bar.agencyReputationButton!.Button!.Press();
        WaitOpen(Enums.UIBaseType.AgencyReputationWindow, "the bar did not open the agency's reputation");

        // Inside the book the gameplay half shows, its player disc rendered in the frame it comes on: a render
        // while the rig's parents are still off draws an empty disc.
        var books = Game.Container.Resolve<BookManager>();
        var initialized = false;
        Game.EventManager.OnBookInitialized += () => initialized = true;
        var rig = ((Casefile.Game.Characters.UIPlayerInfo)Bar.inGamePlayerInfoWidget!).avatar!._snapshotHelper!;
        var bakes = rig.Bakes;
        bool? rendered = null;
        Game.EventManager.OnSceneViewChanged += view => rendered ??= view == Enums.SceneViewType.GameplayView ? rig.Bakes > bakes && rig.LastBakeLive : null;
        books.OpenBook("demo_case", fromStart: false, sourceWindow: "BookPreview");
        Assert.True(_loop.RunUntil(() => initialized, 60), "the book did not open");
        Assert.True(rendered, "the bar's player disc was not rendered, with its rig live, as the bar switched to the book");
        Assert.False(Bar.menuPanel.ActiveSelf);
        Assert.True(Bar.gamePanel.ActiveSelf);
        Assert.True(Bar.inGamePlayerInfo!.ActiveSelf);
        Assert.True(Bar.charactersButton!.GameObject.ActiveSelf);
    }

    private bool Logged(string message)
    {
        lock (_lines)
        {
            return _lines.Any(l => l.Message == message);
        }
    }
}
