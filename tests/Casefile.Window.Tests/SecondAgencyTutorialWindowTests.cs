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
/// The second agency tutorial in Russian over the live game on a fresh demo account: with the first one
/// done, Iris's first chapter is read by clicks from the featured page, its end leads to the menu, and a real
/// pointer takes only what the arrow points at (and each bubble's close button) through her room, the decor
/// buy, the level reward and her pass. (The English walk comes after the first tutorial, from the first launch
/// on: <see cref="AgencyTutorialWindowTests"/>.)
/// </summary>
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
    public void In_Russian_the_second_agency_tutorial_speaks_russian_in_every_bubble_whole_inside_its_box()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false, language: "Russian");
        var loop = run.Loop;
        var (ui, bar) = QuietMenu(run);
        var tutorial = run.Game.Container.Resolve<TutorialManager>();
        tutorial.CompleteSequence(TutorialSequenceTimeKiller01.GetName());

        // The featured page offers Iris's case; its first chapter read to the end leads back to the menu.
        Assert.True(loop.RunUntil(() => tutorial.Menu is UIFeatured { CurrentBook.PlayButton.IsActiveAndEnabled: true }, 20), "the featured page shows no play button");
        TapStill(run, ((UIFeatured)tutorial.Menu!).CurrentBook!.PlayButton!);
        AgencyTutorialWindowTests.ReadToTheMenu(run, ui, "time_killer", "ch_1");
        AgencyTutorialWindowTests.WalkTheSecondTutorial(run, ui, bar, "Russian");
        Assert.Equal(Enumerable.Range(33, 17).Append(-2), AgencyTutorialWindowTests.OverallSteps(_dataDir));
        loop.Quit();
    }
}
