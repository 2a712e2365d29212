using Casefile.Bundles;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Core.Bundles;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.MiniGames;
using Casefile.Game.Net;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Promises;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.App.Tests;

/// <summary>The demo book opened from the menu without a window, against the embedded game server and the demo bundles.</summary>
public sealed class BookFlowTests : IDisposable
{
    private const string Book = "demo_case";
    private readonly EmbeddedGameRun _run;
    private readonly GameSession _session;
    private readonly FrameLoop _loop;

    public BookFlowTests()
    {
        _run = new EmbeddedGameRun("book-flow");
        (_session, _loop) = (_run.Session, _run.Loop);
        _run.WaitForFirstView();
        Assert.Equal("MenuView", _session.FirstView);
        Assert.True(_loop.RunUntil(() => Books.MainMenuLoaded, 5), "the menu did not settle");
    }

    private GameScene Game => _session.Scene!;

    private BookManager Books => Game.Container.Resolve<BookManager>();

    private EventManager Events => Game.EventManager;

    private IReadOnlyDictionary<string, AssetBundleWrapper> Loaded => Game.Container.Resolve<AssetBundleManager>().LoadedBundles;

    public void Dispose()
    {
        _run.Dispose();
    }

    private void Settle(IPromise promise) => Assert.True(_loop.RunUntil(() => promise.State != PromiseState.Pending, 30), "the request did not settle");

    [Fact]
    public void TheDemoBookOpensIntoTheReadingViewAndClosesBackToTheMenuThenFinishesAndResetsWithTheServer()
    {
        var stages = new List<Enums.LoaderStateEnum>();
        var calls = new List<string>();
        Events.LoaderStateUpdated += (stage, _) =>
        {
            if (stages.LastOrDefault() != stage)
            {
                stages.Add(stage);
            }
        };
        Events.OnBookInitialized += () => calls.Add("initialized in " + Game.SceneViewManager.CurrentViewType);
        Events.OnOpenChapter += () => calls.Add("open chapter");

        Books.OpenBook(Book, fromStart: false, sourceWindow: "BookPreview", callback: () => calls.Add("callback"), onSuccess: () => calls.Add("success"),
            onFailed: () => calls.Add("failed"), onStartOpening: () => calls.Add("start"), onNotEnoughItems: () => calls.Add("not enough"));
        Assert.True(_loop.RunUntil(() => calls.Contains("open chapter"), 60), "the book did not open: " + string.Join(", ", calls));

        Assert.Equal(["start", "initialized in GameplayView", "success", "callback", "open chapter"], calls);
        Assert.Equal(
            [Enums.LoaderStateEnum.InitBook, Enums.LoaderStateEnum.BookAssetsDownloading, Enums.LoaderStateEnum.BookDataLoading, Enums.LoaderStateEnum.LocationBundlesDownloading, Enums.LoaderStateEnum.AudioBundlesDownloading],
            stages);
        Assert.Equal(0, Events.LoadingActionCount);
        Assert.True(Books.IsChapterStarted(Book, "ch_1"), "the server opened the chapter");
        var state = Game.GameManager.BookManagerState!;
        Assert.True(state.StartsFromBook);
        Assert.Equal(Book, state.LastPlayedBookId);
        Assert.Contains("ch_1", state.Books[Book].Chapters.Keys);
        Assert.Equal("V16", Books.EndVertex?.Name);
        Assert.NotNull(Books.BookSpriteAtlas);

        // The data bundle and the command pack stay; the rest only filled the cache.
        Assert.Contains(Book + "_data", Loaded.Keys);
        Assert.Contains("rain", Loaded.Keys);
        Assert.DoesNotContain(Book + "_localization", Loaded.Keys);
        Assert.DoesNotContain(Book, Loaded.Keys);
        Assert.DoesNotContain("l_harbour_office", Loaded.Keys);
        Assert.DoesNotContain("harbour_rain", Loaded.Keys);
        Assert.Equal(34, Books.CmdTemplates.Count);

        // A pooled command comes from its template: type and validation type from the pack's data.
        var say = Game.Container.Resolve<BookCmdBase<SayLeftCmd>.Factory>().Create();
        Assert.Equal((Enums.CmdType.SayLeft, "say"), (say.CmdType, say.ValidationCmdType));
        Assert.Equal("CMDs", say.GameObject.Parent?.Name);
        var menu = Game.Container.Resolve<BookCmdBase<SelectOptionCmd>.Factory>().Create();
        Assert.Equal("SelectOption", menu.ValidationCmdType);

        var closing = Game.AsyncProcessor.StartRoutine(Books.CloseBook());
        Assert.True(_loop.RunUntil(() => !closing.IsRunning, 10));
        Assert.Equal(Enums.SceneViewType.MenuView, Game.SceneViewManager.CurrentViewType);
        Assert.False(state.StartsFromBook);
        Assert.DoesNotContain(Book + "_data", Loaded.Keys);
        Assert.DoesNotContain("rain", Loaded.Keys);
        Assert.Empty(Books.CmdTemplates);
        Assert.Empty(Books.CurChapterLocations);
        var localization = Game.Container.Resolve<LocalizationPackage>();
        Assert.Equal("The tide is turning", LocalizationUtils.GetTranslation(localization, "democase_ch1_notification_title", "English"));

        // The finish marks the chapter completed here and on the server; sent again it changes nothing.
        Settle(Books.FinishChapterRequest(Book, "ch_1", null, null, true));
        Assert.True(Books.IsChapterCompleted(Book, "ch_1"));
        var softcurrency = Game.Container.Resolve<Casefile.Game.Economy.InventoryManager>().Count("softcurrency");
        Settle(Books.FinishChapterRequest(Book, "ch_1", null, null, true));
        Assert.Equal(softcurrency, Game.Container.Resolve<Casefile.Game.Economy.InventoryManager>().Count("softcurrency"));

        var reset = new List<string>();
        Events.OnChapterReset += () => reset.Add("event");
        state.Books[Book].Chapters["ch_1"].CurCmdId = "V9";
        Books.ResetChapter(Book, "ch_1", () => reset.Add("callback"), () => reset.Add("success"), () => reset.Add("failed"));
        Assert.True(_loop.RunUntil(() => reset.Contains("event") || reset.Contains("failed"), 30));
        Assert.Equal(["callback", "success", "event"], reset);
        Assert.Null(state.Books[Book].Chapters["ch_1"].CurCmdId);
        Assert.False(Books.IsChapterCompleted(Book, "ch_1"), "the server reset the chapter");

        var bookReset = false;
        Settle(Books.ResetBook(Book, () => bookReset = true));
        Assert.True(bookReset);
        Assert.DoesNotContain(Book, state.Books.Keys);
        Assert.False(Books.IsChapterStarted(Book, "ch_1"));
        Assert.Equal(0, Events.LoadingActionCount);
    }

