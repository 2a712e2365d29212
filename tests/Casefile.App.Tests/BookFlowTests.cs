/*
 * Drives whole flows of the game through its managers, windows and buttons: opening, resuming and
 * closing the demo book, finishing and resetting it, refused openings, quests and ads. xUnit
 * constructs the class anew for each test, so each one starts from the base constructor's own run,
 * waiting in the menu. A test starts an action by a call or a press and then lets the shared loop
 * run until a condition holds, because the results come frames later. Event handlers are therefore
 * attached, and values for comparison read, before the action they belong to.
 */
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
public sealed class BookFlowTests : BookFlow
{
    /// <summary>
    /// One run through open, close, finish, chapter reset and book reset, each step working on the
    /// state the one before left. A step moved or dropped changes what the later assertions see.
    /// </summary>
    [Fact]
    public void TheDemoBookOpensIntoTheReadingViewAndClosesBackToTheMenuThenFinishesAndResetsWithTheServer()
    {
        var stages = new List<Enums.LoaderStateEnum>();
        var calls = new List<string>();
        Events.LoaderStateUpdated += (stage, _) =>
        {
            // Repeated reports of one stage fold into one entry: A, A, B is kept as A, B, so the
            // list compares the order of stages, not how often each was reported.
            if (stages.LastOrDefault() != stage)
            {
                stages.Add(stage);
            }
        };
        // The view type is read at the moment of the event, so the list also shows that the
        // gameplay view was already current when the book was initialized.
        Events.OnBookInitialized += () => calls.Add("initialized in " + Game.SceneViewManager.CurrentViewType);
        Events.OnOpenChapter += () => calls.Add("open chapter");

        Books.OpenBook(Book, fromStart: false, sourceWindow: "BookPreview", callback: () => calls.Add("callback"), onSuccess: () => calls.Add("success"),
            onFailed: () => calls.Add("failed"), onStartOpening: () => calls.Add("start"), onNotEnoughItems: () => calls.Add("not enough"));
        // "open chapter" is the last call of a successful opening and also follows a failed one,
        // so the wait ends either way and the exact list below tells them apart.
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
        Assert.Equal("V16", Books.Story.State.EndVertex?.Name);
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

        // The book's atlas outlives its bundle while the book is open, and goes with the book.
        var atlas = Books.BookSpriteAtlas!;
        var closing = Game.AsyncProcessor.StartRoutine(Books.CloseBook());
        // The close is a routine spread over frames, so the loop has to run until it ends. The
        // atlas was taken into a local first, since the manager's property is null afterwards.
        Assert.True(_loop.RunUntil(() => !closing.IsRunning, 20));
        Assert.True(atlas.Pages.Count > 1 && atlas.Pages.All(p => p.IsUnloaded), "the book's atlas was freed, every page of it");
        Assert.Null(Books.BookSpriteAtlas);
        Assert.Equal(Enums.SceneViewType.MenuView, Game.SceneViewManager.CurrentViewType);
        Assert.False(state.StartsFromBook);
        Assert.DoesNotContain(Book + "_data", Loaded.Keys);
        Assert.DoesNotContain("rain", Loaded.Keys);
        Assert.Empty(Books.CmdTemplates);
        Assert.Empty(Books.Story.State.Locations);
        var localization = Game.Container.Resolve<LocalizationPackage>();
        Assert.Equal("The tide is turning", LocalizationUtils.GetTranslation(localization, "democase_ch1_notification_title", "English"));

        // The finish marks the chapter completed here and on the server; sent again it changes nothing.
        Settle(Books.FinishChapterRequest(Book, "ch_1", null, null, true));
        Assert.True(Books.IsChapterCompleted(Book, "ch_1"));
        // Counted after the first finish, so the comparison isolates the second: a reward granted
        // twice would show as a higher count.
        var softcurrency = Game.Container.Resolve<Casefile.Game.Economy.InventoryManager>().Count("softcurrency");
        Settle(Books.FinishChapterRequest(Book, "ch_1", null, null, true));
        Assert.Equal(softcurrency, Game.Container.Resolve<Casefile.Game.Economy.InventoryManager>().Count("softcurrency"));

        var reset = new List<string>();
        Events.OnChapterReset += () => reset.Add("event");
        // A position is put in by hand so that the null asserted after the reset proves it was
        // cleared; otherwise it could have been null all along.
        state.Books[Book].Chapters["ch_1"].CurCmdId = "V9";
        Books.ResetChapter(Book, "ch_1", () => reset.Add("callback"), () => reset.Add("success"), () => reset.Add("failed"));
        // The event comes after both callbacks, so the list is complete by then. Waiting for
        // "failed" as well lets a refused reset end here at once and fail on the list below.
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

    /// <summary>
    /// The end sequence is started directly on a freshly opened book, so the chapter need not be
    /// played through. The order from there is a possible reward pop-up, the chapter-end window,
    /// the finish, the recorded reward and then the close.
    /// </summary>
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
        // Either window ends the wait, as the reward pop-up may not come; waiting for it alone
        // would then run into the limit.
        Assert.True(_loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) || ui.IsOpened(Enums.UIBaseType.ChapterEndWindow), 30));
        if (ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow))
        {
            Assert.False(ui.IsOpened(Enums.UIBaseType.ChapterEndWindow));
            ui.Hide(Enums.UIBaseType.RewardPopUpWindow);
        }

        Assert.True(ChapterEndOffer.DeclineUntilTheSummary(_loop, ui), "no chapter-end window under " + ChapterEndOffer.Shown(ui));
        var window = (ChapterEndWindow)ui.GetWindow(Enums.UIBaseType.ChapterEndWindow)!;
        Assert.Equal("ch_1", window.CurrentChapter!.Id);
        Assert.Equal("Chapter 1 of 2 complete", window.chapterDescTxt!.Text);
        // The finish belongs to the end sequence, not to the close button: the chapter already
        // counts as completed before any press.
        Assert.True(_loop.RunUntil(() => Books.IsChapterCompleted(Book, "ch_1"), 30), "the chapter was not finished");
        // The first-completion reward is recorded once the server has the finish.
        Assert.True(_loop.RunUntil(() => Game.Container.Resolve<InventoryManager>().ChapterRewardExist(Book, "ch_1"), 30), "the reward was not recorded");

        // The close button takes the player back to the menu; a second press while it runs changes nothing.
        Assert.True(_loop.RunUntil(() => window.closeBtn!.Enabled, 20));
        window.closeBtn!.Press();
        window.closeBtn.Press();
        Assert.True(_loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.ChapterEndWindow) && Game.SceneViewManager.CurrentViewType == Enums.SceneViewType.MenuView && !Books.IsClosingBook, 30));
        Assert.True(_loop.RunUntil(() => Events.LoadingActionCount == 0, 20));
        Assert.False(Game.GameManager.BookManagerState!.StartsFromBook);
    }

    /// <summary>
    /// An arrow can be visible and still lose its tap to a button lying over it. The check casts a
    /// ray at each arrow's centre and climbs from the object hit through its parents; the arrow
    /// passes if it is met on the way, so a hit on its child counts too.
    /// </summary>
    [Fact]
    public void TheSearchsArrowsTakeTheirPressClearOfTheReadingScreensSideButtons()
    {
        AtRestOnTheReadingScreen("V201");
        var scene = Reading.SetLocationCmd!.HOGHelper!;

        // At the start of the search only the right arrow shows; scrolled along, the left one comes too.
        scene.scrollBar!.Value = 0.5f;
        Assert.True(_loop.RunUntil(() => scene.leftArrow!.GameObject.ActiveInHierarchy && scene.rightArrow!.GameObject.ActiveInHierarchy, 20), "the arrows did not show");
        Assert.All(new Component[] { scene.leftArrow!, scene.rightArrow! }, TakesTheTapOnItsMiddle);
    }

    [Fact]
    public void TheReadingScreensSettingsButtonOpensTheSettingsAndItsRewardButtonTheRewardWindow()
    {
        OpenAndWaitForTheRun();
        RestsAt();
        var ui = Game.Container.Resolve<UIManager>();

        Reading.settingsBtn!.Press();
        Assert.True(_loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.SettingsWindow), 20), "the settings did not open");
        Assert.Equal(0f, ((SettingsWindow)ui.GetWindow(Enums.UIBaseType.SettingsWindow)!)._panel!.AnchorMin.Y);
        ui.Hide(Enums.UIBaseType.SettingsWindow);
        // Waits until the window is both closed and no longer animating, so the reward window does
        // not open into the rest of the hiding.
        Assert.True(_loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.SettingsWindow) && !ui.IsAnimating(Enums.UIBaseType.SettingsWindow), 20));

        Reading._on_reward_window_click();
        Assert.True(_loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardWindow), 20), "the reward window did not open");

        // The dressing room asks the command on screen to stop reading swipes.
        Reading.CurCmdHelper!.IsDetectSwipes = true;
        // The flag was raised just before, so the false read below has to come from this call.
        Reading.SetSwipeDetection(false);
        Assert.False(Reading.CurCmdHelper.IsDetectSwipes);
    }

    /// <summary>
    /// Resuming must land on the vertex that was on screen, not on the one after it. V17 is reached
    /// by five taps from V3, is kept as saved progress while the menu shows, and comes back
    /// together with its location.
    /// </summary>
    [Fact]
    public void ReopeningTheBookResumesAtTheServersVertexAndLocationAndPlaysThatVertexItself()
    {
        OpenAndWaitForTheRun();
        Assert.Equal(("V3", nameof(SayNarratorCmd)), RestsAt());
        // Each tap is followed by RestsAt because Tap returns as soon as the vertex changes, when
        // the new command may not be fully shown yet.
        for (var i = 0; i < 5; i++)
        {
            Tap();
            RestsAt();
        }

        // At the dockhand's line on the pier: the second location of the chapter.
        Assert.Equal(("V17", nameof(SayLeftCmd)), RestsAt());
        LeaveTheBook();
        // Leaving empties the reading screen, so what the second opening shows cannot be left over
        // from the first.
        Assert.Equal((null, 0, true), (Reading.CurCmdHelper, Reading.Cmds.Count, Reading.IsBookClosed));
        var progress = Books.GetBookProgress(Book, true)!;
        Assert.Equal(("V17", "pier_7"), (progress.CurrentVertex, progress.CurrentLocationID));

        OpenAndWaitForTheRun();
        Assert.Equal(("V17", nameof(SayLeftCmd)), RestsAt());
        Assert.Equal("pier_7", Books.CurChapterState!.CurLocationId);
        Assert.False(Reading.StartAfterLoadingBook);
        // One tap leads to S4, the vertex after V17; had the resumed line been passed over
        // already, the tap would not end there.
        Tap();
        Assert.Equal(("S4", nameof(SelectOptionCmd)), RestsAt());
        var menu = (SelectOptionCmd)Reading.CurCmdHelper!;
        Assert.Equal("Ask him about the watchman", menu.Options[0]);
    }

    [Fact]
    public void AFlowThatFailsClosesTheBookShowsTheErrorLineLaterAndRunsOnFailed()
    {
        // A command pack name that is no bundle name is refused before anything is fetched.
        _run.Log.Expect("OpenBookFlow 'demo_case' failed! '../rain' is not a bundle name.");
        // The attribute has to be spoiled before OpenBook, whose flow reads the pack's name from
        // it.
        Game.Container.Resolve<ConfigManager>().BookListConfigData!.FindBookAnyVersion(Book)!.Attributes!["ui_variant"] = "../rain";
        var calls = new List<string>();
        var lines = new List<string>();
        Events.OnShowLineInfoPopUp += (text, _) => lines.Add(text);
        Events.OnOpenChapter += () => calls.Add("open chapter");

        Books.OpenBook(Book, fromStart: false, sourceWindow: "BookPreview", callback: () => calls.Add("callback"), onSuccess: () => calls.Add("success"), onFailed: () => calls.Add("failed"));
        Assert.True(_loop.RunUntil(() => calls.Contains("open chapter"), 30));
        Assert.Equal(["failed", "callback", "open chapter"], calls);
        // No line has come at this point: the error text follows the callbacks in a later frame
        // and is waited for separately.
        Assert.Empty(lines);
        Assert.True(_loop.RunUntil(() => lines.Count > 0, 20));
        Assert.Equal([BookManager.InitBookErrorText], lines);
        Assert.True(_loop.RunUntil(() => !Books.IsClosingBook && Game.SceneViewManager.CurrentViewType == Enums.SceneViewType.MenuView, 20));
        Assert.False(Books.IsOpeningBook);
        Assert.Equal(0, Books.TaskManager.TasksCount);
        Assert.Equal(0, Events.LoadingActionCount);
    }

    /// <summary>
    /// Two kinds of refusal are told apart here: missing items would run onNotEnoughItems, while an
    /// uncompleted first chapter only shows a line.
    /// </summary>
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
        // Empty also means that onStartOpening did not run: the refusal comes before the opening
        // counts as started, and the menu stays the current view.
        Assert.Empty(calls);
        Assert.Equal(Enums.SceneViewType.MenuView, Game.SceneViewManager.CurrentViewType);
        Assert.True(_loop.RunUntil(() => Events.LoadingActionCount == 0, 20));
    }

    /// <summary>
    /// Follows one daily quest through its states: idle with a dead button, ready after the
    /// trigger, completed after the collect with the button dead again. Row, quest manager and
    /// inventory are each checked, since one changing does not prove that the others did.
    /// </summary>
    [Fact]
    public void TheMenuToggleOpensTheRewardWindowWithTheServersDailyQuestsAndACollectFliesItsRewardIntoItsCounter()
    {
        var ui = Game.Container.Resolve<UIManager>();
        var quests = Game.Container.Resolve<QuestManager>();
        var inventory = Game.Container.Resolve<InventoryManager>();
        Assert.True(_loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.TopPanel) && ui.IsOpened(Enums.UIBaseType.BotPanel), 20), "no bars over the menu");
        var toggle = ((BotPanel)ui.GetWindow(Enums.UIBaseType.BotPanel)!).rewardMenuButton!;

        toggle.toggle!.IsOn = true;
        Assert.True(_loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardWindow) && !ui.IsAnimating(Enums.UIBaseType.RewardWindow), 20), "the reward window did not open");
        var content = ((RewardWindow)ui.GetWindow(Enums.UIBaseType.RewardWindow)!).UIReward;
        // Compared in the order in which the rows stand, unlike the longer list below, which is
        // sorted first so that only its members count.
        Assert.Equal(["daily_free_choices", "daily_chapter", "daily_watch_ad", QuestManager.WatchAdsQuestId, "agency_free_choices", "agency_chapter"], content.DailyQuestItems.Keys);
        var row = content.DailyQuestItems["daily_watch_ad"];
        Assert.Equal("idle", quests.GetDailyQuestState("daily_watch_ad"));
        Assert.False(row.collectBtn!.Interactable);
        // The achievement ladder is one row; each level of the partners' passes is a row of its own, and so are
        // the bank's free gift and each quest of the bar's sequence.
        Assert.Equal(
            ["agency_level_1", "agency_level_2", "agency_level_3", "agency_level_4", "agency_level_5", "first_steps", "onetime_free_gift", "sequence_1", "sequence_2", "sequence_3", "sidekick_1_loyalty_1", "sidekick_1_loyalty_2", "sidekick_1_loyalty_3", "sidekick_1_pass_1", "sidekick_1_pass_2", "sidekick_1_pass_3", "sidekick_1_pass_4", "sidekick_1_pass_paid_1", "sidekick_1_pass_paid_2", "sidekick_1_pass_paid_3", "sidekick_1_pass_paid_4", "sidekick_2_pass_1", "sidekick_2_pass_2", "sidekick_2_pass_3"],
            content.QuestItems.Keys.Order(StringComparer.Ordinal));
        // A pass level counts down what is left of its week.
        Assert.Matches("^(168:00:00|167:[0-5][0-9]:[0-5][0-9])$", content.QuestItems["sidekick_1_pass_1"].timerValueTxt!.Text);

        // The trigger is "watch_ad", the quest "daily_watch_ad". Settle only waits until the
        // promise is no longer pending, whatever its outcome; the button turning interactable is
        // what shows that the trigger worked.
        Settle(quests.TriggerDailyQuest("watch_ad"));
        Assert.True(_loop.RunUntil(() => row.collectBtn.Interactable, 20), "the ready quest cannot be collected");
        // Read once the quest is ready and before the press, so the difference of exactly 1
        // belongs to the collect.
        var energy = inventory.Count("energy");
        var panel = (TopPanel)ui.GetWindow(Enums.UIBaseType.TopPanel)!;

        row.collectBtn.Press();
        // Checked before the wait for the completed state, since the flying bubble is passing and
        // may be gone once the collect is over.
        Assert.True(_loop.RunUntil(() => panel.GameObject.GetComponentsInChildren<UIInfoBubble>(true).Count > 0, 2), "no reward flew to the counter");
        Assert.True(_loop.RunUntil(() => quests.GetDailyQuestState("daily_watch_ad") == QuestManager.StateCompleted && !row.IsCollecting, 20), "the quest was not collected");
        Assert.Equal(energy + 1, inventory.Count("energy"));
        Assert.Equal(RewardTexts.Term(Game.Container.Resolve<LocalizationPackage>(), DailyQuestItem.collectBtnTxtTermComplete), row.collectBtnTxt!.Text);
        Assert.False(row.collectBtn.Interactable);

        toggle.toggle.IsOn = false;
        Assert.True(_loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.RewardWindow), 20), "the toggle did not close the window");
    }

    [Fact]
    public void TheHubAdButtonWatchesThePlaceholderAdAndTheServerCountedRewardComesInThePopUp()
    {
        var ui = Game.Container.Resolve<UIManager>();
        var rewards = Game.Container.Resolve<RewardManager>();
        var plugins = Game.Container.Resolve<Casefile.Game.Sdk.PluginsManager>();
        Assert.True(_loop.RunUntil(() => plugins.IsAdAvailable(Enums.AdType.HubAd), 20), "no hub ad to show");
        var watched = rewards.HubAdIdx;
        var rect = Casefile.Platform.UI.UiBuilder.Fill(Game.Container.Resolve<GameCanvases>().Main.RectTransform, "hub_ad");
        // The object is inactive while the component is added, given its button and injected, so
        // all of that is in place when it goes active. Activated earlier, the component could
        // start without its button or its dependencies.
        rect.GameObject.SetActive(false);
        var button = rect.GameObject.AddComponent<UIHubRewardedAd>();
        button._adBtn = rect.GameObject.AddComponent<Casefile.Platform.UI.Button>();
        Game.Container.InjectGameObject(rect.GameObject);
        rect.GameObject.SetActive(true);
        Assert.False(string.IsNullOrEmpty(button.CachedRewardId));

        button._adBtn.Press();
        Assert.True(_loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow), 20), "no reward pop-up after the ad");
        var popUp = (RewardPopUp)ui.GetWindow(Enums.UIBaseType.RewardPopUpWindow)!;
        // The pop-up must show the reward the button holds, so id and count are compared together
        // with the pop-up's first entry.
        Assert.Equal((button.CachedRewardId, button.CachedRewardCount), (popUp.UIRewardPopUp.Data[0].Id, popUp.UIRewardPopUp.Data[0].Count));

        ui.Hide(Enums.UIBaseType.RewardPopUpWindow);
        // The index must be exactly one above the value read before the ad, for example 1 after 0.
        // Counting the ad twice would leave the condition unmet and the wait would run out.
        Assert.True(_loop.RunUntil(() => !rect.GameObject.ActiveSelf && rewards.HubAdIdx == watched + 1, 20), "the button stayed or the server did not count the ad");
    }
}
