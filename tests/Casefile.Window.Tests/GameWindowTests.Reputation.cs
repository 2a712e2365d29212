/*
 * Takes one agency daily from untouched to collected and checks that the menu's bar, the
 * reputation window and the inventory keep up with it. Three triggers make the daily ready, a
 * fresh read of the list brings that state to the client, and the bar is then told to update its
 * mark. From there taps open the window, collect the reward and close the window again. The order
 * matters: the mark and the window's list both rest on the daily's state having been read first.
 */
using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.UI;
using Casefile.Platform.Promises;

namespace Casefile.Window.Tests;

// The reputation button by the pointer: marked once an agency daily is ready, it opens the agency's
// level, the dailies and their refresh timer, and the ready daily is collected there.
public sealed partial class GameWindowTests
{
    [WindowFact]
    public void The_reputation_button_is_marked_by_a_ready_agency_daily_and_opens_the_reputation_window_where_it_is_collected()
    {
        AtTheMenuOnItsOwnServer((run, serverData) =>
        {
            var (loop, game) = (run.Loop, run.Game);
            var ui = game.Container.Resolve<UIManager>();
            var quests = game.Container.Resolve<QuestManager>();
            var inventory = game.Container.Resolve<InventoryManager>();
            var bar = (BotPanel)ui.GetWindow(Enums.UIBaseType.BotPanel)!;
            // The mark must be off at the start, or its showing later would prove nothing.
            Assert.False(bar.agencyReputationButton!.notifyContainer!.ActiveSelf);

            // Three free choices make the agency's choice daily ready on the server.
            for (var i = 0; i < 3; i++)
            {
                // Each trigger must settle before the next is sent. The wait ends on any settled
                // state; that the choices counted is shown below, when the daily turns ready.
                var trigger = quests.TriggerDailyQuest("make_free_choice");
                Assert.True(loop.RunUntil(() => trigger.State != PromiseState.Pending, 20), "the choice was not counted");
            }

            var read = quests.UpdateDailyQuestList();
            // A daily missing from the dictionary gives null, which does not equal StateReady, so
            // the wait goes on instead of throwing.
            Assert.True(loop.RunUntil(() => read.State != PromiseState.Pending && quests.DailyQuests.GetValueOrDefault("agency_free_choices")?.state == QuestManager.StateReady, 20), "the agency daily did not become ready");
            // The mark is refreshed by hand after the read, so it is worked out from the new
            // state.
            bar.UpdateAgencyReputationNotify();
            Assert.True(loop.RunUntil(() => bar.agencyReputationButton.notifyContainer.ActiveSelf, 20), "the reputation button was not marked");
            Capture(loop, run.Screen, "reputation_button_marked");

            TapStill(run, bar.agencyReputationButton.Button!);
            Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.AgencyReputationWindow) && !ui.IsAnimating(Enums.UIBaseType.AgencyReputationWindow), 20), "the reputation window did not open");
            var window = (AgencyReputationWindow)ui.GetWindow(Enums.UIBaseType.AgencyReputationWindow)!;
            var content = window.UI!;
            Assert.True(window.MenuMode);
            Assert.Equal("Agency reputation", content.title!.Text);
            Assert.Equal("1", content.reputationLvl!.Text);
            Assert.Equal("0/10", content.progressCount!.Text);
            // The chapter daily has not started (the server calls it idle), so only the ready one is listed.
            Assert.Equal(["agency_free_choices"], content.Dailies.Select(d => d.Id));
            // The refresh line counts down to the day's reset, when the dailies start again.
            Assert.Matches(@"^\d\d:\d\d:\d\d$", content.timer!.Text);
            Assert.True(content.refreshLine!.ActiveSelf);
            var shot = Capture(loop, run.Screen, "reputation_window");
            // Index 0 is sure to exist and to be the ready daily, because the list was just found
            // to hold that one id.
            Assert.True(CountBright(shot, Rect(content.Dailies[0].description!)) > 20, "the daily's task should be drawn");
            Assert.Empty(WhiteSquares(game, run.Screen));

            // Taken before the collecting tap: with 5 crystals now, the count must come to 7.
            var crystals = inventory.Count("crystal");
            TapStill(run, content.Dailies[0].collectButton!);
            Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow), 20), "the daily's reward did not show");
            ui.Hide(Enums.UIBaseType.RewardPopUpWindow);
            // Three things must hold in the same frame: the daily is completed, the window's list
            // is empty and the bar has lost its mark.
            Assert.True(
                loop.RunUntil(() => quests.DailyQuests.GetValueOrDefault("agency_free_choices")?.state == QuestManager.StateCompleted
                    && content.Dailies.Count == 0 && !bar.agencyReputationButton.notifyContainer.ActiveSelf, 20),
                "the collected daily did not leave the list");
            Assert.True(loop.RunUntil(() => inventory.Count("crystal") == crystals + 2, 20), "the daily's crystals did not arrive");

            TapStill(run, window.closeButton!);
            Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.AgencyReputationWindow), 20), "the cross did not close the reputation window");
            loop.Quit();
        });
    }
}
