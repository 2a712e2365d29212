/*
 * Drives the start of the game and the reading view with real input over demo content served by a
 * host that can be switched off. The constructor prepares content, host and runtime, but the game
 * itself is made by Build, so a test can change preferences or take the content host down before
 * the start runs. Click turns a component into pointer input at its centre, and the tests then run
 * the host until the expected state is reached. The naming of books is tested on its own, without
 * building a game.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Core.Localization;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Bundles;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.UI;

/// <summary>The loader's retry line and the open book's stand-in screen, over the demo content, driven through the UI's own input.</summary>
public sealed class StartUpScreensTests : IDisposable
{
    private readonly LogSink _log = new();
    private readonly ContentGame _content;
    private readonly Host _host;
    private readonly AsyncRuntime _runtime;
    private GameScene? _game;

    public StartUpScreensTests()
    {
        _content = new ContentGame(_log);
        _host = new Host(_log);
        _runtime = new AsyncRuntime(_host);
    }

    /// <summary>
    /// The game may be null because the naming test never builds one. It is released before the
    /// runtime and the content it was created from.
    /// </summary>
    public void Dispose()
    {
        _game?.Dispose();
        _runtime.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// With no stored language the button reads in English. The reason above it is the same English
    /// sentence in both cases.
    /// </summary>
    [Theory]
    [InlineData(null, "Retry")]
    [InlineData("Russian", "Повторить")]
    public void AContentHostThatIsDownShowsWhyWithARetryThatReachesTheMenuOnceTheHostIsBack(string? language, string retryText)
    {
        if (language is not null)
        {
            _content.Preferences.SetString(LanguageStarter.PrefsKey, language);
        }

        // The content host must be down before Build, so that the first start already fails.
        _content.Content.Down = true;
        var game = Build();
        var loader = game.LoaderScreen;
        Assert.False(loader.IsRetryShown);
        Assert.True(_host.RunUntil(() => loader.IsRetryShown, 20));
        Assert.True(loader.retryButton!.IsActiveAndEnabled);
        Assert.Equal("The bundle could not be downloaded", loader.retryReasonText!.Text);
        Assert.Equal(retryText, loader.retryButton.GetComponentInChildren<Label>()!.Text);
        Assert.Null(game.FirstView);

        // Still down: the step fails again and the line comes back.
        var waits = 0;
        // The retry line was already visible before the click, so its visibility alone would not
        // prove a second failure. The event is counted to make sure the step really ran and failed
        // again.
        game.GameManager.StartStepWaitsForRetry += (_, _) => waits++;
        Click(game, loader.retryButton);
        Assert.True(_host.RunUntil(() => waits > 0, 20));
        Assert.True(loader.IsRetryShown);
        Assert.Null(game.FirstView);

        _content.Content.Down = false;
        Click(game, loader.retryButton);
        // The line goes away within the frame of the click, before the outcome of the new attempt
        // is known.
        Assert.False(loader.IsRetryShown);
        Assert.True(_host.RunUntil(() => game.FirstView is not null, 30));
        Assert.Equal("MenuView", game.FirstView);
        // A start that succeeds must also clear the failed step, or the manager would still appear
        // to be waiting for a retry.
        Assert.Null(game.GameManager.FailedStartStep);
    }

    [Fact]
    public void TheReadingViewShowsTheBooksNameAndItsHomeButtonOrTheBackKeyClosesTheBookBackToTheMenu()
    {
        var game = Build();
        Assert.True(_host.RunUntil(() => game.FirstView is not null, 30));
        var views = new List<Enums.SceneViewType>();
        game.EventManager.OnSceneViewChanged += views.Add;
        var books = game.Container.Resolve<BookManager>();
        // The helper is inactive while the menu is shown, so the search has to include inactive
        // objects.
        var helper = game.Scene.FindComponent<GameplayViewHelper>(includeInactive: true)!;
        // The book ID is set before the view changes, because the reading view takes its title
        // from the current book when it opens.
        void Read(string bookId)
        {
            books.CurBookId = bookId;
            game.SceneViewManager.ChangeSceneView(Enums.SceneViewType.GameplayView);
        }

        Read("harbour_case");
        Assert.True(helper.bookTitle!.IsActiveAndEnabled);
        // The title here is the ID itself, which is what BookName gives when it finds no
        // translated name.
        Assert.Equal("harbour_case", helper.bookTitle.Text);
        var reading = game.Container.Resolve<BookHelper>();

        // The home button sits in the top area and takes taps only once a tap on the area has shown it.
        var panel = (UIBookTopPanel)reading.bookTopPanel!;
        // The panel is animating when the view opens, and the button's state is checked only once
        // it has come to rest.
        Assert.True(_host.RunUntil(() => !panel.IsAnimating, 5));
        Assert.False(reading.homeBtn!.IsInteractable());
        Click(game, reading.topAreaBtn!);
        Assert.True(_host.RunUntil(() => panel.IsShow && !panel.IsAnimating && reading.homeBtn.IsInteractable(), 5), "the top area did not come up");
        Click(game, reading.homeBtn);
        // Closing takes several frames. The helper's flag, the manager's flag and the view are all
        // waited for, so the next book is not opened in the middle of a closing.
        Assert.True(_host.RunUntil(() => !reading.IsClosing && !books.IsClosingBook && game.SceneViewManager.CurrentViewType == Enums.SceneViewType.MenuView, 10));
        Assert.False(helper.IsActiveAndEnabled);

        Read("other_case");
        Assert.Equal("other_case", helper.bookTitle.Text);
        game.Canvases.Ui.Input.Enqueue(new InputRecord(InputKind.KeyDown, Key: Key.Back));
        Assert.True(_host.RunUntil(() => !books.IsClosingBook && game.SceneViewManager.CurrentViewType == Enums.SceneViewType.MenuView, 10));

        // Back in the menu the key does nothing more; the closing's loading requests are all closed.
        game.Canvases.Ui.Input.Enqueue(new InputRecord(InputKind.KeyDown, Key: Key.Back));
        _host.Step(1f / 60);
        // Four changes for two books, so the last press of the back key added none.
        Assert.Equal([Enums.SceneViewType.GameplayView, Enums.SceneViewType.MenuView, Enums.SceneViewType.GameplayView, Enums.SceneViewType.MenuView], views);
        Assert.Equal(0, game.EventManager.LoadingActionCount);
    }

    /// <summary>
    /// The ID "demo" equals no listed ID, yet it gets the name that demo_v1 and demo_case share.
    /// German has no column and falls back to English. The untitled book is listed but its
    /// translations are empty, and the unknown one is not listed, so both show their ID.
    /// </summary>
    [Theory]
    [InlineData("demo_case", "English", "The Harbour Ledger")]
    [InlineData("demo_case", "Russian", "Портовая книга")]
    [InlineData("demo_case", "German", "The Harbour Ledger")]
    [InlineData("demo", "English", "The Harbour Ledger")]
    [InlineData("untitled_case", "English", "untitled_case")]
    [InlineData("unknown_case", "English", "unknown_case")]
    public void ABookIsNamedFromTheBookListAndTheTranslationsElseByItsId(string bookId, string language, string expected)
    {
        var books = new BookListConfigData
        {
            Books =
            [
                new BookData { Id = "demo_v1", NameKey = "book/demo_case/name" },
                new BookData { Id = "demo_case", NameKey = "book/demo_case/name" },
                new BookData { Id = "untitled_case", NameKey = "book/untitled_case/name" },
            ],
        };
        // Called once the list is filled, so that the cached lookups cover these books.
        books.CacheData();
        var localization = new LocalizationPackage { CurrentLanguage = language };
        localization.Import(LocalizationPackage.MainSource, "Key,English,Russian\nbook/demo_case/name,The Harbour Ledger,Портовая книга\nbook/untitled_case/name,,\n", false);

        Assert.Equal(expected, GameplayViewHelper.BookName(bookId, books, localization));
        // Without a book list or without translations there is no name to find, and the ID is
        // returned in place of an exception.
        Assert.Equal(bookId, GameplayViewHelper.BookName(bookId, null, localization));
        Assert.Equal(bookId, GameplayViewHelper.BookName(bookId, books, null));
    }

    /// <summary>
    /// Keeps the game in the field so that Dispose releases it; a test should call this only once,
    /// since a second game would replace the first there.
    /// </summary>
    private GameScene Build() => _game = _content.Create(_runtime);

    /// <summary>
    /// The layout is run first because a position read before it could be out of date. Move, press
    /// and release are queued at the target's centre and handled in a single frame, so the click
    /// goes to whatever the UI finds at that point.
    /// </summary>
    private void Click(GameScene game, Component target)
    {
        game.Canvases.Ui.RunLayout();
        var at = ((RectTransform)target.Transform).WorldRect().Center;
        var input = game.Canvases.Ui.Input;
        input.Enqueue(InputRecord.Move(at));
        input.Enqueue(InputRecord.Down(at));
        input.Enqueue(InputRecord.Up(at));
        _host.Step(1f / 60);
    }
}
