/*
 * Covers the player rating, the profile block, the avatar's position and the account-choice
 * window, each on a test game with a new GameState. The constructor runs the inventory's start-up
 * to its end and then announces the state as loaded. Widgets tested alone follow one order: an
 * inactive root, Build, injection, then activation. Windows are opened through the UIManager and
 * given simulated time to finish their animations before anything is read.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>The player rating, the profile panel and the account-choice window on a game's own window manager.</summary>
public sealed class ProfileAndAccountTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;

    public ProfileAndAccountTests()
    {
        _game = new SdkGame(_folder.Path);
        _ui = _game.StartWindows();
        _game.Scene.GameManager.GameState = new GameState();
        var start = Inventory.Start();
        // Start does its work step by step inside MoveNext, so the empty loop runs it to
        // completion. It comes before the loaded event, so that listeners find the inventory
        // ready.
        while (start.MoveNext())
        {
        }

        _game.Events.HandleGameStateLoaded(_game.Scene.GameManager.GameState);
    }

    // An inactive root of the game's scene for a widget built by a test.
    private Casefile.Platform.UI.RectTransform Root(string name)
    {
        var root = _game.Scene.Scene.CreateRoot(name);
        // Keeps components from waking before they are injected; the caller activates the root
        // afterwards.
        root.SetActive(false);
        return root.AddComponent<Casefile.Platform.UI.RectTransform>();
    }

    private InventoryManager Inventory => _game.Scene.Container.Resolve<InventoryManager>();

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The last argument is the random term, passed in so that the result is fixed. The fraction is
    /// dropped at the end: the second case is 24250 − 83.33 − 243.75 + 50 = 23972.92 and gives
    /// 23972. A zero divisor makes its term 0 instead of failing.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0, 5, 4, 9104)] // 750·11 + 1000 − 750·1/5
    [InlineData(30, 12, 2500, 40, 50, 23972)] // 750·31 + 1000 − 2500/30 − 750·13/40
    [InlineData(0, 0, 0, 0, 4, 1754)] // no books, no profile: 750 + 1000, every divided term 0
    [InlineData(20, 3, 500, 0, 10, 16735)] // no profile: 750·21 + 1000 − 500/20 = 16750 − 25
    [InlineData(0, 2, 100, 4, 99, 1286)] // no books: 750 + 1000 − 750·3/4 = 1187.5
    public void TheRatingFollowsTheFormulaAndStaysDefinedWithoutBooksOrProfile(int t, int c, int p, int s, int r, int expected)
    {
        Assert.Equal(expected, UIPlayerRating.Rating(t, c, p, s, r));
    }

    [Fact]
    public void TheRatingShowsInItsLineAndARecomputationDrawsANewRandomTerm()
    {
        var rect = Root("rating");
        var rating = UIPlayerRating.Build(rect, Theme.Default, _game.Scene.Container.Resolve<ShellSprites>());
        // Injection must come after Build, which creates the components, and before activation,
        // which lets them run.
        _game.Scene.Container.InjectGameObject(rect.GameObject);
        rect.GameObject.SetActive(true);

        // No books and no profile: 750 + 1000, plus the random term of 4 to 99.
        Assert.InRange(rating.CachedRating, 1750 + 4, 1750 + 99);
        Assert.Equal(UIPlayerRating.textTerm, rating.textField!.Text);
        var seen = new HashSet<int>();
        // Without books and profile the divided terms are 0, so only the random term can move the
        // value. Were it drawn once and kept, the set would end with a single number.
        for (var i = 0; i < 20; i++)
        {
            _game.Events.HandleChapterCompleted("book", "ch_1");
            seen.Add(rating.CachedRating);
        }

        Assert.True(seen.Count > 1, "the random term is drawn anew each time");
        rating.button!.Press();
        Assert.Contains(_game.Calls, c => c.Service == "product_analytics" && (string?)c.Args["eventType"] == "RATING_TAP");
    }

    /// <summary>
    /// The other game's save: one finished book and three finished chapters, with chapters keyed as
    /// book$chapter. Without counts, no entry is added for either currency, which is the missing
    /// case the window must show as 0.
    /// </summary>
    private static GameState Remote(bool withCounts)
    {
        var state = new GameState();
        state.InventoryManagerState.BooksComplete.Add("b1");
        state.InventoryManagerState.ChaptersComplete.UnionWith(["b1$ch_1", "b1$ch_2", "b1$ch_3"]);
        if (withCounts)
        {
            state.InventoryManagerState.Items["crystal"] = 42;
            state.InventoryManagerState.Items["softcurrency"] = 7;
        }

        return state;
    }

    [Theory]
    [InlineData(true, "42", "7")]
    [InlineData(false, "0", "0")]
    public void TheAccountChoiceShowsTheOtherGamesCountsAndZeroForAMissingOne(bool withCounts, string crystals, string soft)
    {
        _ui.ShowWithData(Enums.UIBaseType.ManageAccountWindow, new ManageAccountWindow.ManageAccountWindowData(Remote(withCounts), "facebook"));
        // Half a second lets the opening animation finish before the texts are read.
        _game.Host.RunFor(0.5, Frame);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.ManageAccountWindow));
        var compare = ((ManageAccountWindow)_ui.GetWindow(Enums.UIBaseType.ManageAccountWindow)!).scrUIStorageCompare!;

        // The same for both cases, as Remote adds the book and chapters whatever withCounts says.
        Assert.Equal(("1", "3"), (compare.remoteBooksCompleteCountTxt!.Text, compare.remoteChaptersCompleteCountTxt!.Text));
        Assert.Equal((crystals, soft), (compare.remoteCrystalCountTxt!.Text, compare.remoteSoftCountTxt!.Text));
        Assert.True(compare.IsComparing);
    }

    /// <summary>
    /// The two numbers are how often each sign-in event must fire: once for the account that asked
    /// and not at all for the other. "apple" raises neither.
    /// </summary>
    [Theory]
    [InlineData("facebook", 1, 0)]
    [InlineData("google", 0, 1)]
    [InlineData("apple", 0, 0)]
    public void RefusingTheLinkSignsOutOfTheAccountThatAskedOnlyAndCloses(string linkType, int facebook, int playGames)
    {
        _ui.ShowWithData(Enums.UIBaseType.ManageAccountWindow, new ManageAccountWindow.ManageAccountWindowData(Remote(true), linkType));
        _game.Host.RunFor(0.5, Frame);
        var compare = ((ManageAccountWindow)_ui.GetWindow(Enums.UIBaseType.ManageAccountWindow)!).scrUIStorageCompare!;
        var (fb, pg) = (0, 0);
        // Subscribed after the window has opened, so only what the press causes is counted.
        _game.Events.OnFacebookAuthenticated += _ => fb++;
        _game.Events.OnPlayGamesAuthenticated += _ => pg++;

        compare.closeBtn!.Press();
        _game.Host.RunFor(0.5, Frame);

        Assert.False(_ui.IsOpened(Enums.UIBaseType.ManageAccountWindow));
        Assert.Equal((facebook, playGames), (fb, pg));
        // Zero means that no loading request was left open, which would keep the loading pop-up on
        // screen.
        Assert.Equal(0, _game.Events.LoadingActionCount);
    }

    [Fact]
    public void AMissingStateKeepsTheLocalGameWithoutShowingOrCommittingAnything()
    {
        // The window is first opened with valid data and closed, so that it exists and has held
        // the "google" link. The second opening can then show that nothing of the earlier data
        // survives.
        _ui.ShowWithData(Enums.UIBaseType.ManageAccountWindow, new ManageAccountWindow.ManageAccountWindowData(Remote(true), "google"));
        _game.Host.RunFor(0.5, Frame);
        _ui.Hide(Enums.UIBaseType.ManageAccountWindow);
        _game.Host.RunFor(0.5, Frame);
        var window = (ManageAccountWindow)_ui.GetWindow(Enums.UIBaseType.ManageAccountWindow)!;

        _ui.ShowWithData(Enums.UIBaseType.ManageAccountWindow, new ManageAccountWindow.ManageAccountWindowData(null!, "facebook"));
        _game.Host.RunFor(0.6, Frame);

        Assert.False(_ui.IsOpened(Enums.UIBaseType.ManageAccountWindow));
        Assert.False(window.container!.GameObject.ActiveSelf);
        // Neither the earlier "google" nor the "facebook" passed with the missing state may
        // remain.
        Assert.Null(window.scrUIStorageCompare!.LinkType);
        Assert.Equal(0, _game.Events.LoadingActionCount);
    }

    // The profile block of that size, live, over a library of those books.
    private UIProfile ProfileOf(string[] books, System.Numerics.Vector2 size)
    {
        _game.Configs.BookListConfigData = new BookListConfigData
        {
            Books = books.Select(id => new BookData { Id = id, NameKey = "name_" + id, Category = 512, Chapters = [new ChapterData { Id = "ch_1" }] }).ToArray(),
        };
        // The library has to be in place and cached before the profile is built over it.
        _game.Configs.BookListConfigData.CacheData();
        var rect = Root("profile");
        // Set before activation, so the first layout already uses the size under test.
        rect.SizeDelta = size;
        var profile = UIProfile.Build(rect, Theme.Default, _game.Scene.Container.Resolve<ShellSprites>());
        _game.Scene.Container.InjectGameObject(rect.GameObject);
        rect.GameObject.SetActive(true);
        return profile;
    }

    [Fact]
    public void TheProfileCountsTheRecordsKeepsCompletedTilesAndDropsARemovedFavouriteAtOnce()
    {
        var state = _game.Scene.GameManager.GameState!.InventoryManagerState;
        // Book "a" has just one chapter in the library, yet two are recorded: the expected 2 shows
        // that the count comes from the player's records. All records are set before the profile
        // goes live, so its first drawing includes them.
        state.ChaptersComplete.UnionWith(["a$ch_1", "a$ch_2"]);
        state.BooksComplete.Add("a");
        state.FavoriteBooks.Add("b");
        var profile = ProfileOf(["a", "b", "c"], new System.Numerics.Vector2(900, 300));

        Assert.Equal(("2", "1"), (profile.completedChaptersCountTxt!.Text, profile.completedBooksCountTxt!.Text));
        Assert.Equal(["a"], profile.CompletedBooks);
        // The rows hold the library's tiles, active and filled with their books.
        var completed = profile.completeBooksContentContainer!.GameObject.Children.Select(c => c.GetComponent<UIBookMini>()).ToList();
        Assert.Equal(["a"], completed.Select(t => t?.Id));
        Assert.True(completed[0]!.GameObject.ActiveSelf);
        var tile = profile.FavouriteBooks["b"];
        Assert.Equal("name_b", tile.GetComponent<UIBookMini>()!.nameTxt!.Text);
        state.FavoriteBooks.Remove("b");
        // The state is changed first and the event raised after it, as the event only tells the
        // profile to look again.
        _game.Events.HandleBookRemovedFromFavourites("b");
        // The entry is gone before any frame runs, while the tile object may need a few frames to
        // leave its parent.
        Assert.Empty(profile.FavouriteBooks);
        _game.Host.RunFor(0.1, Frame);
        Assert.Null(tile.Parent);

        state.FavoriteBooks.Add("c");
        _game.Events.HandleBookAddedToFavorites("c");
        Assert.Equal(["c"], profile.FavouriteBooks.Keys);

        // Not connected, so no group button whatever was paid.
        Inventory.sinceLastPayment = 10;
        profile.ShowFbGroupBtn();
        Assert.False(profile.fbGroupBtn!.GameObject.Parent!.ActiveSelf);
    }

    // With no completed or favourite book the block has no tiles between its counts and its Facebook
    // buttons: the two rows spread through it rather than leave the tiles' empty stretch; a favourite brings
    // the tiles' row back.
    [Fact]
    public void AProfileWithoutBooksLeavesNoWideEmptyStretchBetweenItsCountsAndItsButtons()
    {
        var state = _game.Scene.GameManager.GameState!.InventoryManagerState;
        var profile = ProfileOf(["b"], new System.Numerics.Vector2(920, 380));
        var rect = (Casefile.Platform.UI.RectTransform)profile.Transform;
        // Distance from the lower edge of the counts to the upper edge of the first button row,
        // with Y growing upwards. It is measured anew on each call, so it follows the layout as
        // favourites come and go.
        float Gap() => profile.countsRow!.WorldRect().YMin - profile.facebookRows[0].WorldRect().YMax;

        Assert.True(Gap() < UIProfile.TileSize.Y / 2, "an empty stretch of " + Gap() + " lies between the counts and the buttons");
        // A small gap alone could come from the buttons moving up; the counts must also sit more
        // than 40 units below the block's top edge.
        Assert.True(profile.countsRow!.WorldRect().YMax < rect.WorldRect().YMax - 40, "the counts did not move down into the block");

        state.FavoriteBooks.Add("b");
        _game.Events.HandleBookAddedToFavorites("b");
        var tile = (Casefile.Platform.UI.RectTransform)profile.FavouriteBooks["b"].Transform;
        // Touching edges are allowed; overlapping the tile on either side is not.
        Assert.True(profile.countsRow.WorldRect().YMin >= tile.WorldRect().YMax && profile.facebookRows[0].WorldRect().YMax <= tile.WorldRect().YMin, "the tiles' row is not between the counts and the buttons");

        state.FavoriteBooks.Remove("b");
        _game.Events.HandleBookRemovedFromFavourites("b");
        // No frame is run after the event, so the rows must already have closed up again.
        Assert.True(Gap() < UIProfile.TileSize.Y / 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AChoiceWhoseUploadFailsGivesTheButtonsBackShowsALineAndClosesItsLoadingPopUp(bool remote)
    {
        // This game has no server client, so the upload fails at once.
        _ui.ShowWithData(Enums.UIBaseType.ManageAccountWindow, new ManageAccountWindow.ManageAccountWindowData(Remote(true), "facebook"));
        _game.Host.RunFor(0.5, Frame);
        var compare = ((ManageAccountWindow)_ui.GetWindow(Enums.UIBaseType.ManageAccountWindow)!).scrUIStorageCompare!;
        var lines = new List<string>();
        // Collects the text of each line shown, so the check below also fails if the message
        // appears twice.
        _game.Events.OnShowLineInfoPopUp += (text, _) => lines.Add(text);

        (remote ? compare.selectRemoteStorageBtn! : compare.continueLocalBtn!).Press();
        _game.Host.RunFor(0.2, Frame);

        // All three buttons must work again, or the player would be stuck in a window that stays
        // open.
        Assert.True(compare.continueLocalBtn!.Interactable && compare.selectRemoteStorageBtn!.Interactable && compare.closeBtn!.Interactable);
        Assert.Equal([UIStorageCompare.UploadFailedTerm], lines);
        Assert.Equal(0, _game.Events.LoadingActionCount);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.ManageAccountWindow));
        Assert.False(compare.winRestartGame!.ActiveSelf);
    }

    [Fact]
    public void TheTopPanelShowsTheRatingOnlyWithItsPlainLogo()
    {
        _ui.Show(Enums.UIBaseType.TopPanel);
        _game.Host.RunFor(0.6, Frame);
        var panel = (TopPanel)_ui.GetWindow(Enums.UIBaseType.TopPanel)!;
        var rating = panel.playerRating!;

        panel.SetLeftPanelState(Enums.UISwitchableState.Close);
        // Longer than the fade, because the alpha is compared exactly with its end value and a
        // fade still running would miss it.
        _game.Host.RunFor(1.1, Frame);
        Assert.Equal(0f, rating.fadeTarget!.Alpha);
        panel.SetLeftPanelState(Enums.UISwitchableState.Base);
        _game.Host.RunFor(1.1, Frame);
        Assert.Equal(1f, rating.fadeTarget.Alpha);
        Assert.StartsWith(UIPlayerRating.textTerm, rating.textField!.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// "Robot" stands for any unknown body type, which gets the same zero offset as "Male".
    /// </summary>
    [Theory]
    [InlineData("Female", 8.55f)]
    [InlineData("Male", 0f)]
    [InlineData("Robot", 0f)]
    public void TheAvatarSitsWhereItsBodyTypeSays(string body, float y)
    {
        // Set before UpdatePortrait, which reads the body type from the game's state.
        _game.Scene.GameManager.GameState!.CharacterCustomizeState = new CharacterCustomizeState { CurrentBodyType = body };
        var rect = Root("avatar");
        var avatar = UIPlayerAvatar.Build(rect, Theme.Default, _game.Scene.Container.Resolve<ShellSprites>());
        _game.Scene.Container.InjectGameObject(rect.GameObject);
        rect.GameObject.SetActive(true);

        avatar.UpdatePortrait();

        Assert.Equal(y, avatar._avatarAnchor!.AnchoredPosition.Y);
    }
}
