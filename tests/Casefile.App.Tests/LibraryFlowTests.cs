/*
 * Checks the library of the demo books in a headless game on its embedded server: the order and
 * places of its cards, unreleased books, release tiles, a day pass and the opening of a book. The
 * constructor brings every test to a loaded menu, but the featured rows are built later, so each
 * test first waits until five of them exist. Actions go through the game's own widgets and
 * managers, and RunUntil steps frames until their effect shows or the time runs out. Components
 * are looked up through the live scene, since a change of view makes the menu anew.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Story;
using Casefile.Game.UI;
using Casefile.Platform.Hosting;
using Casefile.Platform.UI;

namespace Casefile.App.Tests;

/// <summary>The library of the demo books, against the embedded game server: rows, unreleased books, release tiles and a day pass.</summary>
public sealed class LibraryFlowTests : IDisposable
{
    private readonly EmbeddedGameRun _run;
    private readonly GameSession _session;
    private readonly FrameLoop _loop;

    public LibraryFlowTests()
    {
        _run = new EmbeddedGameRun("library");
        (_session, _loop) = (_run.Session, _run.Loop);
        _run.WaitForFirstView();
        // WaitForFirstView also returns when a start-up step fails, so the view itself is checked
        // before waiting on the menu.
        Assert.Equal("MenuView", _session.FirstView);
        Assert.True(_loop.RunUntil(() => Books.MainMenuLoaded, 20), "the menu did not settle");
    }

    private GameScene Game => _session.Scene!;

    private UIManager UI => Game.Container.Resolve<UIManager>();

    private BookManager Books => Game.Container.Resolve<BookManager>();

    /// <summary>
    /// Searched for at each use and not kept in a field: after a view change an old reference would
    /// point at the former menu. Inactive objects count, so it is found while hidden.
    /// </summary>
    private UIFeatured Featured => Game.Scene.FindComponent<UIFeatured>(includeInactive: true)!;

    public void Dispose() => _run.Dispose();

    [Fact]
    public void TheDemoLibraryShowsFiveSeriesInOrderWithTheSpecialRowAndTheWhollyUnreleasedBookInItsSeries()
    {
        Assert.True(_loop.RunUntil(() => Featured.SeasonCategories.Count == 5, 30), "the featured rows were not built");
        var featured = Featured;
        // These keys also name the row objects: "3_lighthouse" is the key of
        // "season_3_lighthouse", looked up below.
        Assert.Equal(["1_harbour_lights", "2_night_ferry", "3_lighthouse", "4_special_winter", "5_prologue"], featured.SeasonCategories);
        Assert.Equal(["time_killer", "demo_case"], featured.Seasons[0].Select(b => b.Id));

        // The unreleased sequel follows the released book of its series, without a case number, and ignores taps.
        var keeper = featured.GetSeasonBook("lighthouse_keeper")!;
        var sequel = featured.GetSeasonBook("lighthouse_return")!;
        // A case number of 0 stands for none; the released book is case 1 of its series.
        Assert.Equal((1, 0), (keeper.CaseNum, sequel.CaseNum));
        Assert.True(sequel.IsNotReleased);
        Assert.True(sequel.comingSoonIcon!.ActiveSelf);
        Assert.Equal("Return to the Lighthouse", sequel.nameTxt!.Text);
        var row = featured.content!.GameObject.Children.First(c => c.Name == "season_3_lighthouse");
        // Compares the tiles in tree order, so it fails on a swapped, missing or extra book in the
        // row.
        Assert.Equal([keeper, sequel], row.GetComponentsInChildren<UIBookMini>(true));
        sequel.OnPreview();
        Assert.False(UI.IsOpened(Enums.UIBaseType.ResetWindow));

        var special = featured.content.GameObject.Children.First(c => c.Name == "season_4_special_winter");
        Assert.NotNull(special.FindChild("special_back"));
        Assert.Equal("Winter Special", special.GetComponent<UISeasonScroll>()!.nameTxt!.Text);

        // The released book keeps its announced chapter among the not-released books.
        Assert.Equal(["ch_2"], Books.BooksNotReleased.Single(b => b.Id == "lighthouse_keeper").Chapters!.Select(c => c.Id));
        // The sequel has nothing released, so its first chapter is already in this list.
        Assert.Equal(["ch_1"], Books.BooksNotReleased.Single(b => b.Id == "lighthouse_return").Chapters!.Select(c => c.Id));
    }

    [Fact]
    public void EveryVisitToTheLibraryShowsItsCardsInTheSamePlaces()
    {
        // Where each card stands: the featured rows' tiles, then each category's list, as the server's lists give them.
        string Places()
        {
            // Both counts are needed: a card missing from a half-built page would make two visits
            // differ for no real reason.
            Assert.True(_loop.RunUntil(() => Featured.SeasonCategories.Count == 5 && Featured.Tiles.Count == 7, 30), "the featured rows were not built");
            // Gives the layout 0.3 s to place the tiles before their positions are read.
            _loop.RunUntil(() => false, 0.3);
            var library = Game.Scene.FindComponent<UILibrary>(includeInactive: true)!;
            // The row is the tile's third ancestor. An entry reads id@row:x, such as
            // "lighthouse_keeper@season_3_lighthouse:24"; hidden tiles are left out.
            var places = Featured.Tiles.Where(t => t.GameObject.ActiveInHierarchy)
                .Select(t => $"{t.Id}@{t.Transform.Parent!.Parent!.Parent!.GameObject.Name}:{((RectTransform)t.Transform).AnchoredPosition.X}").ToList();
            foreach (var category in library.CategoryItems)
            {
                // Opens the category, lets its rows fill, notes the three book ids of each row,
                // then goes back to the list so that the next category's button can be pressed.
                category.categoryBtn!.OnClick.Invoke();
                _loop.RunUntil(() => false, 0.3);
                places.Add(library.CurrentCategory!.Id + ": " + string.Join(";", library.Rows.Select(r => $"{r.LeftBookId},{r.MiddleBookId},{r.RightBookId}")));
                library.ShowCategoriesList();
            }

            return string.Join(" | ", places);
        }

        var first = Places();
        // Fixed positions are checked as well, since comparing visits alone would accept a layout
        // that is wrong in the same way each time. The two tiles stand 304 - 24 = 280 apart.
        Assert.Contains("lighthouse_keeper@season_3_lighthouse:24", first, StringComparison.Ordinal);
        Assert.Contains("lighthouse_return@season_3_lighthouse:304", first, StringComparison.Ordinal);
        for (var visit = 0; visit < 3; visit++)
        {
            // Back from a book: the menu view is made again and the library shown anew.
            Game.SceneViewManager.ChangeSceneView(Enums.SceneViewType.MenuView);
            // Places waits for the new menu's rows by itself, so no wait is needed after the view
            // change.
            Assert.Equal(first, Places());
        }
    }

    [Fact]
    public void TheFirstRowsTilesShowWholeAndTheSequenceQuestCoversNoneOfTheLibrarysControlsAndGoesWhileAWindowLiesOverIt()
    {
        Assert.True(_loop.RunUntil(() => Featured.SeasonCategories.Count == 5 && Featured.Tiles.Count == 7, 30), "the featured rows were not built");
        var bar = (Casefile.Game.UI.Menu.BotPanel)UI.GetWindow(Enums.UIBaseType.BotPanel)!;
        var quest = bar.questSequenceButton!;

        // The windows of the first menu (a gift, an offer, the day's bonus) lie over the library till they are put away.
        bool PutAway()
        {
            // RunUntil calls this again and again, so a window still animating is passed over now
            // and hidden on a later call. The top and bottom bars stay, as the quest button
            // belongs to the bottom one.
            foreach (var kind in Enum.GetValues<Enums.UIBaseType>().Where(t => t is not (Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel) && UI.IsOpened(t) && !UI.IsAnimating(t)))
            {
                UI.Hide(kind);
            }

            // True only once the quest shows and nothing but the bars is open or animating. A
            // queued window that opens after another is hidden makes it false again.
            return quest.GameObject.ActiveInHierarchy
                && !Enum.GetValues<Enums.UIBaseType>().Any(t => t is not (Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel) && (UI.IsOpened(t) || UI.IsAnimating(t)));
        }

        Assert.True(_loop.RunUntil(PutAway, 30), "the sequence quest did not show over the library; open: " + string.Join(", ", Enum.GetValues<Enums.UIBaseType>().Where(UI.IsOpened)));
        _loop.RunUntil(() => false, 0.5);

        // The page holds the first row's tiles, names and all, before it is scrolled.
        var page = ((RectTransform)Featured.Transform).WorldRect();
        var first = Featured.Tiles.Where(t => t.Transform.Parent!.Parent!.Parent!.GameObject.Name == "season_1_harbour_lights").ToList();
        // Assert.All passes on an empty list, so the number of tiles is fixed first.
        Assert.Equal(2, first.Count);
        Assert.All(first, t =>
        {
            var tile = ((RectTransform)t.Transform).WorldRect();
            // Only the vertical edges count here: a tile may reach past the page sideways.
            Assert.True(tile.YMin >= page.YMin && tile.YMax <= page.YMax, t.Id + " is cut by the page's edge: " + tile + " in " + page);
        });

        // Every icon of the library is its painted picture: no letter stands in (the reset button's, the tiles' marks).
        var menu = Game.Scene.FindComponent<Casefile.Game.UI.Menu.MenuHelper>(includeInactive: true)!;
        Assert.All(menu.GetComponentsInChildren<Casefile.Game.UI.Widgets.BundleIcon>(false), i => Assert.True(i.Applied, i.spriteName + " is not drawn at " + ScreenLayoutCheck.PathOf(i.GameObject)));

        // The quest stands clear of every control and text of the library, the bar's own included.
        var widget = ((RectTransform)quest.Transform).WorldRect();
        // Gathers the path of everything that overlaps the quest: active controls of the menu,
        // those of the bar, then texts. The quest's own controls, found under its parent, and its
        // own texts are left out, or it would always report itself.
        var under = menu.GetComponentsInChildren<Selectable>(false).Select(c => c.GameObject)
            .Concat(bar.menuPanel!.GetComponentsInChildren<Selectable>(false).Select(c => c.GameObject).Where(g => !g.Transform.IsChildOf(quest.Transform.Parent!)))
            .Where(g => ((RectTransform)g.Transform).WorldRect().Overlaps(widget))
            .Select(g => ScreenLayoutCheck.PathOf(g))
            .Concat(ScreenLayoutCheck.TextsUnder(Game.Canvases, widget, Game.Scene).Where(t => !t.Contains("quest_sequence/", StringComparison.Ordinal))).ToList();
        Assert.True(under.Count == 0, "the sequence quest lies over " + string.Join(", ", under));

        // A window over the library (the bank) takes that corner for itself; closed, the quest is back.
        UI.Show(Enums.UIBaseType.BankWindow);
        Assert.True(_loop.RunUntil(() => UI.IsOpened(Enums.UIBaseType.BankWindow), 20), "the bank did not open");
        Assert.False(quest.GameObject.ActiveInHierarchy);
        // PutAway hides the bank too, so this covers both closing it and the quest's return.
        Assert.True(_loop.RunUntil(PutAway, 20), "the sequence quest did not come back");
    }

    [Fact]
    public void AReleaseTileOfTheAnnouncedChapterNamesItAndOpensTheUnreleasedPreview()
    {
        Assert.True(_loop.RunUntil(() => Featured.SeasonCategories.Count == 5, 30), "the featured rows were not built");
        var parent = Featured.content!;
        // Built by hand under the featured rows, so the test does not depend on the server
        // announcing a release. Injection comes before SetActive, so the tile has its dependencies
        // when it is switched on.
        var tile = UIReleaseMini.Build(parent, Theme.Default, Game.Canvases.Sprites, new System.Numerics.Vector2(240, 360));
        Game.Container.InjectGameObject(tile.GameObject);
        tile.GameObject.SetActive(true);

        tile.SetData("lighthouse_keeper", "ch_2", 90000);
        Assert.Equal("Chapter 2", tile.nameTxt!.Text);
        Assert.Equal("The Lighthouse Keeper", tile.nameTxtLocalized!.Text);
        Assert.Contains("2", tile.timerTxt!.Text, StringComparison.Ordinal);
        // With no chapter and a time of -1 the tile shows its "soon" mark. The tile now holds the
        // sequel, so the preview opened below must be the sequel's.
        tile.SetData("lighthouse_return", -1);
        Assert.True(tile.timerSoonBack!.ActiveSelf);

        tile.OnPreview();
        Assert.True(_loop.RunUntil(() => UI.IsOpened(Enums.UIBaseType.BookPreviewWindow), 20), "the preview did not open");
        var card = ((BookPreviewWindow)UI.GetWindow(Enums.UIBaseType.BookPreviewWindow)!).UIBookPreview!;
        Assert.Equal("lighthouse_return", card.BookId);
        Assert.False(card.IsBookReleased);
        Assert.Equal("Coming soon", card.releaseStatusTxt!.Text);
        // The card is still filling while its cover loads, so the reset button is checked only
        // afterwards.
        Assert.True(_loop.RunUntil(() => !card.CoverIsLoading, 20));
        Assert.False(card.resetBtn!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ADayPassForTheFerryRunsInItsPreviewAndItsTile()
    {
        Assert.True(_loop.RunUntil(() => Featured.SeasonCategories.Count == 5, 30), "the featured rows were not built");
        var network = Game.Container.Resolve<NetworkManager>();
        var activated = false;
        // Asks the server directly, without any window. The promise only sets a flag, and the
        // frames run below let the answer arrive.
        network.AppDayPassActivateRequest("day_pass_free", "night_ferry").Then(() => activated = true);
        Assert.True(_loop.RunUntil(() => activated, 20), "the server did not activate the pass");

        // The answer alone does not prove that the library took it in, so this waits for the
        // tile's own pass to turn active. A tile not found yet counts as not ready.
        Assert.True(_loop.RunUntil(() => Featured.GetSeasonBook("night_ferry")?.ActiveDayPass is { active: true }, 20), "the tile did not see its pass");
        UI.ShowWithData(Enums.UIBaseType.BookPreviewWindow, "night_ferry");
        Assert.True(_loop.RunUntil(() => UI.IsOpened(Enums.UIBaseType.BookPreviewWindow), 20), "the preview did not open");
        var card = ((BookPreviewWindow)UI.GetWindow(Enums.UIBaseType.BookPreviewWindow)!).UIBookPreview!;
        Assert.True(_loop.RunUntil(() => !card.CoverIsLoading, 20));
        Assert.Equal(1, card.PlayVariant);
        Assert.Equal("Complete", card.releaseStatusTxt!.Text);
        Assert.NotEqual(string.Empty, card.timeCountTxt!.Text);
    }

    [Fact]
    public void TheWinterSpecialOpensFromItsPreviewAndItsStoryRuns()
    {
        Assert.True(_loop.RunUntil(() => Featured.SeasonCategories.Count == 5, 30), "the featured rows were not built");
        var events = Game.Container.Resolve<EventManager>();
        var initialized = false;
        events.OnBookInitialized += () => initialized = true;
        UI.ShowWithData(Enums.UIBaseType.BookPreviewWindow, "winter_special");
        Assert.True(_loop.RunUntil(() => UI.IsOpened(Enums.UIBaseType.BookPreviewWindow), 20), "the preview did not open");
        var card = ((BookPreviewWindow)UI.GetWindow(Enums.UIBaseType.BookPreviewWindow)!).UIBookPreview!;
        // The play handler is called directly below, past the button, so the test itself must wait
        // until playing is allowed.
        Assert.True(_loop.RunUntil(() => card.PlayInteractable, 20));

        card._on_play();
        Assert.True(_loop.RunUntil(() => initialized, 60), "the book did not open");
        Assert.Equal("winter_special", Books.CurBookId);
        Assert.Equal(Enums.SceneViewType.GameplayView, Game.SceneViewManager.CurrentViewType);
        // The pattern is also false for a null vertex, so a story that has not started does not
        // pass as one that has moved on.
        Assert.True(_loop.RunUntil(() => Books.Story.State.Vertex is { Name: not "V1" }, 30), "the story did not move past its first line");
    }
}
