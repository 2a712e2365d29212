/*
 * Plays the daily safe through the real window against the embedded server, from the menu bar's
 * gift button to the collected reward. Each of five passes taps the watch button, puts away the
 * reward pop-up and waits for the quest's progress to rise by one; the first four also wait for
 * the countdown to show in the window and on the bar. The passes share one window and one quest,
 * so they only work in order, and the collect step needs all five counted. ClosePopUp clears the
 * reward pop-up after each view and after the collect.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.UI;

namespace Casefile.Window.Tests;

public sealed partial class GameWindowTests
{
    [WindowFact(Minutes = 2)]
    public void The_free_gift_button_opens_the_daily_safe_whose_five_placeholder_ads_the_server_counts_one_by_one_until_the_open_safe_is_collected()
    {
        // With firstLaunch false, Start stores the first-launch preference before the session
        // begins, so start-up ends on the menu, where the gift button is, and not in a book.
        using var run = WindowRun.Start(_dataDir, firstLaunch: false);
        var (screen, loop, game, ui) = (run.Screen, run.Loop, run.Game, SettleMenu(run));
        var quests = game.Container.Resolve<QuestManager>();
        var inventory = game.Container.Resolve<InventoryManager>();
        var bar = (BotPanel)ui.GetWindow(Enums.UIBaseType.BotPanel)!;
        var gift = bar.rewardButton!;
        Assert.True(loop.RunUntil(() => gift.AdState == "inProgress" && gift.free!.ActiveSelf, 30), "the free gift button did not offer an ad: " + gift.AdState);
        TapStill(run, gift.button!);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.WatchAdsWindow) && !ui.IsAnimating(Enums.UIBaseType.WatchAdsWindow), 20), "the daily safe did not open");
        var window = (WatchAdsWindow)ui.GetWindow(Enums.UIBaseType.WatchAdsWindow)!;
        Assert.Equal("Daily safe", window.headerTxt!.Text);
        Capture(loop, screen, "watch_ads_start");

        // Reads the quest afresh on each call; without a quest or a first task it gives -1, which
        // can never equal the expected view + 1.
        int Progress() => WatchAdsRules.FirstTask(window.Quest)?.progress ?? -1;
        for (var view = 0; view < 5; view++)
        {
            // The limit is long because, from the second view on, the countdown of the view before
            // must run out first.
            Assert.True(loop.RunUntil(() => window.watchButton!.IsInteractable() && window.Quest?.state == "inProgress", 120),
                "view " + view + " could not start: " + window.watchTxt!.Text + ", by state " + window.WatchAvailableByState + ", by ads " + window.WatchAvailableByAds
                + ", watching " + window.IsWatching + ", wait " + window.GetRemainWatchTime() + ", quest " + window.Quest?.state);
            Assert.Equal("Watch", window.watchTxt!.Text);
            TapStill(run, window.watchButton!);
            Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) && !ui.IsAnimating(Enums.UIBaseType.RewardPopUpWindow), 60), "view " + view + "'s reward did not show");
            if (view == 0)
            {
                Capture(loop, screen, "watch_ads_reward");
            }

            ClosePopUp(run, ui);
            // Views count from 0 and progress from 1: view 0 waits for 1, view 4 for 5.
            Assert.True(loop.RunUntil(() => Progress() == view + 1, 30), "the server did not count view " + view);
            // The last view is let off this check; the complete marks of all items are asserted
            // once the safe is open.
            Assert.True(window.progressItems[view].pass!.ActiveSelf || view == 4, "view " + view + "'s mark did not light");
            if (view < 4)
            {
                // The wait before the next view runs in the button and on the bar.
                Assert.True(loop.RunUntil(() => window.IsCountingDown && window.watchTxt.Text.StartsWith("00:00:", StringComparison.Ordinal) && !window.watchButton!.Interactable, 20), "no countdown after view " + view + ": " + window.watchTxt.Text);
                Assert.True(loop.RunUntil(() => gift.countdownTxt!.GameObject.ActiveSelf && gift.countdownTxt.Text.StartsWith("00:00:", StringComparison.Ordinal), 20), "the bar's button did not count down");
                if (view == 0)
                {
                    Capture(loop, screen, "watch_ads_wait");
                }
            }
        }

        // The fifth view opens the safe; its collect closes the window and pays the safe's reward.
        Assert.True(loop.RunUntil(() => window.ReadyToCollect && window.safeOpen!.ActiveSelf && window.watchButton!.IsInteractable(), 30), "the safe did not open");
        Assert.All(window.progressItems, item => Assert.True(item.complete!.ActiveSelf));
        Assert.Equal("Collect", window.watchTxt!.Text);
        Capture(loop, screen, "watch_ads_open");
        // Counted before the collect tap, so the later check measures the safe's own pay: from 12
        // crystals it waits for exactly 17, while badges may rise by 2 or more.
        var (crystals, badges) = (inventory.Count("crystal"), inventory.Count("badges"));
        TapStill(run, window.watchButton!);
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.WatchAdsWindow) && ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) && !ui.IsAnimating(Enums.UIBaseType.RewardPopUpWindow), 20), "the safe's reward did not show");
        ClosePopUp(run, ui);
        Assert.True(loop.RunUntil(() => quests.GetDailyQuestState(QuestManager.WatchAdsQuestId) == "completed" && !window.IsCollecting, 30), "the safe was not collected: " + quests.GetDailyQuestState(QuestManager.WatchAdsQuestId) + " " + window.IsCollecting + " " + string.Join(" | ", run.Log.Offenders()));
        Assert.True(loop.RunUntil(() => inventory.Count("crystal") == crystals + 5 && inventory.Count("badges") >= badges + 2, 30), "the safe's reward did not arrive");

        // Collected, the bar's buttons are off until the day's reset.
        Assert.True(loop.RunUntil(() => !gift.button!.Interactable && gift.countdownTxt!.GameObject.ActiveSelf && !gift.free!.ActiveSelf, 20), "the bar's button stayed on after the safe");
        Capture(loop, screen, "watch_ads_done");
        Assert.Empty(run.Log.Offenders());
        loop.Quit();
    }

    /// <summary>
    /// Hides the pop-up through the manager instead of a tap, then waits until it is closed and
    /// still, so the next wait for a reward cannot be met by the old pop-up.
    /// </summary>
    private static void ClosePopUp(WindowRun run, UIManager ui)
    {
        ui.Hide(Enums.UIBaseType.RewardPopUpWindow);
        Assert.True(run.Loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) && !ui.IsAnimating(Enums.UIBaseType.RewardPopUpWindow), 20), "the reward pop-up did not close");
    }
}
