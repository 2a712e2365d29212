using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Game.Sdk;
using Casefile.Game.Tutorial;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;
using Casefile.Game.UI.Chapter;
using Casefile.Game.UI.Library;
using Casefile.Platform.Scene;
using Newtonsoft.Json.Linq;
using static Casefile.Window.Tests.GameWindowTests;

namespace Casefile.Window.Tests;

/// <summary>
/// The first agency tutorial over the live game on a fresh demo account: the prologue, opened from its
/// library row and read by clicks, ends on the menu and starts it, and a real pointer takes only what the
/// arrow points at (and each bubble's close button).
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
    public void After_the_prologue_the_first_agency_tutorial_walks_the_own_room_and_the_style_window_by_clicks_on_its_arrows_and_completes_on_the_play_button() =>
        WalkTheFirst(_dataDir, "English");

    /// <summary>The prologue read from the library, then the first tutorial walked by its arrows, in that language.</summary>
    internal static void WalkTheFirst(string dataDir, string language)
    {
        using var run = WindowRun.Start(dataDir, firstLaunch: false, language: language);
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        var (ui, bar) = QuietMenu(run);
        var tutorial = game.Container.Resolve<TutorialManager>();
        var name = TutorialSequenceTimeKiller01.GetName();

        // The prologue's tile in its own row opens the book; its chapter is read to the end.
        Assert.True(loop.RunUntil(() => tutorial.Menu is UIFeatured, 20), "the featured page was not made");
        var featured = (UIFeatured)tutorial.Menu!;
        var title = language == "Russian" ? "Первая ночь" : "The First Night";
        var tile = game.Scene.FindComponents<UIBookMini>().Single(t => t.nameTxt?.Text == title);
        SwipeIntoView(run, featured.scroll!, tile);
        TapStill(run, tile.previewBtn!);
        ReadToTheMenu(run, ui, "prologue_tutorial", "ch_1");
        var checkedOthers = false;
        var shots = language == "Russian" ? "agency_tutorial_ru" : "agency_tutorial";
        var taps = Walk(run, ui, tutorial, name, shots, target =>
        {
            if (!checkedOthers && target == bar.agencyButton!.Button!.Transform)
            {
                // While the arrow points, another button of the bar refuses a real click.
                checkedOthers = true;
                Capture(loop, screen, shots + "_arrow_bar");
                Click(screen, loop, GameWindowTests.RectOf(bar.wheelButton!).Center);
                loop.RunUntil(() => false, 1);
                Assert.False(ui.IsOpened(Enums.UIBaseType.WheelOfFortuneWindow) || ui.IsAnimating(Enums.UIBaseType.WheelOfFortuneWindow), "the wheel opened during a step");
            }
        });

        Assert.True(checkedOthers, "the arrow never stood at the agency button: " + string.Join(", ", taps));
        Assert.Equal(Enums.SceneViewType.GameplayView, game.Container.Resolve<SceneViewManager>().CurrentViewType);
        Assert.False(tutorial.IsClickDisabled(bar.wheelButton));
        Assert.Equal(Enumerable.Range(11, 22), OverallSteps(dataDir));
        loop.Quit();
    }

    /// <summary>
    /// The agency tutorials' overall numbers (11 and up, and the closing −2) the game analytics stand-in
    /// wrote to its log in the data folder, in the order they were sent.
    /// </summary>
    internal static List<int> OverallSteps(string dataDir) =>
        File.ReadLines(SdkCallLog.PathFor(dataDir, "game_analytics"))
            .Select(JObject.Parse)
            .Where(line => (string?)line["call"] == "Tutorial")
            .Select(line => (int)line["args"]!["step"]!)
            .Where(step => step >= 11 || step == -2)
            .ToList();

    /// <summary>
    /// Walks a running agency tutorial to its completion: each bubble is closed by its button once it has
    /// swollen in, and each arrow's target is tapped once it stands still (<paramref name="beforeTap"/> sees it
    /// first). What a collect opens over the screen (a level's dialogue, a reward pop-up) the player reads
    /// and takes by taps; no bubble or arrow may show over it. The first bubble must block the bar's agency
    /// button. Returns what was tapped, in order.
    /// </summary>
    internal static List<string> Walk(WindowRun run, UIManager ui, TutorialManager tutorial, string name, string shotPrefix, Action<Transform>? beforeTap = null)
    {
        var (screen, loop) = (run.Screen, run.Loop);
        var russian = shotPrefix.EndsWith("_ru", StringComparison.Ordinal);
        var bar = (Casefile.Game.UI.Menu.BotPanel)ui.GetWindow(Enums.UIBaseType.BotPanel)!;
        Assert.True(loop.RunUntil(() => tutorial.IsBubbleActive && !ui.IsAnimating(Enums.UIBaseType.TutorialPopUp), 20), "the first bubble did not open");
        var popup = (TutorialPopup)ui.GetWindow(Enums.UIBaseType.TutorialPopUp)!;
        Capture(loop, screen, shotPrefix + "_step1");
        Assert.True(tutorial.IsClickDisabled(bar.agencyButton), $"the first bubble left clicks free: blocked={tutorial.AllClicksBlocked} targets={tutorial.ClickTargets.Count} seq={tutorial.CurrentSequence?.Name} arrow={tutorial.Arrow?.Target?.GameObject.Name} bubble={tutorial.IsBubbleActive} text={popup.dialogText!.Text}");

        var shots = new HashSet<string>(StringComparer.Ordinal);
        var taps = new List<string>();
        for (var round = 0; round < 80 && !tutorial.SequenceIsCompleted(name); round++)
        {
            Assert.True(
                loop.RunUntil(() => tutorial.SequenceIsCompleted(name) || Over() is not null || (tutorial.IsBubbleActive && !ui.IsAnimating(Enums.UIBaseType.TutorialPopUp)) || tutorial.Arrow is { Target: not null }, 30),
                "the tutorial stopped with nothing to take after " + string.Join(", ", taps) + $" (sequence {tutorial.CurrentSequence?.Name}, blocked={tutorial.AllClicksBlocked}, targets={tutorial.ClickTargets.Count})");
            if (tutorial.SequenceIsCompleted(name))
            {
                break;
            }

            if (Over() is { } over)
            {
                Assert.False(tutorial.IsBubbleActive || tutorial.Arrow is not null, $"the tutorial's {(tutorial.IsBubbleActive ? "bubble" : "arrow")} showed over the {over}");
                taps.Add(over.ToString());
                TakeOver(run, ui, over);
                continue;
            }

            if (tutorial.IsBubbleActive)
            {
                // Each bubble speaks the player's language, filled and whole inside its box.
                var text = popup.dialogText!.Text;
                Assert.False(text.Length == 0 || text.Contains("tutorial0", StringComparison.Ordinal) || text.Contains("{{", StringComparison.Ordinal), "a bubble shows a raw term: " + text);
                Assert.True(!russian || text.Any(c => c is >= 'А' and <= 'я'), "a bubble is not in Russian: " + text);
                Assert.False(popup.dialogText.IsTruncated, "a bubble's text is cut: " + text);
                if (shots.Add(text))
                {
                    Capture(loop, screen, shotPrefix + "_bubble_" + shots.Count);
                }

                TapStill(run, popup.closeBtn!);
                Assert.True(loop.RunUntil(() => !tutorial.IsBubbleActive, 20), "the bubble did not close");
                taps.Add("bubble");
                continue;
            }

            var target = tutorial.Arrow!.Target!;
            beforeTap?.Invoke(target);
            taps.Add(target.GameObject.Name);
            Capture(loop, screen, shotPrefix + "_arrow_" + taps.Count + "_" + target.GameObject.Name);
            TapStill(run, target);
            loop.RunUntil(() => tutorial.Arrow?.Target != target, 5);
        }

        Assert.True(tutorial.SequenceIsCompleted(name), "the tutorial did not complete: " + string.Join(", ", taps));
        Assert.Null(tutorial.Arrow);
        return taps;

        Enums.UIBaseType? Over() =>
            new[] { Enums.UIBaseType.DialoguePopUp, Enums.UIBaseType.RewardPopUpWindow }.Cast<Enums.UIBaseType?>().FirstOrDefault(t => ui.IsOpened(t!.Value) || ui.IsAnimating(t!.Value));
    }

    // A dialogue read line by line (the first answer of a question), or a reward pop-up taken by its button.
    private static void TakeOver(WindowRun run, UIManager ui, Enums.UIBaseType over)
    {
        var loop = run.Loop;
        Assert.True(loop.RunUntil(() => !ui.IsAnimating(over), 20), over + " did not settle");
        if (over == Enums.UIBaseType.RewardPopUpWindow)
        {
            TapStill(run, ((RewardPopUp)ui.GetWindow(over)!).UIRewardPopUp.acceptBtn!);
        }
        else
        {
            var dialogue = (DialoguePopUp)ui.GetWindow(over)!;
            for (var line = 0; line < 20 && ui.IsOpened(over); line++)
            {
                Assert.True(loop.RunUntil(() => !ui.IsOpened(over) || dialogue.nextBtn!.Interactable, 20), "a line of the dialogue did not settle");
                if (!ui.IsOpened(over))
                {
                    break;
                }

                var menu = dialogue.dialogueViews[(int)DialogueSide.Menu];
                if (menu.grp!.ActiveSelf)
                {
                    TapStill(run, menu.options[0].button!);
                }
                else
                {
                    Click(run.Screen, loop, GameWindowTests.RectOf(dialogue.tapLabel!).Center);
                }

                loop.RunUntil(() => false, 0.3);
            }
        }

        Assert.True(loop.RunUntil(() => !ui.IsOpened(over) && !ui.IsAnimating(over), 20), over + " did not close");
    }

    /// <summary>A finger drags the list up or down, a stretch at a time, until the target stands wholly in its view.</summary>
    private static void SwipeIntoView(WindowRun run, Casefile.Platform.UI.ScrollRect list, Component target)
    {
        var view = GameWindowTests.RectOf(list.ViewRect!);
        bool Inside() => GameWindowTests.RectOf(target).YMin >= view.YMin + 4 && GameWindowTests.RectOf(target).YMax <= view.YMax - 4;
        for (var stroke = 0; stroke < 20 && !Inside(); stroke++)
        {
            var up = GameWindowTests.RectOf(target).YMin < view.YMin;
            var (low, high) = (new System.Numerics.Vector2(view.XMax - 30, view.YMin + 40), new System.Numerics.Vector2(view.XMax - 30, view.YMax - 40));
            Swipe(run, up ? low : high, up ? high : low);
            run.Loop.RunUntil(() => false, 0.5);
        }

        Assert.True(run.Loop.RunUntil(Inside, 20), target.GameObject.Name + " did not come into the list's view: " + GameWindowTests.RectOf(target) + " in " + view);
    }

    /// <summary>
    /// Reads an opened chapter of narrator lines by taps to its end, puts away what the end shows before
    /// its summary, and takes the summary's button back to the menu.
    /// </summary>
    internal static void ReadToTheMenu(WindowRun run, UIManager ui, string bookId, string chapterId)
    {
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        var books = game.Container.Resolve<BookManager>();
        var reading = game.Container.Resolve<BookHelper>();
        Assert.True(loop.RunUntil(() => game.SceneViewManager.CurrentViewType == Enums.SceneViewType.GameplayView && books.CurBookId == bookId && !books.IsOpeningBook, 60), "the book " + bookId + " did not open");
        Assert.Equal(chapterId, books.CurChapterId);
        var middle = new System.Numerics.Vector2(screen.Display.Width / 2f, screen.Display.Height / 2f);
        bool Ended() => ui.IsOpened(Enums.UIBaseType.ChapterEndWindow) && !ui.IsAnimating(Enums.UIBaseType.ChapterEndWindow);
        for (var step = 0; step < 40 && !Ended(); step++)
        {
            foreach (var before in new[] { Enums.UIBaseType.DailyBonusWindow, Enums.UIBaseType.RewardPopUpWindow, Enums.UIBaseType.RateUsWindow, Enums.UIBaseType.EvidencePanel })
            {
                if (ui.IsOpened(before) && !ui.IsAnimating(before))
                {
                    ui.ForceHide(before);
                }
            }

            if (ui.GetWindow(Enums.UIBaseType.WatchEndAdsWindow) is WatchEndAdWindow offer && ui.IsOpened(Enums.UIBaseType.WatchEndAdsWindow) && !ui.IsAnimating(Enums.UIBaseType.WatchEndAdsWindow))
            {
                TapStill(run, offer.popup!.ActiveSelf ? offer.popupCloseButton! : offer.closeButton!);
            }

            if (reading.nextCmdBtn is { Interactable: true } next && next.IsActiveAndEnabled && reading.CurCmdHelper is { IsShowDone: true })
            {
                Click(screen, loop, middle);
            }

            loop.RunUntil(Ended, 1);
        }

        Assert.True(Ended(), "no chapter-end window for " + bookId + " " + chapterId + " at " + books.CurVertexName + " under " + string.Join(",", Enum.GetValues<Enums.UIBaseType>().Where(ui.IsOpened)));
        Assert.True(loop.RunUntil(() => books.IsChapterCompleted(bookId, chapterId), 30), "the chapter's finish did not reach the server");
        var end = (ChapterEndWindow)ui.GetWindow(Enums.UIBaseType.ChapterEndWindow)!;
        Assert.True(end.NoNextChapter, "the chapter's end offers a next chapter");
        Assert.True(loop.RunUntil(() => end.playNextBtn!.OptionButton!.Enabled, 20), "the summary's button did not wake");
        TapStill(run, end.playNextBtn!.OptionButton!);
        Assert.True(loop.RunUntil(() => game.SceneViewManager.CurrentViewType == Enums.SceneViewType.MenuView && !books.IsClosingBook, 30), "the chapter's end did not lead to the menu");
    }
}

/// <summary>The prologue and the first agency tutorial in Russian, side by side with the English walk.</summary>
public sealed class AgencyTutorialInRussianWindowTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "casefile-agency-tutorial-ru-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, recursive: true);
        }
    }

    [WindowFact]
    public void In_Russian_the_first_agency_tutorial_speaks_russian_in_every_bubble_whole_inside_its_box() =>
        AgencyTutorialWindowTests.WalkTheFirst(_dataDir, "Russian");
}