    [Fact]
    public void TheChapterEndWindowFinishesTheChapterWithTheServerAndItsCloseButtonCompletesItAndReturnsToTheMenu()
    {
        var initialized = false;
        Events.OnBookInitialized += () => initialized = true;
        Books.OpenBook(Book, fromStart: false, sourceWindow: "BookPreview");
        Assert.True(_loop.RunUntil(() => initialized, 60), "the book did not open");

        // The chapter's reward pop-up comes first; the chapter-end window follows its hide.
        Game.Container.Instantiate<ChapterEndSequence>().ChapterEnd();
        var ui = Game.Container.Resolve<UIManager>();
        Assert.True(_loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) || ui.IsOpened(Enums.UIBaseType.ChapterEndWindow), 30));
        if (ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow))
        {
            Assert.False(ui.IsOpened(Enums.UIBaseType.ChapterEndWindow));
            ui.Hide(Enums.UIBaseType.RewardPopUpWindow);
        }

        Assert.True(_loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.ChapterEndWindow), 30), "no chapter-end window");
        var window = (ChapterEndWindow)ui.GetWindow(Enums.UIBaseType.ChapterEndWindow)!;
        Assert.Equal("ch_1", window.CurrentChapter!.Id);
        Assert.Equal("Chapter 1 of 2 complete", window.chapterDescTxt!.Text);
        Assert.True(_loop.RunUntil(() => Books.IsChapterCompleted(Book, "ch_1"), 30), "the chapter was not finished");
        // The first-completion reward is recorded once the server has the finish.
        Assert.True(_loop.RunUntil(() => Game.Container.Resolve<InventoryManager>().ChapterRewardExist(Book, "ch_1"), 30), "the reward was not recorded");

        // The close button takes the player back to the menu; a second press while it runs changes nothing.
        Assert.True(_loop.RunUntil(() => window.closeBtn!.Enabled, 10));
        window.closeBtn!.Press();
        window.closeBtn.Press();
        Assert.True(_loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.ChapterEndWindow) && Game.SceneViewManager.CurrentViewType == Enums.SceneViewType.MenuView && !Books.IsClosingBook, 30));
        Assert.True(_loop.RunUntil(() => Events.LoadingActionCount == 0, 20));
        Assert.False(Game.GameManager.BookManagerState!.StartsFromBook);
    }

    private BookHelper Reading => Game.Container.Resolve<BookHelper>();

    // The vertex and the command class on screen once the dispatcher has come to rest there.
    // A menu rests while one of its options takes a tap: a menu whose pick is made still shows while it
    // hides for a command that comes only after it (the results window), and that is no rest.
    private (string Vertex, string Cmd) RestsAt()
    {
        static bool Waits(ICmdBase cmd) => cmd is IOptionButtons { IsDone: false } menu && Enumerable.Range(0, menu.Options.Count).Any(menu.CanChoose);
        Assert.True(
            _loop.RunUntil(() => Reading.CurCmdHelper is { IsShowDone: true } cmd && !ReferenceEquals(cmd, Reading.LocationCmd) && (Reading.IsDone || Waits(cmd)), 20),
            "the story did not come to rest at " + Books.CurVertex?.Name);
        return (Books.CurVertex!.Name, Reading.CurCmdHelper!.GetType().Name);
    }

    private void PressAndMoveOn(Button button)
    {
        var vertex = Books.CurVertex;
        Assert.True(_loop.RunUntil(() => button.IsActiveAndEnabled && button.IsInteractable(), 10), "the button does not take taps at " + vertex?.Name);
        button.Press();
        Assert.True(_loop.RunUntil(() => Books.CurVertex != vertex, 10), "the button did not move the story on from " + vertex?.Name);
    }

    // The player's tap on the next button, once it shows and takes taps again.
    private void Tap()
    {
        var button = Reading.nextCmdBtn!;
        Assert.True(_loop.RunUntil(() => button.IsActiveAndEnabled && button.IsInteractable(), 5), "the next button does not show at " + Books.CurVertex?.Name);
        var vertex = Books.CurVertex;
        button.Press();
        Assert.True(_loop.RunUntil(() => Books.CurVertex != vertex, 5), "the tap did not move the story on from " + vertex?.Name);
    }

    private void OpenAndWaitForTheRun()
    {
        var initialized = false;
        Events.OnBookInitialized += () => initialized = true;
        Books.OpenBook(Book, fromStart: false, sourceWindow: "BookPreview");
        Assert.True(_loop.RunUntil(() => initialized, 60), "the book did not open");
    }

    private void LeaveTheBook()
    {
        // The home button takes taps only while the top area is shown.
        var panel = (UIBookTopPanel)Reading.bookTopPanel!;
        Assert.True(_loop.RunUntil(() => !panel.IsAnimating, 20));
        Reading.topAreaBtn!.Press();
        Assert.True(_loop.RunUntil(() => panel.IsShow && !panel.IsAnimating && Reading.homeBtn!.IsInteractable(), 5), "the top area did not come up");
        Reading.homeBtn!.Press();
        Assert.True(_loop.RunUntil(() => !Reading.IsClosing && Game.SceneViewManager.CurrentViewType == Enums.SceneViewType.MenuView, 30), "the book did not close");
        Assert.True(_loop.RunUntil(() => Events.LoadingActionCount == 0, 10));
    }

    [Fact]
    public void OpeningTheBookRunsItsChapterFromTheFirstVertexAndTheNextButtonAndTheMenusReadItToItsEnd()
    {
        OpenAndWaitForTheRun();

        // The music and the location lines go on by themselves; the narrator's line waits for a tap.
        Assert.Equal(("V3", nameof(SayNarratorCmd)), RestsAt());
        Assert.StartsWith("Rain drums on the harbour office roof.", ((SayNarratorCmd)Reading.CurCmdHelper!).ShownText, StringComparison.Ordinal);
        Assert.Equal("harbour_office", Books.CurChapterState!.CurLocationId);
        var seen = new List<string> { "V3" };
        string? picture = null;
        var ui = Game.Container.Resolve<UIManager>();
        bool Ended() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) || ui.IsOpened(Enums.UIBaseType.ChapterEndWindow) || Books.CurVertex == Books.EndVertex;
        for (var i = 0; i < 160 && !Ended(); i++)
        {
            var from = Books.CurVertex;
            if (Reading.CurCmdHelper is CustomizeCmd { IsDone: false } offer)
            {
                // The outfit offer waits for its own buttons; passing it over goes on with the story.
                var at = Books.CurVertex;
                offer.closeBtn!.Press();
                Assert.True(_loop.RunUntil(() => Books.CurVertex != at, 5), "passing the offer over did not move the story on");
            }
            else if (Reading.CurCmdHelper is HOGLocationCmd && Reading.SetLocationCmd?.HOGHelper is { } scene)
            {
                // The search: a tap on the first item not yet found follows its edge; the branch comes back.
                var at = Books.CurVertex;
                scene.locationItems.First(item => item.IsEnabled).button!.Press();
                Assert.True(_loop.RunUntil(() => Books.CurVertex != at, 5), "a find did not move the story on from " + at?.Name);
            }
            else if (Reading.CurCmdHelper is CutsceneCmd cutscene)
            {
                Assert.True(_loop.RunUntil(() => cutscene.CanMoveOn, 10), "the cutscene's next button did not wake");
                PressAndMoveOn(cutscene._nextCmdBtn!);
            }
            else if (Reading.CurCmdHelper is UnlockSidekickCmd unlock)
            {
                Assert.True(_loop.RunUntil(() => unlock.CanMoveOn, 10), "the partner screen's next button did not wake");
                PressAndMoveOn(unlock._nextCmdBtn!);
            }
            else if (Reading.CurCmdHelper is PhoneChatCmd chat)
            {
                // Messages move on by themselves; an answer or the end's continue button waits for the player.
                var at = Books.CurVertex;
                Assert.True(_loop.RunUntil(() => Books.CurVertex != at || chat.Answers.Count > 0 || chat.CanContinue, 10), "the chat stalled at " + at?.Name);
                // A chat that moved on by itself is read where it rests on the next turn.
                if (Books.CurVertex == at && chat.Answers.Count > 0)
                {
                    PressAndMoveOn(chat.Answers[0]._button!);
                }
                else if (Books.CurVertex == at && chat.CanContinue)
                {
                    PressAndMoveOn(chat._continueBtn!);
                }
            }
            else if (Reading.CurCmdHelper is ShowWindowCmd)
            {
                // The script opens the evidence board; the story goes on once the player has closed it.
                Assert.True(_loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.BookItemsWindow), 10), "the evidence board did not open");
                var at = Books.CurVertex;
                ui.Hide(Enums.UIBaseType.BookItemsWindow);
                Assert.True(_loop.RunUntil(() => Books.CurVertex != at, 10), "closing the board did not move the story on");
            }
            else if (Reading.CurCmdHelper is PlayerInputCmd { IsDone: false } input)
            {
                // The typed name goes into the book's state as it was typed.
                input.inputField!.Text = "Olaf <b>";
                input.confirmBtn!.Press();
                Assert.True(_loop.RunUntil(() => Books.CurVertex != from, 5), "the name did not move the story on");
                Assert.Equal("Olaf <b>", Books.CurBookState!.Characters["oskar_dockhand"].Name);
            }
            else if (Reading.CurCmdHelper is ResultsCmd)
            {
                // The results window is over the screen; its OK goes on.
                var results = (ResultsWindow)ui.GetWindow(Enums.UIBaseType.ResultsWindow)!;
                Assert.True(_loop.RunUntil(() => results.IsOpened() && !results.IsAnimating(), 5), "the results window did not open");
                Assert.Single(results.ScrollItems);
                // The evidence found in the chapter so far (the footprint and the investigation's finds) out of the
                // chapter's evidence list.
                Assert.Equal("4 / 5", results.evidenceProgressTxt!.Text);
                results.okBtn!.Press();
                Assert.True(_loop.RunUntil(() => Books.CurVertex != from, 5), "the results window did not move the story on");
            }
            else if (Reading.CurCmdHelper is MiniGameCmd { IsDone: false, MiniGame: ChoiceMiniGame game })
            {
                // The crates are searched: a solved game follows the first edge.
                Assert.True(_loop.RunUntil(() => game.solveBtn!.IsActiveAndEnabled, 5), "the mini-game did not show");
                game.solveBtn!.Press();
                Assert.True(_loop.RunUntil(() => Books.CurVertex != from, 5), "the mini-game did not move the story on");
            }
            else if (Reading.CurCmdHelper is IOptionButtons { IsDone: false } menu)
            {
                // A choice is validated and celebrated before the story moves on.
                // A solved investigation offers its way out only after a short pause.
                // The first option that takes a tap is chosen (a greyed one waits for a reputation the player lacks).
                var at = Books.CurVertex;
                Assert.True(_loop.RunUntil(() => menu.Options.Count > 0, 5), "the menu at " + at?.Name + " offered nothing");
                Assert.True(_loop.RunUntil(() => Enumerable.Range(0, menu.Options.Count).Any(menu.CanChoose), 5), "no option takes a tap at " + at?.Name);
                menu.Choose(Enumerable.Range(0, menu.Options.Count).First(menu.CanChoose));
                Assert.True(_loop.RunUntil(() => Books.CurVertex != at || Ended(), 30), "the choice did not move the story on from " + at?.Name);
                if (Ended())
                {
                    break;
                }
            }
            else if (Books.CurVertex?.Edges is [{ ConnectedVertex: var next }] && ReferenceEquals(next, Books.EndVertex))
            {
                // The last line: its tap ends the chapter.
                var button = Reading.nextCmdBtn!;
                Assert.True(_loop.RunUntil(() => button.IsActiveAndEnabled && button.IsInteractable(), 20));
                button.Press();
                break;
            }
            else
            {
                Tap();
            }

            var (vertex, _) = RestsAt();
            if (seen[^1] != vertex)
            {
                seen.Add(vertex);
            }

            if (Reading.CurCmdHelper is ImageSayCmd image)
            {
                picture = image.Picture?.Sprite?.Name;
            }
        }

        // The first open option at each menu (S6's first needs Hale's trust: its free second is taken); the footprint line's feedback records its evidence, so the redirect takes V14. The
        // search does not rest after its last find: it leaves at once into the memory.
        Assert.Equal(["V3", "V4", "V5", "S1", "S2", "V17", "S4", "V8", "V11", "S6", "S7", "V14", "V19", "V201", "V202", "V201", "V203", "V201", "V204", "V206", "V209", "V250", "V251", "V253", "V254", "V255", "V257", "V258",
            "V300", "V301", "V302", "S300", "V303", "V305", "V306", "V307", "V309", "V310", "V311",
            "V350", "V351", "V350", "V352", "V350", "V353", "V350", "V354", "V355", "V354", "V355", "V354", "V356", "V354", "V357", "V358", "V401", "V402", "V403", "V404", "V405",
            "V100", "V101", "V102", "V103", "V104", "V105",
            "V150", "S150", "V151", "V152", "V153", "V154", "V155"], seen);
        Assert.Equal("ferry_ticket", picture);

        // The rewarded line's reputation was confirmed by the server and its clue recorded.
        Assert.True(_loop.RunUntil(() => Books.CurBookState!.Characters["You"].Reputation.IsAlreadyGained("ch_1", "V100", "composure"), 10), "the rewarded line's reputation was not recorded");
        Assert.True(Game.Container.Resolve<InventoryManager>().HasEvidence(Book, "ledger_smudge"));
        Assert.True(_loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) || ui.IsOpened(Enums.UIBaseType.ChapterEndWindow), 30), "the chapter end did not begin");

        // Each line left reached the server, batched or forced, as "say" at its vertex, and the rewarded line as
        // "sayMenu"; the picture, the message and the epilogue are not reported.
        Settle(Game.Container.Resolve<BatchManager>().DisposeBatch(BatchManager.BatchType.CmdValidateRequestBatch, false));
        Settle(Game.Container.Resolve<NetworkManager>().AppBookProgressRequest());
        var chosen = Books.GetBookProgress(Book, false)!.Chapters!["ch_1"].SelectedOptions!;
        var lines = seen.Where(v => Books.GetCmdLine(v).StartsWith("CMD_Say$", StringComparison.Ordinal)).Distinct().Order();
        Assert.Equal(lines, chosen["say"].Keys.Where(seen.Contains).Order());
        Assert.Equal(2, chosen["sayMenu"]["V100"]);
        Assert.DoesNotContain(chosen.Values.SelectMany(v => v.Keys), v => v is "V101" or "V102" or "V103" or "V104" or "V105");

        // The loft's finds are kept for the chapter; the memory's grey was turned off in the agency.
        Assert.Equal(["harbour_chart", "storm_lantern", "torn_letter"], Books.CurChapterState!.LayerLocationStates["net_loft"].Order());
        Assert.Null(Game.Container.Resolve<InventoryManager>().GetLocationAnimationState(Book)?.FirstOrDefault());

        // The summary follows the reward pop-up; the server takes the finish and the reward is recorded then.
        if (ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow))
        {
            ui.Hide(Enums.UIBaseType.RewardPopUpWindow);
        }

        Assert.True(_loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.ChapterEndWindow), 30), "no chapter-end window");
        var end = (ChapterEndWindow)ui.GetWindow(Enums.UIBaseType.ChapterEndWindow)!;
        Assert.True(_loop.RunUntil(() => Game.Container.Resolve<InventoryManager>().ChapterRewardExist(Book, "ch_1"), 30), "the finish did not reach the server");
        Assert.Equal("Play the next chapter", end.playNextBtn!.OptionText!.Text);

        // The hub's leads gained the partners' trust on the server's passes: Iris's 15 fill her first level
        // (10) and a quarter of her second (10 to 30); Tobias's 5 half of his first. His room waits for this chapter.
        var partners = end.reputations.Where(r => r.id != ChapterEndWindow.AgencyId)
            .Select(r => (r.id, r.level!.Text, r.progressFill!.FillAmount, r.income!.Text, r.lockedGrp!.ActiveSelf)).ToArray();
        Assert.Equal([("sidekick_1", "2", 0.25f, "+15", false), ("sidekick_2", "1", 0.5f, "+5", true)], partners);

        // Nobody taps: the next chapter opens by itself and reads from its first line.
        var opened = 0;
        Events.OnBookInitialized += () => opened++;
        Assert.True(_loop.RunUntil(() => end.IsTimerRunning, 15), "the countdown did not start");
        Assert.True(_loop.RunUntil(() => opened > 0, 60), "the next chapter did not open by itself");
        Assert.Equal("ch_2", Books.CurChapterId);
        Assert.False(ui.IsOpened(Enums.UIBaseType.ChapterEndWindow));
        Assert.Equal(("V2", nameof(SayNarratorCmd)), RestsAt());
        Assert.StartsWith("Pier Seven at dawn.", ((SayNarratorCmd)Reading.CurCmdHelper!).ShownText, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("S6")]
    [InlineData("V152")]
    [InlineData("V250", "V209")]
    [InlineData("V253")]
    [InlineData("V254")]
    public void EveryButtonOfAChoiceTakesATapWhereItRestsAboveTheReadingScreensBottomBar(string vertex, string? lineBefore = null)
    {
        // The developer's go-to takes lines with fields only; a bare carousel line is reached from the line before it.
        AtRestOnTheReadingScreen(lineBefore ?? vertex);
        if (lineBefore is not null)
        {
            Tap();
            Assert.Equal(vertex, RestsAt().Vertex);
        }

        var buttons = Reading.CurCmdHelper switch
        {
            SayMenuCmd m => m.Buttons.AsEnumerable(),
            SayMenu3Cmd m => m.Buttons,
            SelectCharacterOptionCmd carousel => [carousel.option!.OptionButton!],
            SelectItemCmd outfit => [outfit.optionButton!.OptionButton!],
            ItemMenuCmd item => item.options.Select(o => o.OptionButton!),
            var other => throw new InvalidOperationException("No buttons on " + other?.GetType().Name),
        };
        var shown = buttons.Where(b => b.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(shown);

        // The buttons slide in from below; once they stand still each takes the tap on its middle.
        var last = string.Empty;
        Assert.True(_loop.RunUntil(() => last == (last = string.Join(";", shown.Select(b => Rect(b).ToString()))) && shown.All(b => Rect(b).YMin > 0), 10), "the buttons did not settle");
        Assert.All(shown, TakesTheTapOnItsMiddle);
    }

    [Fact]
    public void TheSearchsArrowsTakeTheirPressClearOfTheReadingScreensSideButtons()
    {
        AtRestOnTheReadingScreen("V201");
        var scene = Reading.SetLocationCmd!.HOGHelper!;

        // At the start of the search only the right arrow shows; scrolled along, the left one comes too.
        scene.scrollBar!.Value = 0.5f;
        Assert.True(_loop.RunUntil(() => scene.leftArrow!.GameObject.ActiveInHierarchy && scene.rightArrow!.GameObject.ActiveInHierarchy, 5), "the arrows did not show");
        Assert.All(new Component[] { scene.leftArrow!, scene.rightArrow! }, TakesTheTapOnItsMiddle);
    }

    // The book opened from the menu and played to a vertex, with nothing but the reading screen over the story: the
    // gift and the menu's own pop-ups (calendar, wheel) put away.
    private void AtRestOnTheReadingScreen(string vertex)
    {
        var ui = Game.Container.Resolve<UIManager>();
        Assert.True(_loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow), 30), "the registration gift was not shown");
        ((IncomeAcceptWindow)ui.GetWindow(Enums.UIBaseType.IncomeAcceptWindow)!).acceptBtn!.Press();
        Assert.True(_loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow) && !ui.IsAnimating(Enums.UIBaseType.IncomeAcceptWindow), 30), "the gift was not accepted");
        OpenAndWaitForTheRun();
        RestsAt();
        Reading._on_goto_cmd(vertex);
        Assert.True(_loop.RunUntil(() => Books.CurVertex?.Name == vertex && Reading.CurCmdHelper is { IsShowDone: true }, 20), "the story did not come to " + vertex + " but to " + Books.CurVertex?.Name + " " + Reading.CurCmdHelper?.GetType().Name);
        bool PopUp(Enums.UIBaseType t) => t is not (Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel) && (ui.IsOpened(t) || ui.IsAnimating(t));
        bool PutAway()
        {
            foreach (var type in Enum.GetValues<Enums.UIBaseType>().Where(PopUp))
            {
                ui.ForceHide(type);
            }

            return !Enum.GetValues<Enums.UIBaseType>().Any(PopUp);
        }

        Assert.True(_loop.RunUntil(PutAway, 10), "the pop-ups did not go: " + string.Join(",", Enum.GetValues<Enums.UIBaseType>().Where(PopUp)));
        Assert.True(ui.IsOpened(Enums.UIBaseType.BotPanel));
    }

    private void TakesTheTapOnItsMiddle(Component target)
    {
        var hit = Game.Canvases.Ui.Raycast(Rect(target).Center)?.GameObject;
        var reached = false;
        for (var g = hit; g is not null && !reached; g = g.Parent)
        {
            reached = g == target.GameObject;
        }

        Assert.True(reached, $"{target.GameObject.Name} at {Rect(target)} is covered by {hit?.Name} of {hit?.Parent?.Name} of {hit?.Parent?.Parent?.Name}");
    }

    private static Casefile.Platform.Graphics.Rect Rect(Component c) => ((RectTransform)c.Transform).WorldRect();

    [Fact]
    public void TheReadingScreensSettingsButtonOpensTheSettingsAndItsRewardButtonTheRewardWindow()
    {
        OpenAndWaitForTheRun();
        RestsAt();
        var ui = Game.Container.Resolve<UIManager>();

        Reading.settingsBtn!.Press();
        Assert.True(_loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.SettingsWindow), 10), "the settings did not open");
        Assert.Equal(0f, ((SettingsWindow)ui.GetWindow(Enums.UIBaseType.SettingsWindow)!)._panel!.AnchorMin.Y);
        ui.Hide(Enums.UIBaseType.SettingsWindow);
        Assert.True(_loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.SettingsWindow) && !ui.IsAnimating(Enums.UIBaseType.SettingsWindow), 10));

        Reading._on_reward_window_click();
        Assert.True(_loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardWindow), 10), "the reward window did not open");

        // The dressing room asks the command on screen to stop reading swipes.
        Reading.CurCmdHelper!.IsDetectSwipes = true;
        Reading.SetSwipeDetection(false);
        Assert.False(Reading.CurCmdHelper.IsDetectSwipes);
    }

    [Fact]
    public void ReopeningTheBookResumesAtTheServersVertexAndLocationAndPlaysThatVertexItself()
    {
        OpenAndWaitForTheRun();
        Assert.Equal(("V3", nameof(SayNarratorCmd)), RestsAt());
        for (var i = 0; i < 5; i++)
        {
            Tap();
            RestsAt();
        }

        // At the dockhand's line on the pier: the second location of the chapter.
        Assert.Equal(("V17", nameof(SayLeftCmd)), RestsAt());
        LeaveTheBook();
        Assert.Equal((null, 0, true), (Reading.CurCmdHelper, Reading.Cmds.Count, Reading.IsBookClosed));
        var progress = Books.GetBookProgress(Book, true)!;
        Assert.Equal(("V17", "pier_7"), (progress.CurrentVertex, progress.CurrentLocationID));

        OpenAndWaitForTheRun();
        Assert.Equal(("V17", nameof(SayLeftCmd)), RestsAt());
        Assert.Equal("pier_7", Books.CurChapterState!.CurLocationId);
        Assert.False(Reading.StartAfterLoadingBook);
        Tap();
        Assert.Equal(("S4", nameof(SelectOptionCmd)), RestsAt());
        var menu = (SelectOptionCmd)Reading.CurCmdHelper!;
        Assert.Equal("Ask him about the watchman", menu.Options[0]);
    }

    [Fact]
    public void AFlowThatFailsClosesTheBookShowsTheErrorLineLaterAndRunsOnFailed()
    {
        // A command pack name that is no bundle name is refused before anything is fetched.
        Game.Container.Resolve<ConfigManager>().BookListConfigData!.FindBookAnyVersion(Book)!.Attributes!["ui_variant"] = "../rain";
        var calls = new List<string>();
        var lines = new List<string>();
        Events.OnShowLineInfoPopUp += (text, _) => lines.Add(text);
        Events.OnOpenChapter += () => calls.Add("open chapter");

        Books.OpenBook(Book, fromStart: false, sourceWindow: "BookPreview", callback: () => calls.Add("callback"), onSuccess: () => calls.Add("success"), onFailed: () => calls.Add("failed"));
        Assert.True(_loop.RunUntil(() => calls.Contains("open chapter"), 30));
        Assert.Equal(["failed", "callback", "open chapter"], calls);
        Assert.Empty(lines);
        Assert.True(_loop.RunUntil(() => lines.Count > 0, 20));
        Assert.Equal([BookManager.InitBookErrorText], lines);
        Assert.True(_loop.RunUntil(() => !Books.IsClosingBook && Game.SceneViewManager.CurrentViewType == Enums.SceneViewType.MenuView, 20));
        Assert.False(Books.IsOpeningBook);
        Assert.Equal(0, Books.TaskManager.TasksCount);
        Assert.Equal(0, Events.LoadingActionCount);
    }

    [Fact]
    public void AChapterTheServerWillNotOpenForAnotherReasonThanItemsShowsItsLineAndNotTheBank()
    {
        var calls = new List<string>();
        var lines = new List<string>();
        Events.OnShowLineInfoPopUp += (text, _) => lines.Add(text);

        // The second chapter opens only after the first is completed.
        Books.OpenBook(Book, fromStart: false, onNotEnoughItems: () => calls.Add("not enough"), onStartOpening: () => calls.Add("start"), startChapter: "ch_2");
        Assert.True(_loop.RunUntil(() => lines.Count > 0, 30));

        Assert.Equal([NetworkManager.ChapterNotCompletedMessage], lines);
        Assert.Empty(calls);
        Assert.Equal(Enums.SceneViewType.MenuView, Game.SceneViewManager.CurrentViewType);
        Assert.True(_loop.RunUntil(() => Events.LoadingActionCount == 0, 20));
    }

    [Fact]
    public void TheMenuToggleOpensTheRewardWindowWithTheServersDailyQuestsAndACollectFliesItsRewardIntoItsCounter()
    {
        var ui = Game.Container.Resolve<UIManager>();
        var quests = Game.Container.Resolve<QuestManager>();
        var inventory = Game.Container.Resolve<InventoryManager>();
        Assert.True(_loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.TopPanel) && ui.IsOpened(Enums.UIBaseType.BotPanel), 10), "no bars over the menu");
        var toggle = ((BotPanel)ui.GetWindow(Enums.UIBaseType.BotPanel)!).rewardMenuButton!;

        toggle.toggle!.IsOn = true;
        Assert.True(_loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardWindow) && !ui.IsAnimating(Enums.UIBaseType.RewardWindow), 10), "the reward window did not open");
        var content = ((RewardWindow)ui.GetWindow(Enums.UIBaseType.RewardWindow)!).UIReward;
        Assert.Equal(["daily_free_choices", "daily_chapter", "daily_watch_ad"], content.DailyQuestItems.Keys);
        var row = content.DailyQuestItems["daily_watch_ad"];
        Assert.Equal("idle", quests.GetDailyQuestState("daily_watch_ad"));
        Assert.False(row.collectBtn!.Interactable);
        // The achievement ladder is one row; each level of the partners' passes is a row of its own.
        Assert.Equal(
            ["first_steps", "sidekick_1_pass_1", "sidekick_1_pass_2", "sidekick_1_pass_3", "sidekick_2_pass_1", "sidekick_2_pass_2", "sidekick_2_pass_3"],
            content.QuestItems.Keys.Order(StringComparer.Ordinal));
        // A pass level counts down what is left of its week.
        Assert.Matches("^(168:00:00|167:[0-5][0-9]:[0-5][0-9])$", content.QuestItems["sidekick_1_pass_1"].timerValueTxt!.Text);

        Settle(quests.TriggerDailyQuest("watch_ad"));
        Assert.True(_loop.RunUntil(() => row.collectBtn.Interactable, 5), "the ready quest cannot be collected");
        var energy = inventory.Count("energy");
        var panel = (TopPanel)ui.GetWindow(Enums.UIBaseType.TopPanel)!;

        row.collectBtn.Press();
        Assert.True(_loop.RunUntil(() => panel.GameObject.GetComponentsInChildren<UIInfoBubble>(true).Count > 0, 2), "no reward flew to the counter");
        Assert.True(_loop.RunUntil(() => quests.GetDailyQuestState("daily_watch_ad") == QuestManager.StateCompleted && !row.IsCollecting, 15), "the quest was not collected");
        Assert.Equal(energy + 1, inventory.Count("energy"));
        Assert.Equal(RewardTexts.Term(Game.Container.Resolve<LocalizationPackage>(), DailyQuestItem.collectBtnTxtTermComplete), row.collectBtnTxt!.Text);
        Assert.False(row.collectBtn.Interactable);

        toggle.toggle.IsOn = false;
        Assert.True(_loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.RewardWindow), 5), "the toggle did not close the window");
    }

    [Fact]
    public void TheHubAdButtonWatchesThePlaceholderAdAndTheServerCountedRewardComesInThePopUp()
    {
        var ui = Game.Container.Resolve<UIManager>();
        var rewards = Game.Container.Resolve<RewardManager>();
        var plugins = Game.Container.Resolve<Casefile.Game.Sdk.PluginsManager>();
        Assert.True(_loop.RunUntil(() => plugins.IsAdAvailable(Enums.AdType.HubAd), 10), "no hub ad to show");
        var watched = rewards.HubAdIdx;
        var rect = Casefile.Platform.UI.UiBuilder.Fill(Game.Container.Resolve<GameCanvases>().Main.RectTransform, "hub_ad");
        rect.GameObject.SetActive(false);
        var button = rect.GameObject.AddComponent<UIHubRewardedAd>();
        button._adBtn = rect.GameObject.AddComponent<Casefile.Platform.UI.Button>();
        Game.Container.InjectGameObject(rect.GameObject);
        rect.GameObject.SetActive(true);
        Assert.False(string.IsNullOrEmpty(button.CachedRewardId));

        button._adBtn.Press();
        Assert.True(_loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow), 20), "no reward pop-up after the ad");
        var popUp = (RewardPopUp)ui.GetWindow(Enums.UIBaseType.RewardPopUpWindow)!;
        Assert.Equal((button.CachedRewardId, button.CachedRewardCount), (popUp.UIRewardPopUp.Data[0].Id, popUp.UIRewardPopUp.Data[0].Count));

        ui.Hide(Enums.UIBaseType.RewardPopUpWindow);
        Assert.True(_loop.RunUntil(() => !rect.GameObject.ActiveSelf && rewards.HubAdIdx == watched + 1, 10), "the button stayed or the server did not count the ad");
    }
}
