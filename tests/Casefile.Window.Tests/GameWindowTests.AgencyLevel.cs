using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net;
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
                var trigger = quests.TriggerDailyQuest("sidekick_1_loyalty");
                Assert.True(loop.RunUntil(() => trigger.State != PromiseState.Pending, 20), "the loyalty was not counted");
            }

            var bar = (BotPanel)ui.GetWindow(Enums.UIBaseType.BotPanel)!;
            TapStill(run, bar.agencyButton!.Button!);
            Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.AgencyWindow) && !ui.IsAnimating(Enums.UIBaseType.AgencyWindow), 20), "the agency did not open");
            var agency = ((AgencyWindow)ui.GetWindow(Enums.UIBaseType.AgencyWindow)!).UI!;
            TapStill(run, agency.RoomButtons[1].button!);
            AgencyLocationHelper? room = null;
            Assert.True(loop.RunUntil(() => (room ??= Current(agency)) is { GameObject.ActiveInHierarchy: true } && room!.questGrp!.ActiveInHierarchy, 60), "Iris's room did not show its level");
            Assert.Equal("sidekick_1", room!.CharacterId);
            // The widget counts the levels reached: the first is reached (and waits), the second is being earned.
            Assert.Equal("1", room.reputationNum!.Text);
            Assert.True(room.rewardPimp!.ActiveInHierarchy, "the ready level should mark the reward button");
            loop.RunUntil(() => false, 1.2);
            Capture(loop, run.Screen, "agency_room_level");

            TapStill(run, room.questRewardBtn!);
            Assert.True(room.IsRewardWindowActive, "the reward button did not open the level menu");
            Assert.Equal(["1", "2", "3"], room.LevelRewardItems.Select(r => r.repCount!.Text));
            Assert.Equal(QuestManager.StateReady, room.LevelRewardItems[0].State);
            Assert.Equal("Iris", room.levelRewardMenuInfoNameTxt!.Text);
            var shot = Capture(loop, run.Screen, "agency_level_menu");
            Assert.True(CountInk(shot, Rect(room.LevelRewardItems[0].repCount!)) > 20, "the first level's number should be drawn");
            var white = string.Join(" | ", WhiteSquares(game, run.Screen));
            Assert.True(white.Length == 0, "white squares: " + white);

            var crystals = ServerCount(network.UserId, "crystal");
            TapStill(run, room.LevelRewardItems[0].Button!);
            Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) && !ui.IsAnimating(Enums.UIBaseType.RewardPopUpWindow), 20), "the level's reward did not show");
            var popUp = (RewardPopUp)ui.GetWindow(Enums.UIBaseType.RewardPopUpWindow)!;
            Assert.Equal([("crystal", 2)], popUp.UIRewardPopUp.Data.Select(r => (r.Id!, r.Count)));
            Capture(loop, run.Screen, "agency_level_reward");
            TapStill(run, popUp.UIRewardPopUp.acceptBtn!);
            Assert.True(
                loop.RunUntil(() => !room.IsCollecting && room.LevelRewardItems[0].State == QuestManager.StateCompleted && !room.rewardPimp.ActiveInHierarchy, 20),
                "the collected level did not raise the widget");
            Assert.Equal(crystals + 2, ServerCount(network.UserId, "crystal"));
            Assert.True(room.LevelRewardItems[0]._check!.ActiveInHierarchy);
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
}
