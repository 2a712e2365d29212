/*
 * Checks the video offered at a chapter's end, from the developer's end command to the chapter-end
 * or rate-us window. One test watches the video and follows its reward from the pop-up to the
 * coins the server granted. The other declines twice, meets the interstitial notice and taps its
 * button twice in a row, counting calls in the local ads and analytics services. Both go through
 * ReachTheEndAdOffer, which takes the chapter's own reward first and returns the offer once its
 * watch button can be tapped.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Game.UI;

namespace Casefile.Window.Tests;

public sealed partial class GameWindowTests
{
    [WindowFact]
    public void At_the_chapters_end_the_offered_video_is_watched_checked_and_rewarded_and_only_then_the_chapter_end_goes_on()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: true);
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        var (_, ui, reading) = StartChapterOne(run);
        var inventory = game.Container.Resolve<InventoryManager>();
        var ads = (LocalAdsMediation)game.Container.Resolve<PluginsManager>().Services!.Ads;
        var offer = ReachTheEndAdOffer(run, reading, ui);
        Assert.Equal("20", offer.rewardItem!.countTxt!.Text);
        Assert.Equal("Chapter bonus", offer.mainWindow!.GetComponentsInChildren<Casefile.Platform.UI.Label>(true).First().Text);
        Capture(loop, screen, "end_ad_offer");

        // The placeholder video plays; the server confirms it and the reward shows.
        var coins = inventory.Count("softcurrency");
        TapStill(run, offer.watchBtn!);
        Assert.True(loop.RunUntil(() => ads.CurrentAd is not null, 20), "the placeholder video did not play");
        // The wait covers both the playing and the server's confirmation. On failure the message
        // adds the offer's error line and the last log lines, which tells a refused video from a
        // slow one.
        Assert.True(
            loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) && !ui.IsAnimating(Enums.UIBaseType.RewardPopUpWindow), 40),
            "the video's reward did not show; the error line " + (offer.errorPanel!.ActiveSelf ? "shows" : "does not show") + "; "
            + string.Join(" | ", run.Log.Lines.Select(l => l.Message).TakeLast(12)));
        var reward = ((RewardPopUp)ui.GetWindow(Enums.UIBaseType.RewardPopUpWindow)!).UIRewardPopUp;
        Assert.Equal(("softcurrency", 20), (reward.Data[0].Id, reward.Data[0].Count));
        Capture(loop, screen, "end_ad_reward");

        // The chapter end waits for the reward to be taken.
        loop.RunUntil(() => false, 1.5);
        // The wait above has a condition that is never true and so runs its full time, giving a
        // chapter end that did not hold back the chance to open.
        Assert.False(ui.IsOpened(Enums.UIBaseType.ChapterEndWindow) || ui.IsOpened(Enums.UIBaseType.RateUsWindow), "the chapter end went on under the reward");
        TapStill(run, reward.backBtn!);
        // Either window proves that the chapter end went on, as the rate-us window may be the one
        // that shows.
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.ChapterEndWindow) || ui.IsOpened(Enums.UIBaseType.RateUsWindow), 30), "the chapter end did not go on after the reward");
        // Having watched the offered video, the player must not meet the interstitial notice as
        // well.
        Assert.False(ui.IsOpened(Enums.UIBaseType.WatchInterstitialAdWindow));

        // The server paid the video: the next profile read brings the coins.
        var read = game.Container.Resolve<Casefile.Game.Net.NetworkManager>().AppProfileGetRequest();
        // The reward pop-up alone does not prove the payment, so the count is compared after a
        // fresh profile read. With 100 coins before the video, 119 keeps the wait going and 120
        // ends it.
        Assert.True(loop.RunUntil(() => read.State != Casefile.Platform.Promises.PromiseState.Pending && inventory.Count("softcurrency") >= coins + 20, 20), "the server did not grant the video's reward");
        Assert.Empty(run.Log.Offenders());
        loop.Quit();
    }

    [WindowFact]
    public void Declining_the_chapter_end_video_twice_in_Russian_shows_the_interstitial_notice_whose_double_tap_plays_one_ad_and_the_chapter_end_goes_on_once()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: true, language: "Russian");
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        var (_, ui, reading) = StartChapterOne(run);
        var inventory = game.Container.Resolve<InventoryManager>();
        var ads = (LocalAdsMediation)game.Container.Resolve<PluginsManager>().Services!.Ads;

        // The welcome gift put this player in the interstitial group, and the server counts no payment; the
        // player has finished chapters of two other books before this one.
        Assert.True(loop.RunUntil(() => inventory.Count(IncomeAcceptWindow.InterstitialTestItem) == 1, 20), "the welcome gift did not put the player in the interstitial group");
        // A negative value is how the inventory shows that no payment is known.
        Assert.True(inventory.sinceLastPayment < 0, "the server should report a player who never paid");
        inventory.PutChapterComplete("winter_special", "ch_1", false);
        inventory.PutChapterComplete("night_ferry", "ch_1", false);
        var endWindows = 0;
        // Subscribed before the end is reached, so that no opening is missed. It counts show
        // events, which also catches a window opened twice in a row.
        game.EventManager.OnUiShow += type => endWindows += type == Enums.UIBaseType.ChapterEndWindow ? 1 : 0;

        var offer = ReachTheEndAdOffer(run, reading, ui);
        // The first refusal only brings up the confirmation inside the same window; the offer is
        // given up by the second, on the confirmation's own close button.
        TapStill(run, offer.closeButton!);
        Assert.True(loop.RunUntil(() => offer.popup!.ActiveSelf && offer.popupCloseButton!.IsInteractable(), 20), "the confirmation did not ask");
        Assert.Equal("Отказаться от бонуса?", offer.popupHeaderTxt!.Text);
        Capture(loop, screen, "end_ad_confirm_ru");

        TapStill(run, offer.popupCloseButton!);

        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.WatchInterstitialAdWindow) && !ui.IsAnimating(Enums.UIBaseType.WatchInterstitialAdWindow), 20), "the interstitial notice did not show");
        var notice = (WatchInterstitialAdWindow)ui.GetWindow(Enums.UIBaseType.WatchInterstitialAdWindow)!;
        Assert.Equal("Небольшая пауза", notice._headerTxt!.Text);
        Capture(loop, screen, "interstitial_notice_ru");
        // The chapter end has to wait behind the notice, so its window must not have been shown
        // yet.
        Assert.Equal(0, endWindows);

        // Two quick taps: one profile read (each read reports the player's test group, and nothing else reads the
        // profile while the notice waits), then one ad.
        var shows = 0;
        var reads = 0;
        ads.Calls.Appended += (call, _) => shows += call == "ShowInterstitial" ? 1 : 0;
        var analytics = (LocalProductAnalytics)game.Container.Resolve<PluginsManager>().Services!.ProductAnalytics;
        // A profile read is recognised by the user properties it reports with an AbTest entry.
        // Those sent once the ad has been shown are left out, so reads belonging to the chapter
        // end that follows do not raise the count.
        analytics.Calls.Appended += (call, line) => reads += call == "SetUserProperties" && shows == 0 && line["args"]?["properties"]?["AbTest"] is not null ? 1 : 0;
        // The point is worked out once, before the first click, so both clicks hit the same place
        // whatever the first does to the button.
        var at = Rect(notice._confirmButton!).Center;
        Click(screen, loop, at);
        Click(screen, loop, at);
        Assert.True(loop.RunUntil(() => shows > 0, 20), "the interstitial did not play");
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.WatchInterstitialAdWindow) && (ui.IsOpened(Enums.UIBaseType.ChapterEndWindow) || ui.IsOpened(Enums.UIBaseType.RateUsWindow)), 40), "the chapter end did not go on after the interstitial");
        // Runs on for its whole time, so that a late second read or ad would still be counted.
        loop.RunUntil(() => false, 2);
        // If the second tap were handled too, one of these counts would reach 2.
        Assert.Equal((1, 1), (reads, shows));
        // Zero is allowed, because the wait above also accepts the rate-us window in place of the
        // chapter end.
        Assert.True(endWindows <= 1, "the chapter-end window was shown more than once");
        Assert.Empty(run.Log.Offenders());
        loop.Quit();
    }

    // The developer's end runs the chapter's end as its last command does; its reward is taken and the video offered.
    private static WatchEndAdWindow ReachTheEndAdOffer(WindowRun run, Casefile.Game.Story.Commands.BookHelper reading, UIManager ui)
    {
        var loop = run.Loop;
        // The command is itself the condition: it is tried again at each check until it returns
        // true.
        Assert.True(loop.RunUntil(reading._on_end_cmd, 20), "the developer's end was not taken");
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) && !ui.IsAnimating(Enums.UIBaseType.RewardPopUpWindow), 40), "the chapter's reward did not show");
        var chapterReward = ((RewardPopUp)ui.GetWindow(Enums.UIBaseType.RewardPopUpWindow)!).UIRewardPopUp;
        // The chapter's reward has to be dismissed before the video offer is waited for.
        TapStill(run, chapterReward.backBtn!);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.WatchEndAdsWindow) && !ui.IsAnimating(Enums.UIBaseType.WatchEndAdsWindow), 30), "the chapter-end video was not offered");
        var offer = (WatchEndAdWindow)ui.GetWindow(Enums.UIBaseType.WatchEndAdsWindow)!;
        Assert.True(loop.RunUntil(() => offer.watchBtn!.IsInteractable(), 20), "the watch button did not wake");
        return offer;
    }
}
