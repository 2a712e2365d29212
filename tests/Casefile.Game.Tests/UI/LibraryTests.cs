/*
 * Covers the library in two layers. The static ordering rules in LibraryOrder are checked directly
 * with small inputs, while the featured page, the category list and the reset window are built
 * inside a test game from a handful of books. Featured or FeaturedWith must come first in a page
 * test, because it creates the game that Library and the window tests go on to use. Both builders
 * assemble their objects inactive, inject them and then activate them.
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
using Casefile.Game.UI.Scroll;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.UI;

/// <summary>The library's ordering rules and the featured page built from a book list.</summary>
public sealed class LibraryTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Stays null in the tests of the pure ordering rules, which need no game; hence the null check
    /// in Dispose.
    /// </summary>
    private SdkGame? _game;

    public void Dispose()
    {
        _game?.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Makes a book with a single chapter named after it, so "a" has chapter "a_1". Category is a
    /// set of bits, and the requirement is the id of the book that must be finished first.
    /// </summary>
    private static BookData Book(string id, string? series, int category = 512, string? requirement = null) => new()
    {
        Id = id,
        NameKey = id,
        Series = series,
        Category = category,
        BookRequirement = requirement,
        Chapters = [new ChapterData { Id = id + "_1" }],
    };

    /// <summary>
    /// The number before the first underscore is compared as a number, so 2_y comes before 10_x
    /// although text order would say otherwise. A minus sign counts as part of it. Digits further
    /// back, as in "story_1", do not make a series numbered.
    /// </summary>
    [Theory]
    [InlineData("2_b,1_a,1_c", "1_a,1_c,2_b")]
    [InlineData("extra,10_x,2_y", "2_y,10_x,extra")]
    [InlineData("story_1,3_special,x_2", "3_special,story_1,x_2")]
    [InlineData("-1_neg,1_pos", "-1_neg,1_pos")]
    public void SeriesRowsFollowTheLeadingNumberWithUnnumberedSeriesLast(string collected, string expected)
    {
        var books = collected.Split(',').Select((s, i) => Book("b" + i, s));

        Assert.Equal(expected.Split(','), LibraryOrder.Series(books, []));
    }

    /// <summary>
    /// "2_b" occurs three times across both lists and is returned once; the empty and the null
    /// series leave nothing behind. The not released "1_a" still comes first, because the sorting
    /// happens after both lists are collected.
    /// </summary>
    [Fact]
    public void SeriesAreCollectedOnceFromReleasedBooksThenNotReleasedOnesAndEmptySeriesAreSkipped()
    {
        BookData[] released = [Book("a", "2_b"), Book("b", string.Empty), Book("c", "2_b"), Book("d", null)];
        BookData[] notReleased = [Book("e", "1_a"), Book("a", "2_b")];

        Assert.Equal(["1_a", "2_b"], LibraryOrder.Series(released, notReleased));
    }

    /// <summary>
    /// Rows up to 100 likes fit the pair 10 and the like count; rows from 1000 fit 100 and a tenth
    /// of the likes, rounded down, so 1009 gives 100 and 5000 gives 500. The smaller value is
    /// returned first, whichever of the two it is: 5 likes give (5, 10), 50 give (10, 50).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(5, 5, 10)]
    [InlineData(50, 10, 50)]
    [InlineData(100, 10, 100)]
    [InlineData(1009, 100, 100)]
    [InlineData(1000, 100, 100)]
    [InlineData(5000, 100, 500)]
    public void TheInvestigatingRangeIsOrderedForEveryLikeCount(int likes, int min, int max)
    {
        Assert.Equal((min, max), LibraryOrder.InvestigatingBounds(likes));
        // A fixed seed makes a failure repeat with the same numbers.
        var random = new Random(7);
        for (var i = 0; i < 50; i++)
        {
            var count = LibraryOrder.InvestigatingCount(likes, random);
            // The count is 500 plus a draw whose upper bound is excluded: 0 likes, with bounds 0
            // and 10, give 500 to 509. Equal bounds leave one possible value, min + 500, which
            // needs its own case here because max + 499 would lie below it.
            Assert.InRange(count, min + 500, min == max ? min + 500 : max + 499);
        }
    }

    /// <summary>
    /// 1000 likes give the bounds 100 and 100, and 100 + 500 is 600 whatever the random source
    /// yields.
    /// </summary>
    [Fact]
    public void EqualInvestigatingBoundsGiveThatValue() =>
        Assert.Equal(600, LibraryOrder.InvestigatingCount(1000, new Random(1)));

    /// <summary>
    /// Rows fill from the left: seven books leave b6 alone in the third row with no right book,
    /// while six end exactly with b3 to b5. No books means no rows, and LastOrDefault then yields
    /// null for both ids.
    /// </summary>
    [Theory]
    [InlineData(7, 3, "b6", null)]
    [InlineData(6, 2, "b3", "b5")]
    [InlineData(1, 1, "b0", null)]
    [InlineData(0, 0, null, null)]
    public void CategoryBooksFillRowsOfThree(int count, int rows, string? lastLeft, string? lastRight)
    {
        var result = LibraryOrder.Rows(Enumerable.Range(0, count).Select(i => "b" + i).ToList());

        Assert.Equal(rows, result.Count);
        Assert.Equal(lastLeft, result.LastOrDefault()?.LeftBookId);
        Assert.Equal(lastRight, result.LastOrDefault()?.RightBookId);
    }

    /// <summary>
    /// The id is cut at underscores, so "demo_12_extra" gives "12" and drops the rest. Without an
    /// underscore there is no second part, and the whole id is used.
    /// </summary>
    [Theory]
    [InlineData("demo_3", "3")]
    [InlineData("demo_12_extra", "12")]
    [InlineData("prologue", "prologue")]
    public void TheReleaseTileNumberIsTheSecondPartOfTheChapterIdOrTheWholeId(string chapterId, string expected) =>
        Assert.Equal(expected, LibraryOrder.ChapterNumber(chapterId));

    /// <summary>
    /// A started day counts in full: 90000 s is one day and an hour and shows as 2, while exactly
    /// 86400 s stays 1.
    /// </summary>
    [Theory]
    [InlineData(90000, 2)]
    [InlineData(86400, 1)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void ReleaseDaysRoundUp(long seconds, long days) => Assert.Equal(days, LibraryOrder.ReleaseDays(seconds));

    /// <summary>
    /// The order of the checks matters. An unreleased book ignores the tap even if it is completed
    /// and locked, and a completed one offers the reset even if it is locked.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, TileTap.Nothing)]
    [InlineData(true, true, true, TileTap.Reset)]
    [InlineData(true, false, true, TileTap.Locked)]
    [InlineData(true, false, false, TileTap.Open)]
    public void ATileTapResetsCompletedBooksExplainsLockedOnesAndIgnoresUnreleasedOnes(bool released, bool completed, bool locked, TileTap expected) =>
        Assert.Equal(expected, LibraryOrder.TapOf(released, completed, locked));

    private UIFeatured Featured(params BookData[] books) => FeaturedWith(_ => { }, books);

    /// <summary>
    /// The setup action runs on the new game before the page is built, so whatever it puts into the
    /// managers is there when the rows are first made. Call this once per test: it replaces _game,
    /// and Dispose handles the game held last.
    /// </summary>
    private UIFeatured FeaturedWith(Action<SdkGame> setup, params BookData[] books)
    {
        _game = new SdkGame(_folder.Path);
        setup(_game);
        _game.Scene.Container.Resolve<LocalizationPackage>().Import(LocalizationPackage.MenuSource, DemoContent.Read("localization/menu_localization.csv"), true);
        _game.Configs.BookListConfigData = new BookListConfigData { Books = books };
        // The list's lookups have to be cached before the page is activated and reads the books.
        _game.Configs.BookListConfigData.CacheData();
        var root = UiSystem.CreateChild("library", _game.Scene.Canvases.Main.RectTransform);
        // Kept inactive until its dependencies are injected, so that enabling does not run on
        // components without them.
        root.GameObject.SetActive(false);
        var featured = ShellScreens.BuildFeatured(root, Theme.Default, _game.Scene.Canvases.Sprites);
        _game.Scene.Container.InjectGameObject(root.GameObject);
        root.GameObject.SetActive(true);
        return featured;
    }

    [Fact]
    public void TheFeaturedPageMakesOneRowPerSeriesInNumberOrderWithCaseNumbersAndTheSpecialLook()
    {
        var featured = Featured(Book("c", "2_b"), Book("a", "1_a"), Book("d", "3_special"), Book("b", "1_a"), Book("e", "loose"), Book("f", null));

        Assert.Equal(["1_a", "2_b", "3_special", "loose"], featured.SeasonCategories);
        Assert.Equal(["a", "b"], featured.Seasons[0].Select(b => b.Id));
        // Six books make five tiles, because "f" has no series and so gets no row.
        Assert.Equal(5, featured.Tiles.Count);
        // Case numbers count from 1 within a series, in list order: "b" is the second book of
        // "1_a", even though two other series stand around it in the input.
        Assert.Equal(2, featured.GetSeasonBook("b")!.CaseNum);
        Assert.Equal(1, featured.GetSeasonBook("c")!.CaseNum);
        Assert.Null(featured.GetSeasonBook("f"));
        // The last-played widget is a child of the same content, so it is left out to make the
        // indexes match the series.
        var rows = featured.content!.GameObject.Children.Where(c => c.GetComponent<UILastPlayedBook>() is null).ToList();
        Assert.NotNull(rows[2].FindChild("special_back"));
        Assert.Null(rows[0].FindChild("special_back"));

        // Nothing played yet: the widget offers the first book of the first row.
        Assert.Equal("a", featured.CurrentBook!.BookId);
        Assert.Equal("Chapter 1 of 1", featured.CurrentBook.chapterNumTxt!.Text);

        // A forced rebuild makes the rows and tiles again without doubling them.
        featured.ForceUpdateView();
        _game!.Host.RunFor(0.1, 1f / 30);
        // Five children are the four series rows plus the last-played widget; that there are five
        // tiles as well is a coincidence of this book list. The frames run before give replaced
        // objects time to go, and destroyed ones are not counted.
        Assert.Equal(5, featured.content.GameObject.Children.Count(c => !c.IsDestroyed));
        Assert.Equal(5, featured.Tiles.Count);
    }

    [Fact]
    public void ALockedTileSaysOverItselfWhichBookMustBeFinishedAndStaysLockedUntilThen()
    {
        var featured = Featured(Book("first", "1_a"), Book("second", "1_a", requirement: "first"));
        var ui = _game!.StartWindows();
        // The fly text is taken from this window, so it must be loaded before the tile is tapped.
        var bubble = ui.LoadWindow(Enums.UIBaseType.TutorialPopUp);
        Assert.True(_game.Host.RunUntil(() => bubble.State != Platform.Promises.PromiseState.Pending, 2), "the bubble window holding the fly text was not made");
        var lines = new List<string>();
        _game.Events.OnShowLineInfoPopUp += (text, _) => lines.Add(text);

        var tile = featured.GetSeasonBook("second")!;
        Assert.True(tile.IsLocked);
        Assert.True(tile.locked!.ActiveSelf);
        Assert.False(tile.nameTxt!.GameObject.ActiveSelf);
        tile.OnPreview();

        // Filtering by active objects leaves out the inactive template, so Single finds just the
        // text the tap produced.
        var fly = Assert.Single(_game.Scene.Scene.FindComponents<FlyText>(), f => f.GameObject.ActiveInHierarchy);
        Assert.Equal("Finish first to open this case", fly.Text!.Text);
        Assert.Same(featured, _game.Scene.Container.Resolve<Casefile.Game.Tutorial.TutorialManager>().Menu);
        // The explanation flies over the tile itself; the shared line pop-up must not be raised
        // for it as well.
        Assert.Empty(lines);
        Assert.False(featured.GetSeasonBook("first")!.IsLocked);
        // The text removes itself when its duration is over; the extra 0.2 s leaves room for the
        // final frames.
        _game.Host.RunFor(FlyText.Duration + 0.2, 1f / 30);
        Assert.True(fly.IsDestroyed);
    }

    [Fact]
    public void ACategoryListsItsMatchingBooksThreeToARowAndOnlyVisibleCategoriesGetButtons()
    {
        // Books b0 to b6 carry bit 16 in addition to 512, and b7 and b8 do not, so category 16
        // matches seven of the nine.
        var books = Enumerable.Range(0, 9).Select(i => Book("b" + i, "1_a", category: i < 7 ? 512 | 16 : 512)).ToArray();
        // Called for the game and book list it sets up, which Library below relies on; the page
        // itself is not looked at.
        Featured(books);
        var library = Library(
            new CategoryData { Id = 16, NameKey = "romance", Visible = true },
            new CategoryData { Id = 0, NameKey = "all", Visible = true },
            new CategoryData { Id = 8, NameKey = "hidden", Visible = false });

        Assert.Equal(2, library.CategoryButtons.Count);
        library.CategoryButtons[0].OnClick.Invoke();
        Assert.Equal(3, library.Rows.Count);
        // Seven matches fill two rows and put b6 alone in the third.
        Assert.Equal(new LibraryRow("b6", null, null), library.Rows[2]);
        Assert.Equal("romance", library.bookListHeaderTxt!.Text);

        // The list recycles its rows: views only for the rows in sight, the first one filled from the first row.
        var views = library.booksList!.ActiveElements.Cast<UILibraryRow>().ToList();
        Assert.InRange(views.Count, 1, 3);
        Assert.Equal(["b0", "b1", "b2"], views[0].tiles.Select(t => t.Id));
        Assert.True(views[0].tiles.All(t => t.GameObject.ActiveSelf));
        // Category 0 filters nothing out: all nine books fill three full rows. The row count is
        // the same as before, so the last right book is what proves the change.
        library.CategoryButtons[1].OnClick.Invoke();
        Assert.Equal(3, library.Rows.Count);
        Assert.Equal("b8", library.Rows[2].RightBookId);
    }

    /// <summary>
    /// An empty BookState is enough to make the book resettable, but records no entered chapter, so
    /// the chapter option stays off in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheResetWindowOffersTheBookOnlyWhenThePlayerHasItAndTheChapterOnlyOnceEntered(bool hasState)
    {
        Featured(Book("a", "1_a"));
        var ui = _game!.StartWindows();
        var gameManager = _game.Scene.Container.Resolve<GameManager>();
        // Keeps a state the game already has and creates one just when there is none.
        gameManager.GameState ??= new GameState();
        if (hasState)
        {
            gameManager.GameState.BookManagerState.Books["a"] = new BookState();
        }

        ui.ShowWithData(Enums.UIBaseType.ResetWindow, "a");
        _game.Host.RunFor(0.6, 1f / 30);
        var window = (ResetWindow)ui.GetWindow(Enums.UIBaseType.ResetWindow)!;

        Assert.Equal(hasState, window.BookInteractable);
        Assert.False(window.ChapterInteractable);
        Assert.Equal(hasState, window.resetBookBtnEnabledBg!.ActiveSelf);
        Assert.Equal("Reset the case", window.resetBookBtn!.OptionText!.Text);

        // A chapter tap on a chapter never started only closes the window.
        window.OnResetChapter();
        _game.Host.RunFor(0.6, 1f / 30);
        // Closing turns the book option off too, so this holds even in the case where it was on
        // before.
        Assert.False(window.BookInteractable);
        Assert.False(_game.IsWindowOpen(Enums.UIBaseType.ResetWindow));
    }

    /// <summary>
    /// A pass is matched to a series by name, and its remaining time is looked up by its id. "1_a"
    /// has pass 3 with 600 left and is therefore active; "9_none" matches no series here and must
    /// not create a row.
    /// </summary>
    [Fact]
    public void ASeriesWithAnActivePassShowsItsDiscountAndOneWithoutAPassItsDivider()
    {
        var featured = FeaturedWith(
            game =>
            {
                var rewards = game.Scene.Container.Resolve<RewardManager>();
                rewards.VipList.Add(new VipListResponsePayload { name = "1_a", id = 3, discount = 0.25f });
                rewards.VipList.Add(new VipListResponsePayload { name = "9_none", id = 4, discount = 0.5f });
                rewards.TillVips[3] = 600;
            },
            Book("a", "1_a"),
            Book("b", "2_b"));

        var rows = featured.content!.GameObject.Children.Select(c => c.GetComponent<UISeasonScroll>()).OfType<UISeasonScroll>().ToList();
        Assert.Equal(["1_a", "2_b"], rows.Select(r => r.SeasonId));
        Assert.True(rows[0].seasonPassActive!.ActiveSelf);
        Assert.False(rows[0].line!.ActiveSelf);
        // The discount is stored as a fraction and shown as a percentage: 0.25 becomes 25.
        Assert.Equal("Season pass -25%", rows[0].seasonPassActiveTxt!.Text);
        Assert.True(rows[1].line!.ActiveSelf);
        Assert.False(rows[1].seasonPassBtn!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Needs the game from Featured or FeaturedWith. Only the categories are supplied here; the
    /// books come from the list that call has cached.
    /// </summary>
    private UILibrary Library(params CategoryData[] categories)
    {
        _game!.Configs.MainConfigData = new MainConfigData { Categories = categories };
        var root = UiSystem.CreateChild("menu", _game.Scene.Canvases.Main.RectTransform);
        root.GameObject.SetActive(false);
        var helper = root.GameObject.AddComponent<MenuHelper>();
        var library = ShellScreens.BuildLibrary(UiSystem.CreateChild("panel", root), UiSystem.CreateChild("library", root), helper, Theme.Default, _game.Scene.Canvases.Sprites);
        _game.Scene.Container.InjectGameObject(root.GameObject);
        root.GameObject.SetActive(true);
        return library;
    }

    [Fact]
    public void CategoryTitlesAndTheListHeaderComeFromTermsAndFollowALanguageChange()
    {
        Featured(Book("a", "1_a", category: 512 | 1));
        var library = Library(
            new CategoryData { Id = 1, NameKey = "ui/library/category/new", Visible = true },
            new CategoryData { Id = 2, NameKey = "ui/library/category/mystery", Visible = true });
        // Reads the labels afresh on every call, so the same check works before and after the
        // language change.
        string Titles() => string.Join(",", library.CategoryItems.Select(c => c.categoryName!.Text));

        Assert.Equal("New,Mystery", Titles());
        library.CategoryItems[0].categoryBtn!.OnClick.Invoke();
        Assert.Equal(1, library.CurrentCategory!.Id);
        Assert.Equal("New", library.bookListHeaderTxt!.Text);

        // Nothing is rebuilt or clicked after this, so the titles and the open list's header must
        // react to the language change by themselves.
        _game!.Scene.Container.Resolve<LocalizationPackage>().CurrentLanguage = "Russian";

        Assert.Equal("Новое,Загадки", Titles());
        Assert.Equal("Новое", library.bookListHeaderTxt.Text);
    }

    /// <summary>
    /// Holds a row object from before the purchase, because counting rows alone could not tell a
    /// rebuild from a page left untouched.
    /// </summary>
    [Fact]
    public void ABoughtSeasonPassRebuildsTheRowsAndThePageScrollsBackToTheTopAndCanBeHeld()
    {
        var featured = Featured(Book("a", "1_a"), Book("b", "2_b"), Book("c", "3_c"), Book("d", "4_d"));
        var firstRow = featured.content!.GameObject.Children.First(c => c.GetComponent<UISeasonScroll>() is not null);

        _game!.Events.HandleSeasonVipBuy();
        _game.Host.RunFor(0.1, 1f / 30);

        Assert.True(firstRow.IsDestroyed);
        Assert.Equal(4, featured.content.GameObject.Children.Count(c => !c.IsDestroyed && c.GetComponent<UISeasonScroll>() is not null));

        featured.scroll!.VerticalNormalizedPosition = 0.2f;
        Assert.Equal(0.2f, featured.scroll.VerticalNormalizedPosition, 3);
        featured.ResetScroll();
        // A normalized position of 1 is the top and 0 the bottom.
        Assert.Equal(1f, featured.scroll.VerticalNormalizedPosition, 3);

        featured.ScrollActive(false);
        Assert.False(featured.scroll.Vertical);
        featured.ScrollActive(true);
        Assert.True(featured.scroll.Vertical);
    }

    /// <summary>
    /// Tiles start at 24 and follow each other at steps of 280, so the third stands at 24 + 2 * 280
    /// = 584.
    /// </summary>
    [Fact]
    public void ASeriesRowScrollsSidewaysOverAllItsTilesAndARebuildPutsThemBackInPlace()
    {
        var featured = Featured(Enumerable.Range(0, 6).Select(i => Book("b" + i, "1_a")).ToArray());
        var row = featured.RowScrolls.Single();
        float[] Places() => featured.Tiles.Select(t => ((RectTransform)t.Transform).AnchoredPosition.X).ToArray();
        float[] expected = [24, 304, 584, 864, 1144, 1424];

        Assert.Equal(expected, Places());
        // The content must span all the tiles with their gaps of 20, or the last ones could not be
        // scrolled into view.
        Assert.Equal(24 + (6 * (UIFeatured.TileSize.X + 20)), row.Content!.SizeDelta.X);
        Assert.True(row.Horizontal);
        Assert.False(row.Vertical);
        Assert.All(featured.Tiles, t => Assert.Same(row.Content, t.Transform.Parent));

        // Shown again, the page makes its tiles anew in the same places, not after the ones on their way out.
        featured.UpdateView();
        // Checked before any frame runs, while the old tiles may still be children of the row. New
        // places must be counted from the new tiles alone, or the first would land at 24 + 6 *
        // 280.
        Assert.Equal(expected, Places());
        _game!.Host.RunFor(0.1, 1f / 30);
        Assert.Equal(6, row.Content.GameObject.Children.Count);

        // The row is a scroll view inside the page's: it takes sideways drags and passes the others on.
        Assert.IsAssignableFrom<Casefile.Game.UI.Scroll.ScrollRectExtension>(row);
        // The search starts at the row's parent, so the row cannot be its own answer.
        Assert.Same(featured.scroll, row.GameObject.Parent!.GetComponentInParent<Casefile.Platform.UI.ScrollRect>());
    }
}
