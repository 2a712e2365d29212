using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Scene;
using static Casefile.Window.Tests.GameWindowTests;

namespace Casefile.Window.Tests;

/// <summary>
/// The first agency tutorial over the live game on a fresh demo account: the prologue's end starts it,
/// and a real pointer takes only what the arrow points at (and each bubble's close button).
/// </summary>
public sealed class AgencyTutorialWindowTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "casefile-agency-tutorial-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, recursive: true);
        }
    }

    [WindowFact]
    public void After_the_prologue_the_first_agency_tutorial_walks_the_own_room_and_the_style_window_by_clicks_on_its_arrows_and_completes_on_the_play_button()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false);
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        var (ui, bar) = QuietMenu(run);
        var tutorial = game.Container.Resolve<TutorialManager>();
        var name = TutorialSequenceTimeKiller01.GetName();

        // The prologue's chapter ends: the tutorial starts on the menu.
        game.EventManager.HandleChapterCompleted("prologue_tutorial", "ch_1");
        Assert.True(loop.RunUntil(() => tutorial.IsBubbleActive && !ui.IsAnimating(Enums.UIBaseType.TutorialPopUp), 20), "the first bubble did not open");
        var popup = (TutorialPopup)ui.GetWindow(Enums.UIBaseType.TutorialPopUp)!;
        Capture(loop, screen, "agency_tutorial_step1");
        Assert.True(tutorial.IsClickDisabled(bar.agencyButton), $"the first bubble left clicks free: blocked={tutorial.AllClicksBlocked} targets={tutorial.ClickTargets.Count} seq={tutorial.CurrentSequence?.Name} arrow={tutorial.Arrow?.Target?.GameObject.Name} bubble={tutorial.IsBubbleActive} text={popup.dialogText!.Text}");

        var shots = new HashSet<string>(StringComparer.Ordinal);
        var taps = new List<string>();
        var checkedOthers = false;
        for (var round = 0; round < 80 && !tutorial.SequenceIsCompleted(name); round++)
        {
            Assert.True(
                loop.RunUntil(() => tutorial.SequenceIsCompleted(name) || (tutorial.IsBubbleActive && !ui.IsAnimating(Enums.UIBaseType.TutorialPopUp)) || tutorial.Arrow is { Target: not null }, 30),
                "the tutorial stopped with nothing to take after " + string.Join(", ", taps));
            if (tutorial.SequenceIsCompleted(name))
            {
                break;
            }

            if (tutorial.IsBubbleActive)
            {
                var term = popup.dialogText!.Text;
                if (shots.Add(term))
                {
                    Capture(loop, screen, "agency_tutorial_bubble_" + shots.Count);
                }

                TapStill(run, popup.closeBtn!);
                Assert.True(loop.RunUntil(() => !tutorial.IsBubbleActive, 20), "the bubble did not close");
                taps.Add("bubble");
                continue;
            }

            var target = tutorial.Arrow!.Target!;
            if (!checkedOthers && target == bar.agencyButton!.Button!.Transform)
            {
                // While the arrow points, another button of the bar refuses a real click.
                checkedOthers = true;
                Capture(loop, screen, "agency_tutorial_arrow_bar");
                Click(screen, loop, GameWindowTests.RectOf(bar.wheelButton!).Center);
                loop.RunUntil(() => false, 1);
                Assert.False(ui.IsOpened(Enums.UIBaseType.WheelOfFortuneWindow) || ui.IsAnimating(Enums.UIBaseType.WheelOfFortuneWindow), "the wheel opened during a step");
            }

            taps.Add(target.GameObject.Name);
            TapStill(run, target);
            loop.RunUntil(() => tutorial.Arrow?.Target != target, 5);
        }

        Assert.True(checkedOthers, "the arrow never stood at the agency button");
        Assert.True(tutorial.SequenceIsCompleted(name), "the tutorial did not complete: " + string.Join(", ", taps));
        Assert.Equal(Enums.SceneViewType.GameplayView, game.Container.Resolve<SceneViewManager>().CurrentViewType);
        Assert.Null(tutorial.Arrow);
        Assert.False(tutorial.IsClickDisabled(bar.wheelButton));
        loop.Quit();
    }
}
