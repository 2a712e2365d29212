using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Game.Economy;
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
/// The agency tutorials over the live game on a fresh demo account: the first launch opens the prologue,
/// which is read by clicks; its end on the menu starts the first tutorial, whose last arrow (the featured
/// page's play button) opens "The Time Killer"; its first chapter read, the second tutorial follows. A
/// real pointer takes what a player must take (the privacy panel, the registration gift, the story's own
/// taps and each bubble's button) and, during the tutorials, only what the arrow points at.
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

    [WindowFact(Minutes = 2)]
    public void A_fresh_account_reads_the_prologue_its_first_launch_opens_and_walks_both_agency_tutorials_by_clicks_on_their_arrows_through_the_time_killers_first_chapter() =>
        FromAFreshAccount(_dataDir, "English", throughTheSecond: true);

    /// <summary>
    /// A new player's first launch to the first tutorial's end (the time killer's first chapter opened by
    /// its last arrow) and, when asked, on through that chapter and the second tutorial, in that language.
    /// </summary>
    internal static void FromAFreshAccount(string dataDir, string language, bool throughTheSecond)
    {
        using var run = WindowRun.Start(dataDir, firstLaunch: true, language: language, firstBook: null);
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        var shots = language == "Russian" ? "agency_tutorial_ru" : "agency_tutorial";
        var ui = FirstLaunch(run, shots);
        var tutorial = game.Container.Resolve<TutorialManager>();
        var name = TutorialSequenceTimeKiller01.GetName();

        ReadToTheMenu(run, ui, "prologue_tutorial", "ch_1");
        var bar = (Casefile.Game.UI.Menu.BotPanel)ui.GetWindow(Enums.UIBaseType.BotPanel)!;
        var checkedOthers = false;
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

        // The last arrow stood at the featured page's play button: the prologue is a tutorial book, so the
        // panel offers the first book of its rows not yet read, the time killer, whose first chapter opens.
        Assert.True(checkedOthers, "the arrow never stood at the agency button: " + string.Join(", ", taps));
        Assert.Equal("play", taps[^1]);
        Assert.Equal(Enums.SceneViewType.GameplayView, game.Container.Resolve<SceneViewManager>().CurrentViewType);
        Assert.False(tutorial.IsClickDisabled(bar.wheelButton));
        Assert.Equal(Enumerable.Range(11, 22), OverallSteps(dataDir));
        if (throughTheSecond)
        {
            ReadToTheMenu(run, ui, "time_killer", "ch_1");
            WalkTheSecondTutorial(run, ui, bar, language);
            Assert.Equal(Enumerable.Range(11, 22).Concat(Enumerable.Range(33, 17)).Append(-2), OverallSteps(dataDir));
        }
        else
        {
            var books = game.Container.Resolve<BookManager>();
            Assert.True(loop.RunUntil(() => books.CurBookId == "time_killer" && books.CurChapterId == "ch_1" && !books.IsOpeningBook, 60), "the play button did not open the time killer's first chapter");
        }

        loop.Quit();
    }

    /// <summary>
    /// The second tutorial, started on the menu by the end of the time killer's first chapter, walked by its
    /// arrows to its end, in that language.
    /// </summary>
    internal static void WalkTheSecondTutorial(WindowRun run, UIManager ui, Casefile.Game.UI.Menu.BotPanel bar, string language)
    {
        var (loop, game) = (run.Loop, run.Game);
        var tutorial = game.Container.Resolve<TutorialManager>();
        var name = TutorialSequenceTimeKiller02.GetName();
        var checkedOthers = false;
        var taps = Walk(run, ui, tutorial, name, language == "Russian" ? "agency_tutorial2_ru" : "agency_tutorial2", target =>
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
            ["bubble", "agency", "level_cover", "bubble", "decor_button", "place_7", "row", "buy_button", "close", "reward", "reward_row",
                "DialoguePopUp", "RewardPopUpWindow", "bubble", "affection_button", "bubble", "affection_up", "free_side", "RewardPopUpWindow", "bubble"],
            taps);
        Assert.True(checkedOthers);
        var quests = game.Container.Resolve<QuestManager>();
        Assert.True(loop.RunUntil(() => quests.GetLoyaltyQuest("sidekick_1", QuestManager.StateCompleted) is not null, 20), "the level's reward was not collected");
        Assert.False(tutorial.IsClickDisabled(bar.wheelButton));
        Assert.Null(tutorial.CurrentSequence);
    }

    /// <summary>
    /// A new player's first launch by the pointer: the privacy panel ticked and accepted, then the prologue,
    /// the first book, opens at once under the registration gift, which is taken by its button.
    /// </summary>
    private static UIManager FirstLaunch(WindowRun run, string shots)
    {
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        var panel = game.Container.Resolve<UiPrivacyPolicyPanel>();
        Assert.True(loop.RunUntil(() => panel.IsShown && panel.animator!.group!.Alpha >= 1, 60), "the privacy panel was not shown");
        Capture(loop, screen, shots + "_first_launch_privacy");
        TapStill(run, panel.agreeToggle!);
        Assert.True(loop.RunUntil(() => panel.acceptBtn!.IsInteractable(), 10), "the privacy panel's accept button did not wake");
        TapStill(run, panel.acceptBtn!);
        Assert.True(loop.RunUntil(() => run.Session.FirstView is not null, 90), "the start-up did not reach a view");
        Assert.Equal("BookView:prologue_tutorial", run.Session.FirstView);

        // Each new view offers the gift again, so its button is taken once the book's view is up and nothing loads over it.
        var ui = game.Container.Resolve<UIManager>();
        IncomeAcceptWindow Gift() => (IncomeAcceptWindow)ui.GetWindow(Enums.UIBaseType.IncomeAcceptWindow)!;
        Assert.True(
            loop.RunUntil(() => game.SceneViewManager.CurrentViewType == Enums.SceneViewType.GameplayView && game.EventManager.LoadingActionCount == 0
                && ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow) && !ui.IsAnimating(Enums.UIBaseType.IncomeAcceptWindow) && Gift().acceptBtn is { Interactable: true }, 60),
            "the registration gift was not shown over the first book");
        Capture(loop, screen, shots + "_first_launch_gift");
        TapStill(run, Gift().acceptBtn!);
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow) && !ui.IsAnimating(Enums.UIBaseType.IncomeAcceptWindow), 20), "the gift window did not close");
        var reading = game.Container.Resolve<BookHelper>();
        Assert.True(loop.RunUntil(() => reading.nextCmdBtn is { Interactable: true } && reading.CurCmdHelper is SayNarratorCmd { IsShowDone: true }, 30), "the prologue's first line did not come to rest");
        loop.RunUntil(() => false, 2);
        Capture(loop, screen, shots + "_first_launch_prologue");
        return ui;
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
        var covered = new List<string>();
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
            covered.AddRange(TextsUnderTheArrow(run, tutorial.Arrow, target).Select(t => target.GameObject.Name + ": " + t));
            beforeTap?.Invoke(target);
            taps.Add(target.GameObject.Name);
            Capture(loop, screen, shotPrefix + "_arrow_" + taps.Count + "_" + target.GameObject.Name);
            TapStill(run, target);
            loop.RunUntil(() => tutorial.Arrow?.Target != target, 5);
        }

        Assert.True(tutorial.SequenceIsCompleted(name), "the tutorial did not complete: " + string.Join(", ", taps));
        Assert.Null(tutorial.Arrow);
        Assert.True(covered.Count == 0, "an arrow lies on a text: " + string.Join("; ", covered));
        return taps;

        Enums.UIBaseType? Over() =>
            new[] { Enums.UIBaseType.DialoguePopUp, Enums.UIBaseType.RewardPopUpWindow }.Cast<Enums.UIBaseType?>().FirstOrDefault(t => ui.IsOpened(t!.Value) || ui.IsAnimating(t!.Value));
    }

    // The texts under the arrow's painted head and shaft (the picture fills the middle of its square), but for
    // the target's own label, which the arrow's tip may reach into.
    private static IEnumerable<string> TextsUnderTheArrow(WindowRun run, TutorialArrow arrow, Transform target)
    {
        var box = GameWindowTests.RectOf(arrow.animationContainer!);
        var painted = new Casefile.Platform.Graphics.Rect(box.X + (box.Width * 0.14f), box.Y + (box.Height * 0.08f), box.Width * 0.72f, box.Height * 0.84f);
        var own = target.GameObject.GetComponentsInChildren<Casefile.Platform.UI.Label>(false).Select(l => Casefile.App.ScreenLayoutCheck.PathOf(l.GameObject)).ToHashSet();
        return Casefile.App.ScreenLayoutCheck.TextsUnder(run.Game.Canvases, painted, run.Game.Scene)
            .Where(t => !own.Any(o => t.EndsWith("(" + o + ")", StringComparison.Ordinal)));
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

    // The windows that come over a chapter, each with the button a reader takes it by (the day's bonus by its
    // day's take button, or closed once taken).
    private static readonly (Enums.UIBaseType Over, Func<UIBase, Casefile.Platform.UI.Button?> Button)[] Takers =
    [
        (Enums.UIBaseType.RewardPopUpWindow, w => ((RewardPopUp)w).UIRewardPopUp.acceptBtn),
        (Enums.UIBaseType.DailyBonusWindow, w => w.GetComponentsInChildren<Casefile.Game.UI.DailyBonus.UIDailyBonusDayItem>()
            .Select(day => day.TakeButton).FirstOrDefault(take => take is { Interactable: true, IsActiveAndEnabled: true }) ?? ((Casefile.Game.UI.DailyBonus.DailyBonusWindow)w)._closeButton),
        (Enums.UIBaseType.RateUsWindow, w => ((RateUsWindow)w).closeButton),
        (Enums.UIBaseType.EvidencePanel, w => ((Casefile.Game.UI.Evidence.EvidencePanel)w).button),
    ];

    /// <summary>
    /// Reads an opened chapter of narrator lines by taps to its end, takes what the game shows over it by
    /// each window's button, and takes the summary's button back to the menu.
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
            // What the game shows over the story the reader takes by its own button: a reward, the day's
            // bonus, the rating ask, a card.
            foreach (var (over, button) in Takers)
            {
                if (ui.IsOpened(over) && !ui.IsAnimating(over) && button(ui.GetWindow(over)!) is { } take && take.IsInteractable())
                {
                    TapStill(run, take);
                    loop.RunUntil(() => !ui.IsOpened(over) || ui.IsAnimating(over), 5);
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

/// <summary>The first launch, the prologue and the first agency tutorial in Russian, side by side with the English walk.</summary>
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

    [WindowFact(Minutes = 1)]
    public void In_Russian_the_first_agency_tutorial_speaks_russian_in_every_bubble_whole_inside_its_box() =>
        AgencyTutorialWindowTests.FromAFreshAccount(_dataDir, "Russian", throughTheSecond: false);
}
