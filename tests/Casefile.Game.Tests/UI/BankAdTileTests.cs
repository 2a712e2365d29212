/*
 * Covers the rewarded-ad tiles of the bank: how a wait is computed and written out, and what a
 * failed server check leaves behind. The countdown and ladder tests call static methods with plain
 * numbers. The crystal tile test builds a real tile on the main canvas of an offline game, presses
 * it and lets the ad and the check run their course. The game is made ready in the constructor, up
 * to a loaded bank ad.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.UI;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>The bank's crystal rewarded-ad tile: its wait, and a watched ad the server does not confirm.</summary>
public sealed class BankAdTileTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;

    /// <summary>
    /// The order matters: the config is in place before the reward manager starts, and the login
    /// comes before the wait for an ad. The tests then begin with an ad that can be shown.
    /// </summary>
    public BankAdTileTests()
    {
        _game = new SdkGame(_folder.Path, new SdkStandInSettings { AdShowSeconds = 1 });
        _game.StartWindows();
        Assert.True(_game.StartAccepted());
        _game.Configs.MainConfigData = new MainConfigData
        {
            Ads = new AdsData { Bank = [new BankRewardData { Id = "crystal", Count = 2, DelayInSeconds = 3600, Placement = "bank_crystal" }] },
        };
        var start = _game.Scene.Container.Resolve<RewardManager>().Start();
        // One step only: this runs the start sequence up to its first pause and leaves the rest
        // unrun.
        start.MoveNext();
        _game.Events.HandleGameStateLoaded(new GameState());
        _game.Plugins.OnAppServerUserLoginSuccess();
        Assert.True(_game.Host.RunUntil(() => _game.Plugins.IsAdAvailable(Enums.AdType.BankCryAd), 20), "no bank ad became ready");
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// A part of a second counts as a whole one: after 3,599,500 ms half a second is left, and the
    /// tile shows 00:00:01 and stays locked. At 3,600,000 ms nothing is left and it is ready. After
    /// 9,000,000 ms the result is far below zero, yet the text stops at 00:00:00.
    /// </summary>
    [Theory]
    [InlineData(3600, 0, "01:00:00", false)]
    [InlineData(3600, 1_000, "00:59:59", false)]
    [InlineData(3600, 3_599_500, "00:00:01", false)]
    [InlineData(3600, 3_600_000, "00:00:00", true)]
    [InlineData(3600, 9_000_000, "00:00:00", true)]
    public void TheWaitIsTheDelayLessTheTimeSinceItStarted(long delay, long sinceStartMs, string shown, bool ready)
    {
        // Any start time would do, since only the difference between the two times counts.
        const long start = 1_700_000_000_000;
        var seconds = UIBankItemRewardedAd.Cooldown(delay, start + sinceStartMs, start);

        Assert.Equal(shown, UIBankItemRewardedAd.Countdown(seconds));
        Assert.Equal(ready, seconds <= 0);
    }

    [Fact]
    public void AWatchedAdTheServerDoesNotConfirmGivesNoRewardAndStartsNoWait()
    {
        var rect = UiBuilder.Fill(_game.Scene.Container.Resolve<GameCanvases>().Main.RectTransform, "bank_ad");
        // The object is inactive while the tile gets its controls and its injected services, and
        // is switched on afterwards, so the tile never becomes active half built.
        rect.GameObject.SetActive(false);
        var tile = rect.GameObject.AddComponent<UIBankItemRewardedAd>();
        tile.showAdBtn = rect.GameObject.AddComponent<Button>();
        tile.itemCountTxt = UiBuilder.Text(UiBuilder.Fill(rect, "count"), string.Empty, 20, Color.White);
        tile.timerTxt = UiBuilder.Text(UiBuilder.Fill(rect, "timer"), string.Empty, 20, Color.White);
        _game.Scene.Container.InjectGameObject(rect.GameObject);
        rect.GameObject.SetActive(true);
        tile.SetData();
        var rewards = _game.Scene.Container.Resolve<RewardManager>();
        // Kept to compare with the value after the failed check: an unchanged start time means
        // that no wait was begun.
        var before = rewards.BankAdCrystalTimerStartTime;
        Assert.Equal("2", tile.itemCountTxt.Text);
        Assert.True(tile.IsRewardedAdAvailable);

        // Only the test's offline game: the check cannot reach a server and fails.
        tile.showAdBtn.Press();
        // Read straight after the press, before any frame has run, so the one-second ad cannot
        // have been counted yet.
        var viewed = _game.Plugins.RewardedViewed;
        Assert.True(_game.Host.RunUntil(() => _game.Plugins.RewardedViewed > viewed, 20), "the ad was not watched");
        // The state is compared only when the check has ended; earlier, an unchanged timer would
        // prove nothing.
        Assert.True(_game.Host.RunUntil(() => !tile.IsChecking, 20), "the check did not end");

        Assert.Equal(before, rewards.BankAdCrystalTimerStartTime);
        Assert.True(tile.IsRewardedAdAvailable);
        Assert.True(tile.showAdBtn.Interactable);
        Assert.False(_game.IsWindowOpen(Enums.UIBaseType.RewardPopUpWindow));
    }
}

/// <summary>The badges ad tile's rules: the ladder's end, its wait and the daily reset.</summary>
public sealed class BadgesAdTileRulesTests
{
    /// <summary>
    /// In the first row step 3 of 3 ends the ladder, so the line shows the daily 7200 seconds as
    /// 02:00:00 and ignores the 120. At step 1 the tile is free once its wait is over, or shows its
    /// own 90 seconds as 00:01:30. A ladder of length 0 counts as finished at step 0, so the last
    /// row shows the daily 60 seconds.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true, 120f, 7200f, false, "02:00:00")]
    [InlineData(1, 3, true, -1f, 7200f, true, "free")]
    [InlineData(1, 3, false, 90f, 7200f, false, "00:01:30")]
    [InlineData(0, 0, true, -1f, 60f, false, "00:01:00")]
    public void TheLadderAndItsWaitDecideTheTileAndItsLine(int step, int max, bool waitOver, float badgesLeft, float dailyLeft, bool available, string line)
    {
        Assert.Equal(available, UIBankEnergyRewardedAd.AvailableByTimer(step, max, waitOver));
        Assert.Equal(line, UIBankEnergyRewardedAd.LabelOf(step, max, badgesLeft, dailyLeft, "free"));
    }
}
