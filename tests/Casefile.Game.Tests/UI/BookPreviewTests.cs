/*
 * Drives the book preview card, the list of recommended books and the last-played cover through an
 * SdkGame host, playing simulated time instead of waiting. The constructor starts the windows,
 * runs the inventory's start-up and announces a fresh GameState before a test body begins. A test
 * then fills the book list with Books, shows a card with Open and reads the widgets' texts and
 * active flags. The list has to be in place first, because Open passes on only a book id. Played
 * time adds up within a test, so changing one RunFor shifts the checks after it.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.UI;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>The book preview, the books it recommends on closing, and the library's smaller tiles and parallax.</summary>
public sealed class BookPreviewTests : IDisposable
{
    private const float Frame = 1f / 30;
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;

    public BookPreviewTests()
    {
        _game = new SdkGame(_folder.Path);
        _game.Scene.Container.Resolve<LocalizationPackage>().Import(LocalizationPackage.MenuSource, DemoContent.Read("localization/menu_localization.csv"), true);
        _ui = _game.StartWindows();
        _game.Scene.GameManager.GameState = new GameState();
        // The start routine is stepped to its end by hand, so it finishes here without the host
        // playing frames. What it yields is ignored, so a wait inside it takes no time.
        var start = Inventory.Start();
        while (start.MoveNext())
        {
        }

        // Raised only after the inventory's start-up has finished, and with the same instance that
        // GameManager holds, so what a test later writes through GameManager.GameState lands in
        // the state the listeners were given.
        _game.Events.HandleGameStateLoaded(_game.Scene.GameManager.GameState);
    }

    public void Dispose()
    {
        // The game was built on the folder's path, so it goes first and the folder after it.
        _game.Dispose();
        _folder.Dispose();
    }

    private InventoryManager Inventory => _game.Scene.Container.Resolve<InventoryManager>();

    /// <summary>
    /// Only the first chapter carries the cost, and a null cost makes a free book. Chapter keys are
    /// built from the id, so the third chapter of "a" is described by "a/ch_3", the form the
    /// translation test uses for its rows.
    /// </summary>
    private static BookData Book(string id, int category = 512, int likes = 0, CostData? cost = null, int chapters = 1) => new()
    {
        Id = id,
        NameKey = id,
        DescriptionKey = id + "/desc",
        Category = category,
        Likes = likes,
        Chapters = Enumerable.Range(1, chapters).Select(i => new ChapterData { Id = "ch_" + i, DescriptionKey = id + "/ch_" + i, Cost = i == 1 ? cost : null }).ToArray(),
    };

    private void Books(params BookData[] books)
    {
        // Replaces the whole list, so a second call would not add to the first. CacheData comes
        // after the assignment because it has to work on the new books.
        _game.Configs.BookListConfigData = new BookListConfigData { Books = books };
        _game.Configs.BookListConfigData.CacheData();
    }

    /// <summary>
    /// Plays only 0.05 s, less than the cover needs, so the returned card is normally still
    /// loading. A test that wants the finished card has to run the host further. The same window
    /// instance is reused, so opening a second book gives back the same card.
    /// </summary>
    private UIBookPreview Open(string bookId)
    {
        _ui.ShowWithData(Enums.UIBaseType.BookPreviewWindow, bookId);
        _game.Host.RunFor(0.05, Frame);
        return ((BookPreviewWindow)_ui.GetWindow(Enums.UIBaseType.BookPreviewWindow)!).UIBookPreview!;
    }

    /// <summary>
    /// Categories 512 and 256 give a released card with a chapter, reset and favourite. 128 and 2
    /// both read as coming soon, but 128 still loads a cover and ends with a play button, while 2
    /// has neither.
    /// </summary>
    [Theory]
    [InlineData(512, "Complete", "Chapter 1", true, true, true)]
    [InlineData(256, "Ongoing", "Chapter 1", true, true, true)]
    [InlineData(128, "Coming soon", "", false, false, true)]
    [InlineData(2, "Coming soon", "", false, false, false)]
    public void TheCardFollowsTheBookCategoryAndPlaysOnlyOnceTheCoverHasLoaded(int category, string status, string chapter, bool reset, bool favourite, bool playShown)
    {
        Books(Book("a", category, likes: 5000));
        var card = Open("a");

        Assert.Equal(status, card.releaseStatusTxt!.Text);
        Assert.Equal(chapter, card.chapterNumTxt!.Text);
        Assert.Equal(reset, card.resetBtn!.GameObject.ActiveSelf);
        Assert.Equal(favourite, card.addToFavoriteToggle!.GameObject.ActiveSelf);
        Assert.Equal(category is 512 or 256, card.investigatingStatusTxt!.GameObject.ActiveSelf);
        if (category == 2)
        {
            // The empty-book look: no cover load, no play group.
            Assert.False(card.CoverIsLoading);
            Assert.True(card.playBtn.buttons.All(b => !b.button!.GameObject.ActiveSelf));
            return;
        }

        // The released card reads the loading term until its cover arrives 0.3 s later.
        Assert.True(card.CoverIsLoading);
        // The play group holds several buttons and PlayVariant is the index of the one in use: 2
        // while the cover loads, 0 once it is there. Open has played 0.05 s and the next run adds
        // 0.4 s, which takes the card past the load.
        Assert.Equal((2, "Loading..."), (card.PlayVariant, card.playBtn.buttons[2].label!.Text));
        Assert.False(card.PlayInteractable);
        _game.Host.RunFor(0.4, Frame);
        Assert.False(card.CoverIsLoading);
        Assert.Equal(0, card.PlayVariant);
        Assert.Equal("Play", card.playBtn.buttons[0].label!.Text);
        Assert.Equal(playShown, card.playBtn.buttons[0].button!.GameObject.ActiveSelf);
        Assert.True(card.PlayInteractable);
        Assert.True(card.coverImg!.Enabled);
    }

    [Theory]
    [InlineData(5000, 600, 999)]
    [InlineData(50, 510, 549)] // the raw range would run from 50 down to 10
    [InlineData(1000, 600, 600)]
    public void TheInvestigatingFigureStaysInItsOrderedRange(int likes, int min, int max)
    {
        Books(Book("a", likes: likes));
        var card = Open("a");
        // Each call sets the figure again, so the bounds are tried thirty times rather than once.
        // InRange accepts both ends, which leaves 600 as the sole permitted value for 1000 likes.
        for (var i = 0; i < 30; i++)
        {
            card.SetInvestigationStatus();
            Assert.InRange(card.Investigating, min, max);
        }

        Assert.Equal(card.Investigating + " detectives on the case", card.investigatingStatusTxt!.Text);
    }

    [Fact]
    public void TranslationProgressCountsTheLeadingTranslatedChaptersAndShowsTheTotalOnlyOutsideEnglish()
    {
        var localization = _game.Scene.Container.Resolve<LocalizationPackage>();
        // Book "a" lacks Russian for its fourth chapter but has it for the fifth. Counting stops
        // at the first gap, so the result is 3, not 4. Book "b" has no translated chapter at all.
        localization.Import(LocalizationPackage.MainSource, "Key,English,Russian\na/ch_1,One,Один\na/ch_2,Two,Два\na/ch_3,Three,Три\na/ch_4,Four,\na/ch_5,Five,Пять\nb/ch_1,One,\n", true);
        Books(Book("a", chapters: 5), Book("b"));
        localization.CurrentLanguage = "Russian";
        var card = Open("a");

        Assert.Equal("Глав: 3", card.chapterProgressTranslatedTxt!.Text);
        Assert.Equal("Глав: 5", card.chapterProgressTxt!.Text);
        Assert.True(card.langIconObject!.Parent!.ActiveSelf && card.myLangIconObject!.Parent!.ActiveSelf);

        // The card is refilled through LocalizeUpdate after the language changes. In English the
        // first text takes over the full count of 5 and the holder of the language icon is hidden.
        localization.CurrentLanguage = "English";
        card.LocalizeUpdate();
        Assert.Equal("5 chapters", card.chapterProgressTranslatedTxt.Text);
        Assert.False(card.langIconObject.Parent.ActiveSelf);

        // A first chapter without its translation: the wait text.
        localization.CurrentLanguage = "Russian";
        card.SetData("b");
        Assert.Equal("Перевод готовится", card.chapterProgressTranslatedTxt.Text);
    }

    /// <summary>
    /// The first row meets the conditions for a recommendation: one key against a price of two, -1
    /// for no payment so far, and no pass. Each later row changes one of them, and that alone must
    /// keep the list closed.
    /// </summary>
    [Theory]
    [InlineData(1, -1, false, true)]
    [InlineData(2, -1, false, false)] // enough keys
    [InlineData(1, 3, false, false)] // has paid before
    [InlineData(1, -1, true, false)] // an active day pass
    public void ClosingOnAChapterThePlayerCannotPayRecommendsUpToThreeUnstartedFreeBooksMostLikedFirst(int keys, int sinceLastPayment, bool dayPass, bool recommended)
    {
        // The expected list is "top" with 900 likes, "ongoing" with 700 and "mid" with 500; "low"
        // comes fourth and is cut off. The priced, started and coming-soon books have more likes
        // than these three, so a filter that failed would put its book at the head of the list.
        Books(
            Book("a", cost: new CostData { Id = "key", Count = 2 }),
            Book("low", likes: 10),
            Book("top", likes: 900),
            Book("priced", likes: 5000, cost: new CostData { Id = "key", Count = 1 }),
            Book("started", likes: 4000),
            Book("soon", category: 128 | 2, likes: 3000),
            Book("mid", likes: 500),
            Book("ongoing", category: 256, likes: 700));
        // An entry in the state is enough to count as started, even with a newly made BookState.
        _game.Scene.GameManager.GameState!.BookManagerState.Books["started"] = new BookState();
        _game.Scene.GameManager.GameState!.InventoryManagerState.Items["key"] = keys;
        Inventory.sinceLastPayment = sinceLastPayment;
        if (dayPass)
        {
            _game.Scene.Container.Resolve<DayPassManager>().SetDayPasses([new DayPassInfo { id = "dp", book = "a", type = "paid", tillEnd = 3600 }]);
        }

        Open("a");
        _game.Host.RunFor(0.6, Frame);
        var window = (BookPreviewWindow)_ui.GetWindow(Enums.UIBaseType.BookPreviewWindow)!;
        window.OnClose();
        _game.Host.RunFor(1.2, Frame);

        Assert.False(_game.IsWindowOpen(Enums.UIBaseType.BookPreviewWindow));
        Assert.Equal(recommended, _game.IsWindowOpen(Enums.UIBaseType.BooksToReadWindow));
        if (recommended)
        {
            var books = (BooksToReadWindow)_ui.GetWindow(Enums.UIBaseType.BooksToReadWindow)!;
            Assert.Equal(["top", "ongoing", "mid"], books.BooksToRead.Keys);
            Assert.Equal("900", books.BooksToRead["top"].likesTxt!.Text);

            // A tile opens that book's preview; cancelling closes the list.
            books.BooksToRead["mid"].OnPreview();
            books.OnCancel();
            _game.Host.RunFor(1.2, Frame);
            // The window variable was fetched before the first close, so this also shows that the
            // preview returns in the same instance, now filled with the tile's book.
            Assert.Equal("mid", window.UIBookPreview!.BookId);
            Assert.True(_game.IsWindowOpen(Enums.UIBaseType.BookPreviewWindow));
            Assert.False(_game.IsWindowOpen(Enums.UIBaseType.BooksToReadWindow));
        }
    }

    [Fact]
    public void TheBooksToReadWindowReusesItsTilesAndDropsTheSurplus()
    {
        Books(Book("x", likes: 1), Book("y", likes: 2), Book("z", likes: 3));
        // The list is filled without a preview closing first. Null is accepted as data, since the
        // books come from the configured list and the player's state.
        _ui.SetData(Enums.UIBaseType.BooksToReadWindow, null);
        _game.Host.RunFor(0.5, Frame);
        var window = (BooksToReadWindow)_ui.GetWindow(Enums.UIBaseType.BooksToReadWindow)!;
        var first = window.BooksToRead["z"];

        // With all three books unstarted the tiles run z, y, x by likes. Starting z and y leaves
        // only x, so the first tile, which showed z, has to be filled with x instead of being
        // built anew.
        _game.Scene.GameManager.GameState!.BookManagerState.Books["z"] = new BookState();
        _game.Scene.GameManager.GameState.BookManagerState.Books["y"] = new BookState();
        window.SetData(null);
        _game.Host.RunFor(0.1, Frame);

        Assert.Equal(["x"], window.BooksToRead.Keys);
        Assert.Same(first, window.BooksToRead["x"]);
        // Children already marked destroyed are left out, so this counts live tiles only.
        Assert.Single(window.booksContentTransform!.GameObject.Children, c => !c.IsDestroyed);
    }

    [Fact]
    public void TheFavouriteToggleShowsAndDropsTheFavouriteAndAnActiveDayPassCountsDownForItsBookOnly()
    {
        Books(Book("a"), Book("b"));
        _game.Scene.GameManager.GameState!.InventoryManagerState.FavoriteBooks.Add("a");
        _game.Scene.Container.Resolve<DayPassManager>().SetDayPasses([new DayPassInfo { id = "dp", book = "a", type = "paid", tillEnd = 125 }]);
        var removed = new List<string>();
        _game.Events.OnBookRemovedFromFavourites += removed.Add;
        var card = Open("a");

        Assert.True(card.addToFavoriteToggle!.IsOn);
        // Changing IsOn from code runs the toggle's handler too: the book leaves the inventory's
        // favourites and the event fires once with its id.
        card.addToFavoriteToggle.IsOn = false;
        Assert.False(Inventory.IsBookInFavorites("a"));
        Assert.Equal(["a"], removed);

        _game.Host.RunFor(0.4, Frame);
        Assert.Equal(1, card.PlayVariant);
        // 125 seconds is 02:05. Only the prefix is compared, because the last digit drops as time
        // runs on, for example to 02:04.
        Assert.StartsWith("02:0", card.timeCountTxt!.Text, StringComparison.Ordinal);

        // The next book has no pass: the last one's time and pass are gone, so its button cannot buy it.
        Assert.NotNull(card.ActiveDayPass);
        Assert.Same(card, Open("b"));
        _game.Host.RunFor(0.4, Frame);
        Assert.Null(card.ActiveDayPass);
        Assert.Equal(string.Empty, card.timeCountTxt.Text);
    }

    /// <summary>
    /// An accepted id gets "_cover" added. A capital letter, path characters, a space, an empty id
    /// and null each give null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("demo_case", "demo_case_cover")]
    [InlineData("Demo", null)]
    [InlineData("../books", null)]
    [InlineData("a b", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void TheCoverBundleNameMustPassTheBundleNameRule(string? bookId, string? expected) =>
        Assert.Equal(expected, UIBookPreview.CoverBundleName(bookId));

    /// <summary>
    /// The last value is the offset from the cover's resting height: none at scroll 0 or 1, and
    /// downwards in between, by an amount that depends on the page height as well.
    /// </summary>
    [Theory]
    [InlineData(0f, 3000f, 0f)]
    [InlineData(1f, 3000f, 0f)]
    [InlineData(0.5f, 3000f, -500f)]
    [InlineData(0.75f, 2400f, -100f)]
    public void TheLastPlayedCoverMovesWithThePageOnlyBetweenItsEnds(float y, float height, float moved)
    {
        var root = _game.Scene.Scene.CreateRoot("widget").AddComponent<RectTransform>();
        var featured = root.GameObject.AddComponent<UIFeatured>();
        var widget = UILastPlayedBook.Build(root, featured, Theme.Default, _game.Scene.Canvases.Sprites);
        var start = widget.bookCoverIcon!.Transform.LocalPosition;

        // Scrolling to 0.3 first makes sure the second result is measured from the resting place
        // and not added to the previous offset.
        widget.SetOnScrollPosition(new System.Numerics.Vector2(0, 0.3f), height);
        widget.SetOnScrollPosition(new System.Numerics.Vector2(0, y), height);

        Assert.Equal(start.Y + moved, widget.bookCoverIcon.Transform.LocalPosition.Y, 3);
        Assert.Equal(start.X, widget.bookCoverIcon.Transform.LocalPosition.X);
    }
}
