/*
 * Checks the daily ads safe at two levels. The rule tests hand quests and ad lists straight to
 * WatchAdsRules, with no game running. The window tests start a game, put a quest into the quest
 * manager's dictionary, open the window on it and run the host until a condition holds or the
 * given limit is used up. Both levels build their quests with one helper, and the window tests get
 * their ad list from a shared constructor. No server answers, so the ad check and the collect end
 * in refusal.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net.Wire;
using Casefile.Game.Sdk;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>What the daily ads safe reads from its quest and the daily-ad list.</summary>
public sealed class WatchAdsRulesTests
{
    /// <summary>
    /// Progress indexes this list: 0 gives softcurrency, 1 crystal, 2 badges, 3 energy. After 30
    /// seconds a wait of 60 can come from the 90-second badges ad but not from its neighbours,
    /// which would leave 30 or 90.
    /// </summary>
    private static readonly BankRewardData[] FourAds =
    [
        new() { Id = "softcurrency", Count = 10, DelayInSeconds = 60 },
        new() { Id = "crystal", Count = 1, DelayInSeconds = 60 },
        new() { Id = "badges", Count = 1, DelayInSeconds = 90 },
        new() { Id = "energy", Count = 2, DelayInSeconds = 120 },
    ];

    /// <summary>
    /// A sinceUpdated of -1, the default, means no wait. The total argument is the task's number of
    /// ads; the quest's own total stays 1, even for a row with current 2. Without a reward argument
    /// the safe holds five crystal.
    /// </summary>
    internal static DailyQuestListResponse.DailyQuest Quest(string state, int progress, int total = 5, int current = 1, int sinceUpdated = -1, Dictionary<string, int>? reward = null) => new()
    {
        id = QuestManager.WatchAdsQuestId, state = state, current = current, total = 1,
        tasks = [new DailyQuestListResponse.DailyTask { progress = progress, total = total, sinceUpdated = sinceUpdated }],
        reward = reward ?? new Dictionary<string, int> { ["crystal"] = 5 },
    };

    /// <summary>
    /// The step is (current - 1) * total + progress, so the first row gives (2 - 1) * 5 + 3 = 8.
    /// The ad follows progress and not the step: 8 would wrap to index 0 in a list of four, yet
    /// energy sits at index 3.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 3, -1, 8, "energy", 0)]
    [InlineData(5, 1, 0, -1, 0, "softcurrency", 0)]
    [InlineData(5, 1, 2, 30, 2, "badges", 60)]
    [InlineData(5, 1, 1, 75, 1, "crystal", -15)]
    public void TheStepTheAdAndTheWaitComeFromTheTaskAndTheList(int total, int current, int progress, int sinceUpdated, int step, string ad, long wait)
    {
        var quest = Quest("inProgress", progress, total, current, sinceUpdated);

        Assert.Equal(step, WatchAdsRules.CurrentStep(quest));
        Assert.Equal(ad, WatchAdsRules.AdReward(quest, FourAds)!.Id);
        // The wait is the ad's delay less sinceUpdated: 90 - 30 = 60 for badges. For crystal 60 -
        // 75 = -15, so an elapsed wait comes back negative and is not cut to zero. A sinceUpdated
        // of -1 gives 0, not 61.
        Assert.Equal(wait, WatchAdsRules.RemainingWatchTime(quest, FourAds));
        // A list that is null gives no ad and no wait instead of throwing.
        Assert.Null(WatchAdsRules.AdReward(quest, null));
        Assert.Equal(0, WatchAdsRules.RemainingWatchTime(quest, null));
    }

    [Fact]
    public void TheButtonShowsTheSafesSmallestRewardOnceReadyAndCrystalAsItsPlainSprite()
    {
        // Once the quest is ready the lowest count wins: badges with 2 beat crystal with 5,
        // although crystal was added first.
        Assert.Equal("badges", WatchAdsRules.NotificationRewardId(Quest("ready", 5, reward: new() { ["crystal"] = 5, ["badges"] = 2 }), FourAds));
        Assert.Equal("crystal_normal", WatchAdsRules.NotificationRewardId(Quest("ready", 5, reward: new() { ["crystal"] = 5 }), FourAds));
        // A quest still in progress takes the name from the ad at its progress, here index 1, and
        // crystal gets the same sprite name there.
        Assert.Equal("crystal_normal", WatchAdsRules.NotificationRewardId(Quest("inProgress", 1), FourAds));
        Assert.Null(WatchAdsRules.NotificationRewardId(null, FourAds));
    }

    [Theory]
    [InlineData(0L, "00:00:00")]
    [InlineData(86_399_000L, "00:00:01")]
    [InlineData(86_400_000L + 3_600_000L, "23:00:00")]
    public void TheCollectedSafeCountsDownToTheUtcDaysEnd(long nowMs, string shown)
    {
        // Row two leaves 86,400 - 86,399 = 1 second; row three is one hour into the second day and
        // leaves 23. At exactly midnight a whole day may come back, which the next line folds to
        // zero before formatting.
        var seconds = WatchAdsRules.SecondsToDailyReset(nowMs);
        Assert.Equal(shown, WatchAdsRules.Clock(seconds == 86_400 ? 0 : seconds));
    }
}

/// <summary>The daily ads window and a bottom-bar button on a quest set by hand, with no server behind them.</summary>
public sealed class WatchAdsWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;
    private readonly QuestManager _quests;

    public WatchAdsWindowTests()
    {
        _game = new SdkGame(_folder.Path, new SdkStandInSettings { AdShowSeconds = 1 });
        _ui = _game.StartWindows();
        Assert.True(_game.StartAccepted());
        // Five ads match the five steps of the helper's task. Their counts run from 10 to 14, so a
        // reward text tells which ad it came from.
        _game.Configs.MainConfigData = new MainConfigData
        {
            Ads = new AdsData
            {
                DailyAds = Enumerable.Range(0, 5).Select(i => new BankRewardData { Id = "softcurrency", Count = 10 + i, DelayInSeconds = 60, Placement = "daily_" + i }).ToArray(),
            },
        };
        ShopWorld.LoadState(_game);
        _quests = _game.Scene.Container.Resolve<QuestManager>();
    }

    public void Dispose()
    {
        // The game was built on the folder's path, so it is disposed before the folder.
        _game.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void AQuestThatNeverMovedLetsTheWatchStartAtOnceAndAFailedAdHandsItBack()
    {
        var window = Open(WatchAdsRulesTests.Quest("inProgress", 0));
        Assert.True(window.WatchAvailableByState);
        Assert.False(window.IsCountingDown);
        // Progress 0 picks the first ad, whose count is 10 + 0.
        Assert.Equal("+10", window.currencyItems[0].countTxt!.Text);
        Assert.Equal([false, false, false, false, false], window.progressItems.Select(p => p.pass!.ActiveSelf));

        // No ad is loaded before the sign-in: the ad cannot show and the button comes back.
        window.WatchAvailableByAds = true;
        window.OnWatchBtn();
        Assert.True(_game.Host.RunUntil(() => !window.IsWatching, 20), "the failed ad did not end");
        Assert.True(window.WatchAvailableByState);
        Assert.True(window.watchButton!.Interactable);
    }

    [Fact]
    public void AWatchedAdWhoseCheckIsFinallyRefusedUnlocksWatchingAgain()
    {
        // Ads load after this sign-in call; without it the wait for a daily ad would run to its
        // limit.
        _game.Plugins.OnAppServerUserLoginSuccess();
        Assert.True(_game.Host.RunUntil(() => _game.Plugins.IsAdAvailable(Enums.AdType.DailyAd), 20), "no daily ad became ready");
        // 600 seconds have passed against a delay of 60, so no wait is left. Progress 2 marks the
        // first two steps as passed.
        var window = Open(WatchAdsRulesTests.Quest("inProgress", 2, sinceUpdated: 600));
        Assert.Equal([true, true, false, false, false], window.progressItems.Select(p => p.pass!.ActiveSelf));
        Assert.True(_game.Host.RunUntil(() => window.watchButton!.Interactable, 20), "the watch button did not come on");
        // Read before the tap, so the later comparison detects this ad's view and not an earlier
        // one.
        var viewed = _game.Plugins.RewardedViewed;

        window.OnWatchBtn();
        Assert.True(window.IsWatching);
        Assert.False(window.watchButton!.Interactable);
        Assert.True(_game.Host.RunUntil(() => _game.Plugins.RewardedViewed > viewed, 20), "the ad was not watched");
        // Both conditions are needed: a cleared IsWatching with a dead button would still keep the
        // player from watching.
        Assert.True(_game.Host.RunUntil(() => !window.IsWatching && window.watchButton.Interactable, 60), "watching stayed locked after a refused check");
        Assert.False(_game.IsWindowOpen(Enums.UIBaseType.RewardPopUpWindow));
    }

    [Fact]
    public void AWaitCountsDownInTheWindowAndTheBottomButton()
    {
        var button = Button();
        // Progress 1 picks an ad with a 60-second delay, so 60 - 20 = 40 seconds remain.
        var window = Open(WatchAdsRulesTests.Quest("inProgress", 1, sinceUpdated: 20));
        button.UpdateDailyState();
        Assert.True(_game.Host.RunUntil(() => window.IsCountingDown && button.countdownTxt!.GameObject.ActiveSelf && button.countdownTxt.Text == window.WatchTimer, 20), "the bottom button did not follow the wait");
        // Frames have run since the quest was set, so the pattern accepts 40 down to 30.
        Assert.Matches("^00:00:(40|3[0-9])$", window.WatchTimer);
        Assert.False(window.watchButton!.Interactable);
        Assert.False(button.free!.ActiveSelf);
        // A waiting button loses its free mark but can still be pressed, unlike the button of a
        // completed quest.
        Assert.True(button.button!.Interactable);
    }

    [Fact]
    public void AReadySafeShowsItsRewardsAndAFailedCollectDoesNotLeaveItCollecting()
    {
        var window = Open(WatchAdsRulesTests.Quest("ready", 5, reward: new() { ["crystal"] = 5, ["badges"] = 2, ["outfit_hat"] = 1 }));
        Assert.True(window.safeOpen!.ActiveSelf && !window.safeLock!.ActiveSelf);
        Assert.All(window.progressItems, p => Assert.True(p.complete!.ActiveSelf));
        // The outfit is left out of the listed rewards and shows through its own item, so three
        // rewards give two entries.
        Assert.Equal(["crystal", "badges"], window.SafeRewards.Select(r => r.Id));
        Assert.True(window.outfitCurrencyItem!.ActiveSelf);
        Assert.True(window.watchButton!.Interactable);

        // The same tap handler that starts an ad collects the safe when the quest is ready.
        window.OnWatchBtn();
        Assert.True(window.IsCollecting);
        Assert.True(_game.Host.RunUntil(() => _game.IsWindowOpen(Enums.UIBaseType.RewardPopUpWindow) && !_game.IsWindowOpen(Enums.UIBaseType.WatchAdsWindow), 20), "the safe's reward did not show");
        _ui.Hide(Enums.UIBaseType.RewardPopUpWindow);

        // Offline the collect is refused; the next tap must still work.
        Assert.True(_game.Host.RunUntil(() => !window.IsCollecting, 60), "a failed collect left the safe collecting");
    }

    [Fact]
    public void ACompletedQuestClosesTheWindowAndTheBottomButtonCountsDownToTheResetDisabled()
    {
        var button = Button();
        var window = Open(WatchAdsRulesTests.Quest("inProgress", 3, sinceUpdated: -1));

        // The stored quest is replaced, not edited, so a quest object kept from opening time would
        // still say inProgress.
        _quests.DailyQuests[QuestManager.WatchAdsQuestId] = WatchAdsRulesTests.Quest("completed", 5);
        _game.Events.HandleDailyQuestListUpdated();
        button.UpdateDailyState();

        Assert.True(_game.Host.RunUntil(() => !_game.IsWindowOpen(Enums.UIBaseType.WatchAdsWindow), 20), "the completed quest left the window open");
        // Eight characters is the length of hh:mm:ss; checking the length keeps the test
        // independent of the time of day.
        Assert.True(_game.Host.RunUntil(() => button.countdownTxt!.Text.Length == 8, 20), "the reset countdown did not show");
        Assert.True(button.countdownTxt!.GameObject.ActiveSelf);
        Assert.False(button.free!.ActiveSelf);
        Assert.False(button.button!.Interactable);
        Assert.False(window.IsOpened());
    }

    /// <summary>
    /// Stores the quest, shows the window, waits out its animation and then raises the list-updated
    /// event, so the caller gets a settled window that has been told about its quest.
    /// </summary>
    private WatchAdsWindow Open(DailyQuestListResponse.DailyQuest quest)
    {
        _quests.DailyQuests[QuestManager.WatchAdsQuestId] = quest;
        _ui.SetData(Enums.UIBaseType.WatchAdsWindow, null);
        var shown = _ui.Show(Enums.UIBaseType.WatchAdsWindow);
        Assert.True(_game.Host.RunUntil(() => _game.IsWindowOpen(Enums.UIBaseType.WatchAdsWindow) && !_ui.IsAnimating(Enums.UIBaseType.WatchAdsWindow), 20), "the daily safe did not open");
        _game.Events.HandleDailyQuestListUpdated();
        return (WatchAdsWindow)_ui.GetWindow(Enums.UIBaseType.WatchAdsWindow)!;
    }

    private WatchAdsWindowButton Button()
    {
        var cell = UiBuilder.At(_game.Scene.Container.Resolve<GameCanvases>().Main.RectTransform, "watch_ads", new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(120, 120));
        // The cell is off while the button is added, given its parts and injected. It is switched
        // on last, so the component first becomes active with its fields filled.
        cell.GameObject.SetActive(false);
        var button = cell.GameObject.AddComponent<WatchAdsWindowButton>();
        button.button = cell.GameObject.AddComponent<Button>();
        button.free = UiBuilder.Fill(cell, "free").GameObject;
        button.countdownTxt = UiBuilder.Text(UiBuilder.Fill(cell, "countdown"), string.Empty, 20, Color.White);
        _game.Scene.Container.InjectGameObject(cell.GameObject);
        cell.GameObject.SetActive(true);
        return button;
    }
}
