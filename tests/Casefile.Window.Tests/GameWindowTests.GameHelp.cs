using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.UI;

namespace Casefile.Window.Tests;

// The bar's sequence quest by the pointer: its pop-up's help opens the screen where the task is done.
public sealed partial class GameWindowTests
{
    [WindowFact]
    public void The_sequence_quest_help_opens_the_wheel_the_daily_ads_and_the_partner_s_pass()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false);
        var (loop, game) = (run.Loop, run.Game);
        var (ui, bar) = QuietMenu(run);
        var quests = game.Container.Resolve<QuestManager>();
        var requested = new List<(Enums.UIBaseType Type, object? Data)>();
        game.Container.Resolve<EventManager>().OnShowWindowRequested += (type, data) => requested.Add((type, data));
        var widget = (QuestSequenceWidget)bar.questSequenceButton!;

        // A task done elsewhere: the quests before it stay taken even when the list is read again from the server.
        var done = new List<string>();
        bool Shows(string id)
        {
            foreach (var taken in done.Where(quests.Quests.ContainsKey))
            {
                quests.Quests[taken].state = QuestManager.StateCompleted;
            }

            widget.Show();
            return widget.GameObject.ActiveInHierarchy && widget.CurrentQuest?.id == id;
        }

        foreach (var (id, type, data) in new (string, Enums.UIBaseType, object?)[]
        {
            ("sequence_1", Enums.UIBaseType.WheelOfFortuneWindow, null),
            ("sequence_2", Enums.UIBaseType.WatchAdsWindow, null),
            ("sequence_3", Enums.UIBaseType.AgencyBattlePassWindow, "sidekick_1"),
        })
        {
            Assert.True(loop.RunUntil(() => Shows(id), 20), "the bar does not show " + id + " but " + widget.CurrentQuest?.id);
            Assert.Equal("sidekick_1", widget.CharacterId);
            TapStill(run, widget.button!);
            Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.QuestSequencePopup) && !ui.IsAnimating(Enums.UIBaseType.QuestSequencePopup), 20), "the quest pop-up did not open for " + id);
            var popUp = (QuestSequencePopup)ui.GetWindow(Enums.UIBaseType.QuestSequencePopup)!;
            Assert.Equal("How to", popUp.btnTxt!.Text);
            Capture(loop, run.Screen, "quest_help_" + id);
            Assert.Empty(WhiteSquares(game, run.Screen));
            requested.Clear();
            TapStill(run, popUp.rewardBtn!);

            Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.QuestSequencePopup), 20), "the help did not close the quest pop-up");
            Assert.Equal([(type, data)], requested);
            Assert.True(loop.RunUntil(() => ui.IsOpened(type) && !ui.IsAnimating(type), 20), "the help did not open " + type);
            Capture(loop, run.Screen, "quest_help_" + type);
            Assert.Empty(WhiteSquares(game, run.Screen));

            if (type == Enums.UIBaseType.AgencyBattlePassWindow)
            {
                // The pass covers the library, so the bar's sequence quest leaves its corner to it.
                Assert.False(widget.GameObject.ActiveInHierarchy, "the sequence quest stands over the pass");
            }

            // The next quest of the sequence comes up on the bar.
            Settle(run, ui);
            done.Add(id);
        }

        loop.Quit();
    }
}
