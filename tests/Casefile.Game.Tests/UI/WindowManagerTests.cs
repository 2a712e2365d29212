/*
 * Drives a game's window manager with small test templates and checks when windows are made,
 * shown, queued, hidden or refused. Game() builds the game with its templates, StartWindows()
 * makes them available, and Run() advances time in fixed frames so that a test can stop in the
 * middle of an animation. Requests made before StartWindows() stay pending and settle when it
 * runs. Test windows record their steps in Seen, which lets a test check order as well as outcome.
 * Each test has its own game, kept in a field that the helpers read, so Game() has to come before
 * Ui, Window() or Run().
 */
using Casefile.Game.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Promises;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.UI;

/// <summary>Windows of a game's window manager, made from test templates, through show, hide, queue and failure.</summary>
public sealed class WindowManagerTests : IDisposable
{
    /// <summary>
    /// The first two kinds are queued and take half a second to animate, Slow animates as long but
    /// is not queued, and Plain is given no animation time. Tests choose a kind by these traits,
    /// which are set in Game().
    /// </summary>
    private const Enums.UIBaseType A = Enums.UIBaseType.DailyBonusWindow;
    private const Enums.UIBaseType B = Enums.UIBaseType.RewardWindow;
    private const Enums.UIBaseType Plain = Enums.UIBaseType.SettingsWindow;
    private const Enums.UIBaseType Slow = Enums.UIBaseType.LanguagesWindow;
    private const float Frame = 1f / 60;

    private readonly TempFolder _folder = new();
    /// <summary>
    /// Null until a test builds a game. The category test never does, so Dispose has to accept
    /// null.
    /// </summary>
    private SdkGame? _game;

