/*
 * Follows a partner's loyalty level from being earned to being collected, then opens the same kind
 * of reward menu for the main room from the reputation window. In the first test, quest triggers
 * earn the level, the room's widget marks it as ready, and a tap on it leads through a dialogue
 * and a reward pop-up to the server's collection. Each stage depends on the one before, so the
 * steps cannot change places. The second test ends where it began, with the cross leading back to
 * the reputation window.
 */
using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Promises;

namespace Casefile.Window.Tests;

// A partner's loyalty level by the pointer: the room's level widget, the level-reward menu centred on the
// ready level, its reward pop-up, the server's collection and the level that rises with it.
public sealed partial class GameWindowTests
{
    [WindowFact]
    public void The_partner_room_shows_its_loyalty_level_and_its_ready_level_is_collected_from_the_level_menu()
    {
        var run = WindowRun.Start(_dataDir, firstLaunch: false);
        try
        {
            var (session, loop, game) = (run.Session, run.Loop, run.Game);
            game.Container.Resolve<UiPrivacyPolicyPanel>().AcceptWhenShown = true;
            Assert.True(loop.RunUntil(() => session.FirstView is not null, 60), "the start-up did not reach a view");
            var ui = game.Container.Resolve<UIManager>();
            var quests = game.Container.Resolve<QuestManager>();
            var network = game.Container.Resolve<NetworkManager>();
            PutAwayTheMenusPopUps(run);

            // Iris's first level is earned on the server (five loyalty points), so it waits to be collected.
            for (var i = 0; i < 5; i++)
            {
                // Each trigger is settled before the next is sent, so the five points are counted
                // one after another.
                var trigger = quests.TriggerDailyQuest("sidekick_1_loyalty");
                Assert.True(loop.RunUntil(() => trigger.State != PromiseState.Pending, 20), "the loyalty was not counted");
            }

            var bar = (BotPanel)ui.GetWindow(Enums.UIBaseType.BotPanel)!;
            TapStill(run, bar.agencyButton!.Button!);
            Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.AgencyWindow) && !ui.IsAnimating(Enums.UIBaseType.AgencyWindow), 20), "the agency did not open");
            var agency = ((AgencyWindow)ui.GetWindow(Enums.UIBaseType.AgencyWindow)!).UI!;
            TapStill(run, agency.RoomButtons[1].button!);
            AgencyLocationHelper? room = null;
            // The room and its level widget are awaited together, so the number and the reward
            // mark are not read before they are on screen.
            Assert.True(loop.RunUntil(() => (room ??= Current(agency)) is { GameObject.ActiveInHierarchy: true } && room!.questGrp!.ActiveInHierarchy, 60), "Iris's room did not show its level");
            Assert.Equal("sidekick_1", room!.CharacterId);
            // The widget counts the levels reached: the first is reached (and waits), the second is being earned.
            Assert.Equal("1", room.reputationNum!.Text);
            Assert.True(room.rewardPimp!.ActiveInHierarchy, "the ready level should mark the reward button");
            // The condition never holds, so the loop runs on for the full 1.2 before the picture
            // is taken.
            loop.RunUntil(() => false, 1.2);
            Capture(loop, run.Screen, "agency_room_level");

            TapStill(run, room.questRewardBtn!);
            Assert.True(room.IsRewardWindowActive, "the reward button did not open the level menu");
            Assert.Equal(["1", "2", "3"], room.LevelRewardItems.Select(r => r.repCount!.Text));
            // Of the three levels listed, the first is the ready one, and the tap that starts the
            // collection goes to it.
            Assert.Equal(QuestManager.StateReady, room.LevelRewardItems[0].State);
            Assert.Equal("Iris", room.levelRewardMenuInfoNameTxt!.Text);
            var shot = Capture(loop, run.Screen, "agency_level_menu");
            // The text can be right while nothing is drawn, so the picture is checked as well:
            // more than 20 inked pixels are needed inside the number's rectangle.
            Assert.True(CountInk(shot, Rect(room.LevelRewardItems[0].repCount!)) > 20, "the first level's number should be drawn");
            // The finds are joined into one string, so a length of zero means none and a failure
            // names them.
            var white = string.Join(" | ", WhiteSquares(game, run.Screen));
            Assert.True(white.Length == 0, "white squares: " + white);

            // Taken before the collection begins. The reward of 2 is later checked as a
            // difference: with 10 crystals now, the server must hold 12 afterwards.
            var crystals = ServerCount(network.UserId, "crystal");
            TapStill(run, room.LevelRewardItems[0].Button!);

            // Iris's talk comes first, her picture in the room hidden meanwhile; its reward waits until it is over.
            Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.DialoguePopUp) && !ui.IsAnimating(Enums.UIBaseType.DialoguePopUp), 20), "the level's dialogue did not start");
            var dialogue = (DialoguePopUp)ui.GetWindow(Enums.UIBaseType.DialoguePopUp)!;
            Assert.False(room.characterView!.GameObject.ActiveSelf);
            Assert.False(ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow));
            Capture(loop, run.Screen, "agency_level_dialogue");
            // Every line shown is noted; her question's second answer is taken by a click, so its branch plays.
            var shown = new List<string>();
            // Ten rounds at most, so a dialogue that keeps going cannot hold the test for ever.
            // The window's closing normally ends the loop earlier.
            for (var line = 0; line < 10 && ui.IsOpened(Enums.UIBaseType.DialoguePopUp); line++)
            {
                var menu = dialogue.dialogueViews[(int)DialogueSide.Menu];
                // A line has settled when the next button can be pressed. The dialogue may instead
                // close during the wait; that passes too, and the check after it leaves the loop.
                Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.DialoguePopUp) || dialogue.nextBtn!.Interactable, 20), "a line of the dialogue did not settle");
                if (!ui.IsOpened(Enums.UIBaseType.DialoguePopUp))
                {
                    break;
                }

                // The text's term is noted, not its translation, so the branch checks hold in
                // whatever language is shown. A line without a term is noted as an empty string.
                shown.Add(dialogue.Line?.TextTerm ?? string.Empty);
                // An active menu view means that a question is being asked, and index 1 is its
                // second answer. Other lines are moved on by a click on the tap label.
                if (menu.grp!.ActiveSelf)
                {
                    TapStill(run, menu.options[1].button!);
                }
                else
                {
                    Click(run.Screen, loop, Rect(dialogue.tapLabel!).Center);
                }

                // Gives the tap time to take effect, so the next round does not look at the line
                // just dealt with.
                loop.RunUntil(() => false, 0.3);
            }

            Assert.Contains("dialogue/sidekick_1_loyalty_1/question", shown);
            Assert.Contains("dialogue/sidekick_1_loyalty_1/reply_2", shown);
            // The first reply must be absent, which shows that the answer picked one branch and
            // that the two were not simply played in turn.
            Assert.DoesNotContain("dialogue/sidekick_1_loyalty_1/reply_1", shown);
            Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) && !ui.IsAnimating(Enums.UIBaseType.RewardPopUpWindow), 20), "the level's reward did not show after the dialogue");
            Assert.True(room.characterView.GameObject.ActiveSelf);
            var popUp = (RewardPopUp)ui.GetWindow(Enums.UIBaseType.RewardPopUpWindow)!;
            // The whole list is compared, so an extra reward would fail just as a wrong count
            // would.
            Assert.Equal([("crystal", 2)], popUp.UIRewardPopUp.Data.Select(r => (r.Id!, r.Count)));
            Capture(loop, run.Screen, "agency_level_reward");
            TapStill(run, popUp.UIRewardPopUp.acceptBtn!);
            Assert.True(
                loop.RunUntil(() => !room.IsCollecting && room.LevelRewardItems[0].State == QuestManager.StateCompleted && !room.rewardPimp.ActiveInHierarchy, 20),
                "the collected level did not raise the widget");
            Assert.Equal(crystals + 2, ServerCount(network.UserId, "crystal"));
            Assert.True(room.LevelRewardItems[0]._check!.ActiveInHierarchy);
            // Still 1, because this number counts levels reached and the level was reached before
            // it was collected. Collecting changes the level's state and clears the mark on the
            // reward button.
            Assert.Equal("1", room.reputationNum.Text);
            Capture(loop, run.Screen, "agency_level_collected");

            TapStill(run, room.levelRewardMenuCloseBtn!);
            Assert.False(room.IsRewardWindowActive);
            Assert.True(ui.IsOpened(Enums.UIBaseType.AgencyWindow));
            loop.Quit();
        }
        finally
        {
            run.Dispose();
        }
    }

    /// <summary>
    /// Comes to the level rewards from outside the agency. No room button is tapped: the reputation
    /// window's reward button has to bring up the agency, the main room and its reward menu.
    /// </summary>
    [WindowFact]
    public void In_Russian_the_reputation_windows_reward_button_opens_the_agencys_level_rewards_and_their_cross_returns_to_it()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false, language: "Russian");
        var (session, loop, game) = (run.Session, run.Loop, run.Game);
        game.Container.Resolve<UiPrivacyPolicyPanel>().AcceptWhenShown = true;
        Assert.True(loop.RunUntil(() => session.FirstView is not null, 60), "the start-up did not reach a view");
        var ui = game.Container.Resolve<UIManager>();
        PutAwayTheMenusPopUps(run);
        var bar = (BotPanel)ui.GetWindow(Enums.UIBaseType.BotPanel)!;

        TapStill(run, bar.agencyReputationButton!.Button!);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.AgencyReputationWindow) && !ui.IsAnimating(Enums.UIBaseType.AgencyReputationWindow), 20), "the reputation window did not open");
        var reputation = (AgencyReputationWindow)ui.GetWindow(Enums.UIBaseType.AgencyReputationWindow)!;
        TapStill(run, reputation.UI!.questRewardBtn!);
        // Both windows are checked, because the agency must take the reputation window's place and
        // not open on top of it.
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.AgencyWindow) && !ui.IsOpened(Enums.UIBaseType.AgencyReputationWindow), 20), "the reward button did not lead into the agency");
        var agency = ((AgencyWindow)ui.GetWindow(Enums.UIBaseType.AgencyWindow)!).UI!;
        AgencyLocationHelper? room = null;
        Assert.True(loop.RunUntil(() => (room ??= Current(agency)) is { GameObject.ActiveInHierarchy: true } && room!.IsRewardWindowActive, 60), "the main room's level rewards did not open");
        Assert.Equal(UIAgency.MainRoom, room!.Id);
        // The main room's list starts at level 2 and has five entries, while Iris's list runs from
        // 1 to 3.
        Assert.Equal(["2", "3", "4", "5", "6"], room.LevelRewardItems.Select(r => r.repCount!.Text));
        // Only the opening words are fixed here, compared ordinally so that no culture's rules
        // affect the match.
        Assert.StartsWith("Глава агентства", room.levelRewardMenuInfoDescriptionTxt!.Text, StringComparison.Ordinal);
        loop.RunUntil(() => false, 1);
        Capture(loop, run.Screen, "agency_level_menu_ru");
        var white = string.Join(" | ", WhiteSquares(game, run.Screen));
        Assert.True(white.Length == 0, "white squares: " + white);

        TapStill(run, room.levelRewardMenuCloseBtn!);
        // On this route the cross closes the agency too, whereas in the partner's room it closed
        // only the level menu and left the agency open.
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.AgencyReputationWindow) && !ui.IsOpened(Enums.UIBaseType.AgencyWindow), 20), "the cross did not return to the reputation window");
        Assert.True(run.Log.Offenders().Count() == 0, string.Join("\n", run.Log.Offenders()));
        loop.Quit();
    }
}
