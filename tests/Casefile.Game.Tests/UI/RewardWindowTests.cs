/*
 * Tests the reward window against quest tables written directly into the quest manager, with no
 * server behind it. A test fills the tables first and then calls Open, since the window makes its
 * daily rows from what it finds on opening; later changes reach it through game events. The rows
 * are looked up by quest id and compared by label, button state and visibility. Countdowns move
 * when a test raises a second tick, while animations and layout need frames run on the host. The
 * last tests cover the total bar and the menu toggle that opens the window.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net.Wire;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>The reward window over hand-made quest tables: daily rows, quest rows, the total bar and the reset countdown.</summary>
public sealed class RewardWindowTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;

    public RewardWindowTests()
    {
        _game = new SdkGame(_folder.Path);
        _game.Scene.Container.Resolve<LocalizationPackage>().Import(LocalizationPackage.MenuSource, DemoContent.Read("localization/menu_localization.csv"), true);
        // The daily ads supply the fallback reward, the limit of 3 and the cool-down of 300 s used
        // below. Both entries have the same count and delay, so the expected texts do not depend
        // on which one a row takes.
        _game.Configs.MainConfigData = new MainConfigData
        {
            Ads = new AdsData
            {
                DailyAds = [new BankRewardData { Id = "crystal", Count = 3, DelayInSeconds = 300 }, new BankRewardData { Id = "key", Count = 3, DelayInSeconds = 300 }],
            },
        };
        _ui = _game.StartWindows();
    }

    private QuestManager Quests => _game.Scene.Container.Resolve<QuestManager>();

    private RewardManager Rewards => _game.Scene.Container.Resolve<RewardManager>();

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Two pairs of numbers are easy to mix up: progress and total go to the single task, while
    /// current and steps go to the quest itself, whose own total is filled from steps and not from
    /// the parameter called total.
    /// </summary>
    private static DailyQuestListResponse.DailyQuest Daily(string id, string state, int progress = 0, int total = 3, int current = 1, int steps = 3, string type = "make_free_choice", int sinceUpdated = 0, Dictionary<string, int>? reward = null) => new()
    {
        id = id,
        state = state,
        current = current,
        total = steps,
        points = 10,
        reward = reward,
        tasks = [new DailyQuestListResponse.DailyTask { type = type, progress = progress, total = total, sinceUpdated = sinceUpdated }],
    };

    /// <summary>
    /// Call this after the tables are filled, because a daily quest added later gets no row. It
    /// returns the window's content, where the rows are kept by quest id.
    /// </summary>
    private UIReward Open()
    {
        _ui.Show(Enums.UIBaseType.RewardWindow);
        _game.Host.RunFor(0.5, Frame);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.RewardWindow));
        return ((RewardWindow)_ui.GetWindow(Enums.UIBaseType.RewardWindow)!).UIReward;
    }

    /// <summary>
    /// The ad quest counts its task, 3 - 2 = 1 left, and puts the line on the name label. The other
    /// quest counts steps and includes the current one: step 2 of 3 leaves 2. The label not in use
    /// is hidden.
    /// </summary>
    [Theory]
    [InlineData(QuestManager.WatchAdsQuestId, 2, 3, 1, "1 left", true)]
    [InlineData("daily_choices", 2, 3, 2, "2 left", false)]
    public void TheCountLineShowsAdsLeftOnTheAdQuestAndStepsLeftElsewhere(string id, int progress, int total, int current, string text, bool onName)
    {
        Quests.DailyQuests[id] = Daily(id, QuestManager.StateInProgress, progress, total, current, steps: 3, reward: new() { ["crystal"] = 2 });
        var row = Open().DailyQuestItems[id];

        Assert.Equal(text, (onName ? row.nameTxt : row.availableTxt)!.Text);
        Assert.False((onName ? row.availableTxt : row.nameTxt)!.GameObject.ActiveSelf);
        Assert.Equal("x2", row.rewardItem!.countTxt!.Text);
    }

    [Fact]
    public void AQuestWithoutItsOwnRewardShowsTheDailyAdEntryAsPlainDigitsAndCollectsWithoutAFlight()
    {
        Quests.DailyQuests["plain"] = Daily("plain", QuestManager.StateReady, progress: 3);
        var row = Open().DailyQuestItems["plain"];

        // The count of 3 comes from the daily ads in the configuration. It is written without the
        // "x" that a quest's own reward gets.
        Assert.Equal("3", row.rewardItem!.countTxt!.Text);
        Assert.True(row.collectBtn!.Interactable);
        row.collectBtn.Press();

        // No reward id to fly: the collect is sent at once (and, with no server here, ends at once).
        Assert.False(row.IsCollecting);
        // The button stays off after the collect has ended, so a second press cannot send it
        // again.
        Assert.False(row.collectBtn.Interactable);
    }

    /// <summary>
    /// With 100 s gone of a 300 s cool-down, 200 s remain, shown as 00:03:20. A value of -1 means
    /// that no cool-down is running. In the last row three ads have been watched, which meets the
    /// configured count of 3 and blocks the button although the task's total is 5.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true, "Watch")]
    [InlineData(100, 0, false, "00:03:20")]
    [InlineData(-1, 3, false, "Watch")]
    public void TheWatchButtonFollowsTheCoolDownAndTheDaysCount(int sinceUpdated, int watched, bool pressable, string label)
    {
        Quests.DailyQuests["ads"] = Daily("ads", QuestManager.StateInProgress, progress: watched, total: 5, type: DailyQuestItem.WatchAdTaskType, sinceUpdated: sinceUpdated);
        var row = Open().DailyQuestItems["ads"];

        Assert.True(row.watchBtn!.GameObject.ActiveSelf);
        Assert.False(row.collectBtn!.GameObject.ActiveSelf);
        Assert.Equal(pressable, row.watchBtn.Interactable);
        Assert.Equal(label, row.watchBtnTxt!.Text);
        // Only the row with a cool-down shows a time; one tick must take one second off it.
        if (label.Contains(':', StringComparison.Ordinal))
        {
            _game.Events.HandleSecondTick(1f);
            Assert.Equal("00:03:19", row.watchBtnTxt.Text);
        }
    }

    [Fact]
    public void AnIdleQuestCountsDownToItsStartAndOneWithNothingToWaitForStartsNoCountdown()
    {
        var waiting = Daily("waiting", QuestManager.StateIdle);
        // 65 seconds are shown as 00:01:05. The second quest leaves tillStart unset, so it keeps
        // the plain "Collect" label and starts no countdown.
        waiting.tillStart = 65;
        Quests.DailyQuests["waiting"] = waiting;
        Quests.DailyQuests["now"] = Daily("now", QuestManager.StateIdle);
        var content = Open();

        Assert.Equal("00:01:05", content.DailyQuestItems["waiting"].collectBtnTxt!.Text);
        Assert.True(content.DailyQuestItems["waiting"].IsCountingDown);
        Assert.Equal("Collect", content.DailyQuestItems["now"].collectBtnTxt!.Text);
        Assert.False(content.DailyQuestItems["now"].IsCountingDown);
    }

    [Fact]
    public void QuestRowsFollowTheListALadderIsOneRowAndALaterDailyQuestGetsNoRow()
    {
        Quests.DailyQuests["first"] = Daily("first", QuestManager.StateInProgress);
        // Makes one step of an achievement ladder; steps belong together through the "group"
        // attribute, which both the quest and its task carry.
        QuestListResponse.Quest Member(string id, string state) => new()
        {
            id = id,
            state = state,
            achievement = true,
            attributes = new() { ["group"] = "reader" },
            tasks = [new QuestListResponse.Task { total = 1, attributes = new() { ["group"] = "reader", ["star"] = "1", ["totalStars"] = "2" } }],
        };
        var ladder = new List<QuestListResponse.Quest> { Member("a", QuestManager.StateCompleted), Member("b", QuestManager.StateInProgress) };
        Quests.Quests["a"] = ladder[0];
        Quests.Quests["b"] = ladder[1];
        Quests.Quests["timed"] = new QuestListResponse.Quest { id = "timed", state = QuestManager.StateInProgress, durationMillis = 60_000, tasks = [new QuestListResponse.Task { total = 2 }] };
        // The grouping is filled in by hand here along with the quest table, and holds the same
        // two records.
        Quests.GroupedAchievements["reader"] = ladder;
        var content = Open();

        // The two ladder members share one row, kept under the id of the first, "a", even though
        // that one is completed and "b" is running. The keys are sorted because their order is not
        // under test.
        Assert.Equal(["a", "timed"], content.QuestItems.Keys.Order());
        Assert.True(content.achievementHeader!.ActiveSelf);
        Assert.True(content.dailyQuestSeparator!.ActiveSelf);

        Quests.Quests.Remove("timed");
        Quests.DailyQuests["later"] = Daily("later", QuestManager.StateInProgress);
        // Both lists are announced as changed. The quest rows follow and lose "timed", and the
        // separator goes with it, but the daily rows stay as they were built on opening.
        _game.Events.HandleQuestListUpdated();
        _game.Events.HandleDailyQuestListUpdated();

        Assert.Equal(["a"], content.QuestItems.Keys);
        Assert.False(content.dailyQuestSeparator.ActiveSelf);
        Assert.Equal(["first"], content.DailyQuestItems.Keys);
    }

    // A list longer than its view, scrolled to its end: the last quest's timer line stands whole inside the
    // row and the view, clear of the edge that cuts the list.
    [Fact]
    public void ScrolledToTheEndTheLastQuestsTimerLineIsWholeInsideTheList()
    {
        _game.Scene.Container.Resolve<LocalizationPackage>().CurrentLanguage = "Russian";
        // Eight daily rows stand above the timed quest and make the list long enough to need
        // scrolling.
        for (var i = 0; i < 8; i++)
        {
            Quests.DailyQuests["daily_" + i] = Daily("daily_" + i, QuestManager.StateInProgress);
        }

        Quests.Quests["timed"] = new QuestListResponse.Quest { id = "timed", state = QuestManager.StateInProgress, durationMillis = 3_600_000, tasks = [new QuestListResponse.Task { total = 2 }] };
        var content = Open();
        var window = (RewardWindow)_ui.GetWindow(Enums.UIBaseType.RewardWindow)!;
        var scroll = window.GameObject.GetComponentsInChildren<Casefile.Platform.UI.ScrollRect>(true).Single();
        // Zero is the lower end of the list. The frames after it let the scroll position and the
        // layout settle before rectangles are measured.
        scroll.VerticalNormalizedPosition = 0;
        _game.Host.RunFor(0.2, Frame);

        var row = content.QuestItems["timed"];
        var view = ((Casefile.Platform.UI.RectTransform)scroll.Transform).WorldRect();
        Assert.True(row.timerPanel!.ActiveSelf);
        foreach (var label in new[] { row.timerHeaderTxt!, row.timerValueTxt! })
        {
            var box = label.RectTransform.WorldRect();
            // An empty label could pass the rectangle checks below without proving anything.
            Assert.False(string.IsNullOrEmpty(label.Text));
            Assert.True(box.YMin >= ((Casefile.Platform.UI.RectTransform)row.Transform).WorldRect().YMin, "the timer line runs out of its row: " + label.Text);
            // The lower edge must clear the view by at least 8 units, while the upper edge only
            // has to stay inside it.
            Assert.True(box.YMin >= view.YMin + 8 && box.YMax <= view.YMax, $"the timer line \"{label.Text}\" is cut by the list's edge: {box} in {view}");
        }
    }

    [Fact]
    public void TheResetCountdownShowsTheTimeLeftAndOnceItRunsOutEmptiesAndRaisesTheResetOnce()
    {
        var content = Open();
        var resets = 0;
        _game.Events.OnGlobalTimerReset += () => resets++;
        // The timer runs on the device clock here; the spare 999 ms keep the shown second while the tick is reached.
        Rewards.SetRewardTimes(3_725_999, 0, 0, 0);
        _game.Events.HandleSecondTick(1f);
        Assert.Equal("New tasks in 01:02:05", content.countdownTxt!.Text);

        // A negative time counts as run out. Two ticks follow to show that the second one does not
        // raise the reset again.
        Rewards.SetRewardTimes(-1, 0, 0, 0);
        _game.Events.HandleSecondTick(1f);
        _game.Events.HandleSecondTick(1f);

        Assert.Equal(string.Empty, content.countdownTxt.Text);
        Assert.Equal(1, resets);
    }

    /// <summary>
    /// Each quest is worth 10 points against a total of 20, so one finished gives 50% and two give
    /// the full bar with "Collect". A total the server has already rewarded reads "Done", cannot be
    /// pressed and hides its reward. The third row sets only the local flag with nothing finished,
    /// and opening must clear it.
    /// </summary>
    [Theory]
    [InlineData(2, false, false, "Collect", true, 1f)]
    [InlineData(2, true, false, "Done", false, 0f)]
    [InlineData(0, false, true, "0%", false, 1f)]
    [InlineData(1, false, false, "50%", false, 1f)]
    public void TheTotalBarShowsTheDaysShareAndCollectsTheTotalOnceAtTheTop(int finished, bool serverRewarded, bool locallyRewarded, string label, bool pressable, float rewardAlpha)
    {
        var lists = _game.Scene.Container.Resolve<Casefile.Game.Net.NetworkManager>().Lists;
        lists.TotalPoints = 20;
        lists.TotalRewards = new() { ["crystal"] = 3 };
        lists.TotalRewarded = serverRewarded;
        Quests.LocalTotalRewarded = locallyRewarded;
        for (var i = 0; i < 2; i++)
        {
            Quests.DailyQuests["q" + i] = Daily("q" + i, i < finished ? QuestManager.StateCompleted : QuestManager.StateInProgress, current: i < finished ? 2 : 1);
        }

        // The bar is taken from the loaded window before it is shown, so the search has to include
        // inactive objects.
        var bar = ((RewardWindow)_ui.LoadWindow(Enums.UIBaseType.RewardWindow).Value!).GameObject.GetComponentsInChildren<UIDailyProgressBar>(true).Single();
        Open();

        // A device that remembered yesterday's collect starts the new day afresh.
        Assert.False(Quests.LocalTotalRewarded);
        Assert.Equal(label, bar.percentage!.Text);
        Assert.Equal(pressable, bar.collectButton!.Interactable);
        Assert.Equal(rewardAlpha, bar.rewardContainer!.Alpha);
        Assert.Equal("x 3", bar.rewardCount!.Text);
    }

    [Fact]
    public void ABarMovedBelowWhatItShowsEndsAtTheNewShareWithoutCountingUp()
    {
        var bar = ((RewardWindow)_ui.LoadWindow(Enums.UIBaseType.RewardWindow).Value!).GameObject.GetComponentsInChildren<UIDailyProgressBar>(true).Single();
        Open();
        // Sets the shown fill directly, so the new value of 0.2 lies below it and the bar has to
        // go down.
        bar.fillImage!.FillAmount = 0.5f;

        bar.SetValue(0.2f);
        // Two seconds are given for any movement to end; the fill is then compared to three
        // decimals.
        _game.Host.RunFor(2, Frame);

        Assert.Equal("20%", bar.percentage!.Text);
        Assert.Equal(0.2f, bar.fillImage.FillAmount, 3);
    }

    [Fact]
    public void TheMenuTogglesLookFollowsTheWindowOpenedByItAndClosedAnotherWay()
    {
        _ui.Show(Enums.UIBaseType.BotPanel);
        _game.Host.RunFor(0.5, Frame);
        var button = ((BotPanel)_ui.GetWindow(Enums.UIBaseType.BotPanel)!).rewardMenuButton!;
        // The names run against the meaning here: the active container is the look while the
        // window is closed, the disabled one the look while it is open.
        var (closed, open) = (button.looks!.activeStateContainer!, button.looks.disabledStateContainer!);
        Assert.Equal((true, false), (closed.ActiveSelf, open.ActiveSelf));

        // Switching the toggle is what opens the window; the frames after it let the window open
        // and the look change.
        button.toggle!.IsOn = true;
        _game.Host.RunFor(0.5, Frame);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.RewardWindow));
        Assert.Equal((false, true), (closed.ActiveSelf, open.ActiveSelf));

        // Closed by its own cross, the window turns the toggle and its look back off.
        _ui.Hide(Enums.UIBaseType.RewardWindow);
        _game.Host.RunFor(0.5, Frame);
        Assert.False(button.toggle.IsOn);
        Assert.Equal((true, false), (closed.ActiveSelf, open.ActiveSelf));
    }
}