    public void Dispose()
    {
        _game?.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Builds the game but does not start its windows, so a test can make requests first. The extra
    /// templates join the same set; one that repeats a kind already listed makes the whole set fail
    /// to register.
    /// </summary>
    private SdkGame Game(params WindowTemplate[] extra)
    {
        WindowTemplate[] templates =
        [
            new TestWindowTemplate(A, Enums.UIBaseGroup.Queued, order: 5, seconds: 0.5f),
            new TestWindowTemplate(B, Enums.UIBaseGroup.Queued, order: 3, seconds: 0.5f),
            new TestWindowTemplate(Plain, order: 1),
            new TestWindowTemplate(Slow, canvas: Enums.UIBaseCanvas.PopUp, order: 2, seconds: 0.5f),
            new TestWindowTemplate(Enums.UIBaseType.TopPanel, order: 10),
            new TestWindowTemplate(Enums.UIBaseType.BotPanel, order: 10),
            .. extra,
        ];
        _game = new SdkGame(_folder.Path, extraBindings: new WindowTemplateSet(templates));
        return _game;
    }

    private UIManager Ui => _game!.Scene.Container.Resolve<UIManager>();

    /// <summary>
    /// The cast suits kinds made from the test templates; a window of another class would throw
    /// here.
    /// </summary>
    private TestWindow Window(Enums.UIBaseType type) => (TestWindow)Ui.GetWindow(type)!;

    private void Run(double seconds) => _game!.Host.RunFor(seconds, Frame);

    [Fact]
    public void ATwiceShownWindowIsMadeOnceAndShowsOnceThroughItsSteps()
    {
        var game = Game();
        var shows = new List<Enums.UIBaseType>();
        var completes = new List<Enums.UIBaseType>();
        game.Events.OnUiShow += shows.Add;
        game.Events.OnUiShowComplete += completes.Add;

        // Both requests wait for the templates; then one window serves both.
        var first = Ui.Show(Slow);
        var second = Ui.Show(Slow);
        Assert.Same(first, second);
        Assert.Null(Ui.GetWindow(Slow));
        game.StartWindows();
        var window = Window(Slow);
        // The promise handed out before the templates existed resolves to the very window that the
        // manager now returns.
        Assert.Same(window, ((Promise<UIBase>)first).Value);
        Assert.Equal([Slow], shows);
        Assert.True(window.IsAnimating());
        Assert.False(window.IsOpened());
        Assert.Same(game.Scene.Scene.Find(UIManager.PopUpCanvasName), window.GameObject.Parent);

        // The start values are the reverse of the expected ones, so the check fails if the event
        // is never raised.
        var seenAtComplete = (Opened: false, Animating: true);
        window.OnShowComplete += () => seenAtComplete = (window.IsOpened(), window.IsAnimating());
        // 0.6 seconds outlasts the half-second animation with a little to spare.
        Run(0.6);
        Assert.Equal((true, false), seenAtComplete);
        Assert.Equal([Slow], completes);
        Assert.Equal(["lifetime", "show animation, active True", "runtime on"], window.Seen);
    }

    [Fact]
    public void OnShowRunsBeforeTheObjectIsActiveAndOnHideCompleteAfterItIsPutAway()
    {
        var game = Game();
        game.StartWindows();
        // LoadWindow makes the window without showing it, which leaves time to attach handlers
        // before the first show.
        var window = (TestWindow)((Promise<UIBase>)Ui.LoadWindow(Slow)).Value;
        // Null means not called yet, and the checks below fail on null, so a handler that never
        // ran cannot pass.
        bool? activeAtShow = null;
        (bool Active, bool Opened, bool Animating)? atHideComplete = null;
        window.OnShow += () => activeAtShow = window.GameObject.ActiveSelf;
        window.OnHideComplete += () => atHideComplete = (window.GameObject.ActiveSelf, window.IsOpened(), window.IsAnimating());
        var hides = 0;
        game.Events.OnUiHide += _ => hides++;

        Ui.Show(Slow);
        Run(0.6);
        Ui.Hide(Slow);
        // Counted before another frame runs: the hub reports the hide when it starts, not when its
        // animation ends.
        Assert.Equal(1, hides);
        Run(0.6);

        Assert.False(activeAtShow);
        Assert.Equal((false, false, false), atHideComplete);
        Assert.Equal("runtime off", window.Seen[^1]);
    }

    [Fact]
    public void AHideDuringTheShowAndAShowDuringTheHideAreDropped()
    {
        Game().StartWindows();
        var window = (TestWindow)((Promise<UIBase>)Ui.Show(Slow)).Value;
        // 0.2 seconds is inside the half-second show, so the hide below arrives while the window
        // is animating.
        Run(0.2);
        Ui.Hide(Slow);
        Run(0.6);
        // The hide was dropped and not postponed: the show has had time to finish and the window
        // is still open.
        Assert.True(window.IsOpened());
        Assert.True(window.GameObject.ActiveSelf);
        Assert.DoesNotContain("runtime off", window.Seen);

        Ui.Hide(Slow);
        Run(0.2);
        Ui.Show(Slow);
        Run(0.6);
        Assert.False(window.IsOpened());
        Assert.False(window.GameObject.ActiveSelf);
        // A postponed show would have added a second entry.
        Assert.Single(window.Seen, s => s == "runtime on");
    }

    [Fact]
    public void QueuedWindowsShowOneAtATimeInRequestOrder()
    {
        Game().StartWindows();
        // A has the higher draw order, 5 against 3, and is asked for first, so the queue is seen
        // to follow requests and not draw order.
        Ui.Show(A);
        Ui.Show(B);
        Run(0.6);
        Assert.True(Ui.IsOpened(A));
        Assert.False(Ui.IsOpened(B));

        // A hide of the waiting window keeps it queued.
        Ui.Hide(B);
        Run(0.6);
        Assert.False(Ui.IsOpened(B));
        Assert.True(Ui.IsOpened(A));

        // B starts only once A's hide has completed.
        Ui.Hide(A);
        // After 0.3 seconds A is still hiding. The next 0.3 brings the total to 0.6, past the half
        // second, and B has begun by then.
        Run(0.3);
        Assert.False(Ui.IsAnimating(B));
        Run(0.3);
        Assert.False(Ui.IsOpened(A));
        Assert.True(Ui.IsAnimating(B));
        Run(0.6);
        Assert.True(Ui.IsOpened(B));
    }

    [Fact]
    public void AForcedHidePutsTheWindowAwayAndStartsTheNextAtOnce()
    {
        Game().StartWindows();
        Ui.Show(A);
        Ui.Show(B);
        Run(0.6);

        // No frame runs between this call and the two checks after it, so both the putting away
        // and the start of the next window happen inside the call.
        Ui.ForceHide(A);
        Assert.False(Window(A).GameObject.ActiveSelf);
        Assert.True(Ui.IsAnimating(B));
        Run(0.6);
        Assert.True(Ui.IsOpened(B));
        Assert.False(Ui.IsOpened(A));
    }

    [Fact]
    public void AQueuedWindowHiddenDuringItsShowLeavesTheQueueAndTheNextWaitsForItsLaterHide()
    {
        Game().StartWindows();
        Ui.Show(A);
        Ui.Show(B);
        Run(0.2);
        Ui.Hide(A);
        // A's show finishes despite the hide, and B stays closed for the whole second because A is
        // still on screen.
        Run(1);
        Assert.True(Ui.IsOpened(A));
        Assert.False(Ui.IsOpened(B));

        Ui.Hide(A);
        // Covers A's half-second hide and then B's half-second show, with 0.2 to spare.
        Run(1.2);
        Assert.False(Ui.IsOpened(A));
        Assert.True(Ui.IsOpened(B));
    }

    [Fact]
    public void HideAllLeavesTheBarsAndSkipsWindowsStillBeingMade()
    {
        var game = Game();
        var early = Ui.Show(Plain);
        // Plain is still waiting for its template here, so this call must not cancel it; the
        // window opens after the start.
        Ui.HideAll();
        game.StartWindows();
        Ui.Show(Enums.UIBaseType.TopPanel);
        Ui.Show(Enums.UIBaseType.BotPanel);
        Run(0.1);
        Assert.True(Ui.IsOpened(Plain));

        Ui.HideAll();
        Run(0.1);
        Assert.False(Ui.IsOpened(Plain));
        Assert.True(Ui.IsOpened(Enums.UIBaseType.TopPanel));
        Assert.True(Ui.IsOpened(Enums.UIBaseType.BotPanel));
        Assert.Equal(PromiseState.Resolved, early.State);
    }

    [Fact]
    public void QueriesOfAKindNeverRequestedAnswerNoAndMakeNothing()
    {
        Game().StartWindows();
        Assert.False(Ui.IsOpened(Plain));
        Assert.False(Ui.IsAnimating(Plain));
        Assert.Null(Ui.GetWindow(Plain));
        Run(0.1);
        Assert.Null(Ui.GetWindow(Plain));
        // Looks for inactive objects too, because a window made but not shown would be hidden. The
        // check passes when no object has that name or when the one found is not under a canvas.
        Assert.Null(_game!.Scene.Scene.Find(Plain.ToString(), includeInactive: true)?.GetComponentInParent<Canvas>(true));
    }

    [Fact]
    public void DataComesBeforeTheShowAndShowWithDataAsksTheWindowFirst()
    {
        Game().StartWindows();
        Ui.SetData(Plain, "first");
        Ui.Show(Plain);
        Run(0.1);
        var window = Window(Plain);
        // The data step comes before the show animation, so a window can fill itself before it is
        // seen.
        Assert.Equal(["lifetime", "data first", "show animation, active True", "runtime on"], window.Seen);

        Ui.Hide(Plain);
        Run(0.1);
        // A window that answers no is neither shown nor given the new data, which is why Data
        // still reads first below.
        window.CanShowAnswer = false;
        Ui.ShowWithData(Plain, "second");
        Run(0.1);
        Assert.False(window.IsOpened());
        Assert.Equal("first", window.Data);

        window.CanShowAnswer = true;
        Ui.ShowWithData(Plain, "third");
        Run(0.1);
        Assert.True(window.IsOpened());
        Assert.Equal("third", window.Data);
    }

    [Fact]
    public void WindowsAreSortedByDrawOrderOnTheFrameAfterTheyWereMade()
    {
        var game = Game();
        game.StartWindows();
        // Loaded in an order that differs from the draw orders 5, 1, 3 and 10, so the creation
        // order alone would fail the check.
        foreach (var type in new[] { A, Plain, B, Enums.UIBaseType.TopPanel })
        {
            Ui.LoadWindow(type);
        }

        var canvas = game.Scene.Scene.Find(UIManager.WindowCanvasName)!;
        // The sorting is left to the frame after creation, so one frame has to run before the
        // children are read.
        Run(Frame);
        string[] sorted = [Plain.ToString(), B.ToString(), A.ToString(), nameof(Enums.UIBaseType.TopPanel)];
        // Other children of the canvas are filtered out; what counts is the relative order of
        // these four.
        Assert.Equal(sorted, Enumerable.Range(0, canvas.ChildCount).Select(i => canvas.GetChild(i).Name).Where(sorted.Contains));
    }

    [Fact]
    public void AKindWithoutATemplateRejectsEveryRequestAndIsLoggedWithoutWaiting()
    {
        var game = Game();
        game.StartWindows();
        var missing = Enums.UIBaseType.AgencyWindow;
        var first = Ui.Show(missing);
        var error = Assert.IsType<NullReferenceException>(((PromiseBase)first).Error);
        Assert.Equal("No prefab found for windows: AgencyWindow", error.Message);
        // Load and hide return the rejected promise of the first request, so a missing kind does
        // not gather new ones.
        Assert.Same(first, Ui.LoadWindow(missing));
        Assert.Same(first, Ui.Hide(missing));
        Assert.Null(Ui.GetWindow(missing));
        Assert.Contains(game.Lines, l => l.Level == LogLevel.Warning && l.Message == "No prefab found for windows: AgencyWindow");
        // Gives an unhandled rejection time to be logged, so that its absence means something.
        Run(0.1);
        Assert.DoesNotContain(game.Lines, l => l.Message.Contains("Unhandled promise rejection", StringComparison.Ordinal));
    }

    [Fact]
    public void StartUpPreloadsTheBarsAndPopUpsAndTheOnesNotBuiltYetRejectWithoutWaiting()
    {
        // Built without the test templates, so the windows come from the game's own set.
        _game = new SdkGame(_folder.Path);
        var ui = _game.StartWindows();
        Run(0.1);
        Assert.IsType<UILoadingPopUp>(ui.GetWindow(Enums.UIBaseType.LoadingPopUp));
        Assert.IsType<LineInfoPopUp>(ui.GetWindow(Enums.UIBaseType.InfoLinePopUp));
        Assert.IsType<TopPanel>(ui.GetWindow(Enums.UIBaseType.TopPanel));
        Assert.IsType<BotPanel>(ui.GetWindow(Enums.UIBaseType.BotPanel));
        Assert.IsType<Casefile.Game.Agency.AgencyWindow>(ui.GetWindow(Enums.UIBaseType.AgencyWindow));
        // The special offer pop-up is kept from start-up, its controller already holding the bar's offer button.
        var popup = Assert.IsType<OneTimeOfferPopup>(ui.GetWindow(Enums.UIBaseType.OneTimeOfferWindow));
        Assert.Same(((BotPanel)ui.GetWindow(Enums.UIBaseType.BotPanel)!).offerButton, popup.scrUISpecialOffer!.OfferButton);
        // A kind without a template (none the game names, so the test outlives the windows still to come).
        const Enums.UIBaseType unbuilt = (Enums.UIBaseType)9999;
        Assert.Equal(PromiseState.Rejected, ui.LoadWindow(unbuilt).State);
        Assert.Contains(_game.Lines, l => l.Message == "No prefab found for windows: " + unbuilt);

        // A missing template is logged as a warning, so the unbuilt kind above does not break this
        // check.
        Assert.DoesNotContain(_game.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void ATemplateSetThatCannotBeRegisteredRejectsPendingAndLaterRequests()
    {
        // Adds a second template for Plain, and the clash of names fails the registration.
        var game = Game(new TestWindowTemplate(Plain));
        // A's own template is not the repeated one, yet its request is rejected with the rest,
        // both before and after the start.
        var pending = Ui.Show(A);
        game.StartWindows();
        Assert.Equal(PromiseState.Rejected, Ui.WindowsBundleLoading.State);
        Assert.Equal(PromiseState.Rejected, pending.State);
        Assert.Equal(PromiseState.Rejected, Ui.Show(B).State);
        Assert.Contains(game.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Two window templates are named SettingsWindow", StringComparison.Ordinal));
    }

    [Fact]
    public void AWindowThatFailsToInitializeRejectsItsOwnPromiseOnly()
    {
        var game = Game(new FailingTemplate());
        game.StartWindows();
        var failed = Ui.Show(Enums.UIBaseType.BankWindow);
        Assert.Equal(PromiseState.Rejected, failed.State);
        Assert.Null(Ui.GetWindow(Enums.UIBaseType.BankWindow));
        Assert.Contains(game.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Exception occurred during window initialization BankWindow", StringComparison.Ordinal));
        // The failure stays with its own kind: another window can still be made and shown.
        Assert.Equal(PromiseState.Resolved, Ui.Show(Plain).State);
    }

    /// <summary>
    /// A null category means that opening the kind is not reported. The lookup works on a bare
    /// manager, without a game or templates.
    /// </summary>
    [Theory]
    [InlineData(Enums.UIBaseType.TopPanel, "menu")]
    [InlineData(Enums.UIBaseType.RateUsWindow, "menu")]
    [InlineData(Enums.UIBaseType.AgencyBattlePassWindow, "menu")]
    [InlineData(Enums.UIBaseType.BookTopPanel, "book")]
    [InlineData(Enums.UIBaseType.SayMenuPopup, "book")]
    [InlineData(Enums.UIBaseType.OneTimeOfferWindow, "all")]
    [InlineData(Enums.UIBaseType.QuestSequencePopup, "all")]
    [InlineData(Enums.UIBaseType.BankWindow, null)]
    [InlineData(Enums.UIBaseType.BookPreviewWindow, null)]
    [InlineData(Enums.UIBaseType.BotPanel, null)]
    [InlineData(Enums.UIBaseType.LoadingPopUp, null)]
    [InlineData((Enums.UIBaseType)61, null)]
    public void WindowKindsReportTheirOpeningUnderTheirCategory(Enums.UIBaseType type, string? category) =>
        Assert.Equal(category, new UIManager().GetWindowCategory(type));

    [Fact]
    public void OpeningAWindowWithACategoryIsReportedEachTimeItIsAskedFor()
    {
        var game = Game();
        Assert.True(game.StartAccepted());
        game.StartWindows();
        // Drops the calls logged during start-up, so the count covers the three requests below.
        game.Calls.Clear();
        Ui.Show(Enums.UIBaseType.TopPanel);
        // The panel is already requested, yet asking again is reported again. BotPanel has no
        // category and adds nothing, which leaves two.
        Ui.Show(Enums.UIBaseType.TopPanel);
        Ui.Show(Enums.UIBaseType.BotPanel);
        var opened = game.Calls.Where(c => c.Call == "LogEvent" && (string?)c.Args["name"] == "WindowOpen").ToList();
        Assert.Equal(2, opened.Count);
    }

    private sealed class FailingTemplate : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.BankWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            var root = UiBuilder.Fill(parent, Type.ToString());
            // The root is off before the window is added, so the failing window is not active when
            // Initialize throws.
            root.GameObject.SetActive(false);
            var window = root.GameObject.AddComponent<FailingWindow>();
            window.SetTemplateValues(Type, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 0);
            return window;
        }
    }

    /// <summary>
    /// Throws from Initialize and does nothing else; both animations end at once.
    /// </summary>
    private sealed class FailingWindow : UIBase
    {
        public override void Initialize() => throw new InvalidOperationException("no widgets");

        public override void SetData(object? data)
        {
        }

        protected override System.Collections.IEnumerator DoShowAnimation()
        {
            yield break;
        }

        protected override System.Collections.IEnumerator DoHideAnimation()
        {
            yield break;
        }
    }
}
