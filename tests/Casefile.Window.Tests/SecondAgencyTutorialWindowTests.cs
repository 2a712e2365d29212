using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Game.UI.Chapter;
using Casefile.Game.UI.Library;
using static Casefile.Window.Tests.GameWindowTests;

namespace Casefile.Window.Tests;

/// <summary>
/// The second agency tutorial over the live game on a fresh demo account: with the first one done, Iris's
/// first chapter is read by clicks from the featured page, its end leads to the menu, and a real pointer
/// takes only what the arrow points at (and each bubble's close button) through her room, the decor buy,
/// the level reward and her pass.
/// </summary>
public sealed class SecondAgencyTutorialWindowTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "casefile-agency-tutorial2-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, recursive: true);
        }
    }

    [WindowFact]
    public void After_the_first_time_killer_chapter_the_second_agency_tutorial_walks_iris_room_the_decor_buy_the_level_reward_and_her_pass_by_clicks_on_its_arrows() =>
        WalkTheSecond(_dataDir, "English");

    /// <summary>Iris's first chapter read from the featured page, then the second tutorial walked by its arrows, in that language.</summary>
    internal static void WalkTheSecond(string dataDir, string language)
    {
        using var run = WindowRun.Start(dataDir, firstLaunch: false, language: language);
        var (loop, game) = (run.Loop, run.Game);
        var (ui, bar) = QuietMenu(run);
        var tutorial = game.Container.Resolve<TutorialManager>();
        var name = TutorialSequenceTimeKiller02.GetName();
        tutorial.CompleteSequence(TutorialSequenceTimeKiller01.GetName());

        // The featured page offers Iris's case; its first chapter read to the end leads back to the menu.
        Assert.True(loop.RunUntil(() => tutorial.Menu is UIFeatured { CurrentBook.PlayButton.IsActiveAndEnabled: true }, 20), "the featured page shows no play button");
        TapStill(run, ((UIFeatured)tutorial.Menu!).CurrentBook!.PlayButton!);
        AgencyTutorialWindowTests.ReadToTheMenu(run, ui, "time_killer", "ch_1");

        var checkedOthers = false;
        var taps = AgencyTutorialWindowTests.Walk(run, ui, tutorial, name, language == "Russian" ? "agency_tutorial2_ru" : "agency_tutorial2", target =>
        {
            if (!checkedOthers && target.GameObject.Name == "place_7")
            {
                // While the arrow points, the room's close button refuses a real click.
                checkedOthers = true;
                var agency = (AgencyWindow)ui.GetWindow(Enums.UIBaseType.AgencyWindow)!;
                AgencyLocationHelper? room = null;
                agency.UI!.GetCurRoom()!.Then(r => room = r);
                Click(run.Screen, loop, GameWindowTests.RectOf(room!.CloseBtn!).Center);
                loop.RunUntil(() => false, 1);
                Assert.True(agency.RoomIsOpen, "the room closed during a step");
            }
        });

        // Her room, the place and its decor bought, the room closed, her level's reward with its talk, then
        // her pass: a point spent on affection makes its first free reward ready, which is collected.
        Assert.Equal(
            ["bubble", "agency", "room_button", "bubble", "decor_button", "place_7", "row", "buy_button", "close", "reward", "reward_row",
                "DialoguePopUp", "RewardPopUpWindow", "bubble", "affection_button", "bubble", "affection_up", "free_side", "RewardPopUpWindow", "bubble"],
            taps);
        Assert.True(checkedOthers);
        var quests = game.Container.Resolve<QuestManager>();
        Assert.True(loop.RunUntil(() => quests.GetLoyaltyQuest("sidekick_1", QuestManager.StateCompleted) is not null, 20), "the level's reward was not collected");
        Assert.False(tutorial.IsClickDisabled(bar.wheelButton));
        Assert.Null(tutorial.CurrentSequence);
        Assert.Equal(Enumerable.Range(33, 17).Append(-2), AgencyTutorialWindowTests.OverallSteps(dataDir));
        loop.Quit();
    }
}

/// <summary>Iris's chapter and the second agency tutorial in Russian, side by side with the English walk.</summary>
public sealed class SecondAgencyTutorialInRussianWindowTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "casefile-agency-tutorial2-ru-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, recursive: true);
        }
    }

    [WindowFact]
    public void In_Russian_the_second_agency_tutorial_speaks_russian_in_every_bubble_whole_inside_its_box() =>
        SecondAgencyTutorialWindowTests.WalkTheSecond(_dataDir, "Russian");
}
