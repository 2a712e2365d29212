/*
 * Builds and runs the player's profile block: two progress counts, two rows of book tiles and the
 * social account buttons. Build assembles the widgets on a given rect and stores them in public
 * fields. Awake then sets the first connection state, wires the buttons and subscribes to the
 * hub's events. Each OnEnable reads the inventory again, adds the tiles still missing and sets the
 * heights of the rows. The two id collections remember which books already have a tile, and
 * PlaceRows reads their counts, so it has to run after any change to them.
 */
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

/// <summary>
/// The player as a person: completed chapters and books, the completed and favourite books, the
/// Facebook connection and, for paying English-speaking players who are connected, the community group.
/// The book lists only grow while the panel lives, but a favourite removed loses its tile at once.
/// </summary>
public sealed class UIProfile : Behaviour
{
    public const string completedChaptersDescTxtTerm = "ui/menu/panel_profile/chapters_completed_count_2";
    public const string completedBooksDescTxtTerm = "ui/menu/panel_profile/books_complete_count_2";

#pragma warning disable SA1401 // the template's widgets
    public Label? completedChaptersDescTxt;
    public Label? completedChaptersCountTxt;
    public Label? completedBooksDescTxt;
    public Label? completedBooksCountTxt;
    public Button? fbConnectBtn;
    public Button? fbLogoutBtn;
    public Button? fbGroupBtn;
    public RectTransform? favoriteBooksContentContainer;
    public RectTransform? completeBooksContentContainer;
    public Image? fbLogo;
    /// <summary>
    /// Both pictures may start null; _on_fb_authenticated then looks them up in the atlas and keeps
    /// what it finds.
    /// </summary>
    public Sprite? fbLogoAuthenticated;
    public Sprite? fbLogoNotAuthenticated;
    /// <summary>
    /// Build puts the two tile rows here; UpdateUi rebuilds the layout of each rect in the list.
    /// </summary>
    public List<RectTransform> rectsToRebuild = new();
    public Theme? theme;
    public ShellSprites? sprites;

    /// <summary>The counts' band and the Facebook buttons' holders, placed by <see cref="PlaceRows"/>.</summary>
    public RectTransform? countsRow;
    /// <summary>
    /// The holders around the connect and group buttons, not the buttons themselves, so PlaceRows
    /// moves a holder with all it contains.
    /// </summary>
    public List<RectTransform> facebookRows = new();
#pragma warning restore SA1401

    /// <summary>Heights (0..1 of the block) of the counts and the Facebook buttons: over and under the book tiles, or spread through the block while it has none.</summary>
    public const float CountsY = 0.9f;
    public const float FacebookY = 0.08f;
    public const float BooklessCountsY = 0.7f;
    public const float BooklessFacebookY = 0.31f;

    /// <summary>The interface atlas's pictures of the social account, connected and not.</summary>
    public const string SocialOnSprite = "icon_social_on";

    public const string SocialOffSprite = "icon_social_off";

    /// <summary>The profile's book tiles: the library's tile, smaller.</summary>
    public static readonly System.Numerics.Vector2 TileSize = new(140, 194);

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [Inject]
    private IInstantiator _instantiator = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    /// <summary>
    /// Ids that already have a tile in the completed row. An id is not taken out again, so a book
    /// gets one tile however often the panel is enabled.
    /// </summary>
    [NotCloned]
    private readonly HashSet<string> _completedBooks = new(StringComparer.Ordinal);

    /// <summary>
    /// Favourite tiles by book id; the object is kept so that a removal can destroy exactly that
    /// tile.
    /// </summary>
    [NotCloned]
    private readonly Dictionary<string, GameObject> _favouriteBooks = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> CompletedBooks => _completedBooks;

    public IReadOnlyDictionary<string, GameObject> FavouriteBooks => _favouriteBooks;

    /// <summary>
    /// Runs on every enable and on every language change, so it must stay repeatable: it overwrites
    /// texts and adds nothing.
    /// </summary>
    public void UpdateUi()
    {
        CardPop.SetTerm(completedChaptersDescTxt, _localization, completedChaptersDescTxtTerm);
        CardPop.SetTerm(completedBooksDescTxt, _localization, completedBooksDescTxtTerm);
        if (completedChaptersCountTxt is not null)
        {
            completedChaptersCountTxt.Text = _inventoryManager.GetChaptersCompleteCount().ToString(CultureInfo.InvariantCulture);
        }

        if (completedBooksCountTxt is not null)
        {
            completedBooksCountTxt.Text = _inventoryManager.GetBooksCompleteCount().ToString(CultureInfo.InvariantCulture);
        }

        // The rebuild is handed to the time manager with a delay of 0 instead of being called
        // inline; the list is read when the callback runs.
        _timeManager.DelayedCall(0f, () =>
        {
            foreach (var rect in rectsToRebuild)
            {
                LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
            }
        });
    }

    public void FillCompletedBooksView()
    {
        if (completeBooksContentContainer is null)
        {
            return;
        }

        // The loop walks a copy of the ids, so building tiles cannot disturb the enumeration if
        // the inventory's collection changes meanwhile.
        foreach (var id in _inventoryManager.GetBooksComplete().ToList())
        {
            // Add returns false for an id already in the set, which skips books shown by an
            // earlier call.
            if (_completedBooks.Add(id))
            {
                Tile(completeBooksContentContainer, id);
            }
        }
    }

    public void FillFavoriteBooksView()
    {
        if (favoriteBooksContentContainer is null)
        {
            return;
        }

        foreach (var id in _inventoryManager.GetFavoriteBooks().ToList())
        {
            if (!_favouriteBooks.ContainsKey(id))
            {
                _favouriteBooks[id] = Tile(favoriteBooksContentContainer, id);
            }
        }
    }

    /// <summary>
    /// The id is not used: the whole favourites list is read again, so the book has to be in the
    /// inventory's list when the event arrives. PlaceRows follows because a first favourite ends
    /// the bookless layout.
    /// </summary>
    public void OnAddToFavorites(string bookId)
    {
        FillFavoriteBooksView();
        PlaceRows();
    }

    public void _on_remove_from_favourites(string bookId)
    {
        // An id without a tile is skipped. Entry and object go together, so a book added again
        // later gets a new tile.
        if (_favouriteBooks.Remove(bookId, out var view))
        {
            Destroy(view);
        }

        PlaceRows();
    }

    /// <summary>
    /// The counts stand over the book tiles and the Facebook buttons under them; a player with no completed
    /// or favourite book yet would see a wide empty stretch there, so the two rows share the block instead.
    /// </summary>
    public void PlaceRows()
    {
        // One book in either row is enough for the normal layout. With no completed book and one
        // favourite the heights are 0.9 and 0.08; once that favourite is removed they become 0.7
        // and 0.31.
        var bookless = _completedBooks.Count == 0 && _favouriteBooks.Count == 0;
        SetY(countsRow, bookless ? BooklessCountsY : CountsY);
        foreach (var row in facebookRows)
        {
            SetY(row, bookless ? BooklessFacebookY : FacebookY);
        }

        static void SetY(RectTransform? rect, float y)
        {
            if (rect is not null)
            {
                // Both anchors get the same Y, so the rect is moved without being stretched
                // vertically; the X anchors are kept.
                rect.AnchorMin = rect.AnchorMin with { Y = y };
                rect.AnchorMax = rect.AnchorMax with { Y = y };
            }
        }
    }

    public void _on_fb_authenticated(bool isAuthenticated)
    {
        if (fbConnectBtn is not null)
        {
            fbConnectBtn.Interactable = !isAuthenticated;
            // The holder is switched, not just the button, because ShowFbGroupBtn reads the
            // connection from the holder's active state.
            fbConnectBtn.GameObject.Parent?.SetActive(!isAuthenticated);
        }

        if (fbLogo is not null)
        {
            // A template built in code names its two pictures in the interface atlas.
            fbLogoAuthenticated ??= AtlasSprite(SocialOnSprite);
            fbLogoNotAuthenticated ??= AtlasSprite(SocialOffSprite);
            // Without the atlas the template's disc stays, never a flat square.
            if ((isAuthenticated ? fbLogoAuthenticated : fbLogoNotAuthenticated) is { } picture)
            {
                fbLogo.Sprite = picture;
                // Build paints the disc teal, so the colour is reset to white together with the
                // picture.
                fbLogo.Color = Color.White;
            }
        }

        // Has to come after the connect holder was switched above, or the group button would
        // follow the previous connection state.
        ShowFbGroupBtn();
    }

    /// <summary>
    /// Asks whether the sprite exists before fetching it, so a missing picture gives null and the
    /// caller keeps the present one.
    /// </summary>
    private Sprite? AtlasSprite(string name) => _assetManager.MainUiSpriteExist(name) ? _assetManager.GetMainUiSprite(name) : null;

    /// <summary>The group button only for a connected player who has paid at least once and reads English.</summary>
    public void ShowFbGroupBtn()
    {
        // An inactive connect holder means connected. Without a button or a parent the pattern
        // does not match, and the player counts as not connected.
        var connected = fbConnectBtn?.GameObject.Parent is { ActiveSelf: false };
        // A negative sinceLastPayment hides the button, while 0 already passes: "en", 0 and an
        // inactive connect holder show it, and -1 in place of 0 hides it.
        var show = _localization.CurrentLanguageCode == "en" && _inventoryManager.sinceLastPayment >= 0 && connected;
        if (fbGroupBtn is not null)
        {
            fbGroupBtn.Interactable = show;
            fbGroupBtn.GameObject.Parent?.SetActive(show);
        }
    }

    public void _on_fb_connect() => _pluginsManager.LoginFacebook();

    public void _on_fb_logout() => _pluginsManager.LogoutFacebook();

    public void _on_fb_group() => _pluginsManager.OpenCommunityGroup();

    protected override void Awake()
    {
        // Sets the buttons from the remembered login first; later changes arrive through the event
        // subscribed below.
        _on_fb_authenticated(_pluginsManager.IsFbLoggedInBefore);
        fbConnectBtn?.OnClick.AddListener(_on_fb_connect);
        fbLogoutBtn?.OnClick.AddListener(_on_fb_logout);
        fbGroupBtn?.OnClick.AddListener(_on_fb_group);
        _eventManager.OnFacebookAuthenticated.Subscribe(_on_fb_authenticated, _subscriptions);
        _eventManager.OnBookAddedToFavorites.Subscribe(OnAddToFavorites, _subscriptions);
        _eventManager.OnBookRemovedFromFavourites.Subscribe(_on_remove_from_favourites, _subscriptions);
        if (_localization is not null)
        {
            // Removing before adding leaves a single handler even if this one was already
            // attached.
            _localization.LanguageChanged -= UpdateUi;
            _localization.LanguageChanged += UpdateUi;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateUi();
        // Both fills come before PlaceRows, which chooses the heights from the number of tiles
        // they leave.
        FillCompletedBooksView();
        FillFavoriteBooksView();
        PlaceRows();
        ShowFbGroupBtn();
    }

    protected override void OnDestroy()
    {
        // The event sources can outlive the panel; a handler left attached would be called on a
        // destroyed object.
        _subscriptions.Release();
        if (_localization is not null)
        {
            _localization.LanguageChanged -= UpdateUi;
        }
    }

    // A library tile for the book, filled and living on its own (its tap opens the book or its reset window).
    private GameObject Tile(RectTransform parent, string bookId)
    {
        var tile = UIBookMini.Build(parent, theme ?? Theme.Default, sprites ?? throw new InvalidOperationException("The profile was built without its sprites."), TileSize);
        // The tile is built by a plain static call, so its injected fields are filled here, before
        // it is activated and given its book.
        _instantiator.InjectGameObject(tile.GameObject);
        tile.GameObject.SetActive(true);
        tile.SetData(bookId);
        return tile.GameObject;
    }

    /// <summary>The profile block: the two counts, the two book rows and the Facebook buttons.</summary>
    public static UIProfile Build(RectTransform rect, Theme theme, ShellSprites sprites)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var profile = rect.GameObject.AddComponent<UIProfile>();
        profile.theme = theme;
        profile.sprites = sprites;
        // The heights given here and to the button holders are starting values; PlaceRows sets
        // them again on enable.
        var counts = Band(rect, "counts", CountsY, 60);
        profile.countsRow = counts;
        // The descriptions start empty and the counts at "0" until UpdateUi fills them in.
        profile.completedChaptersDescTxt = Text(At(counts, "chapters_desc", new System.Numerics.Vector2(0.2f, 0.5f), new System.Numerics.Vector2(300, 60)), string.Empty, theme.SecondarySize, theme.Ink);
        profile.completedChaptersCountTxt = Text(At(counts, "chapters", new System.Numerics.Vector2(0.42f, 0.5f), new System.Numerics.Vector2(100, 60)), "0", theme.BodySize, theme.Ink);
        profile.completedBooksDescTxt = Text(At(counts, "books_desc", new System.Numerics.Vector2(0.64f, 0.5f), new System.Numerics.Vector2(300, 60)), string.Empty, theme.SecondarySize, theme.Ink);
        profile.completedBooksCountTxt = Text(At(counts, "books", new System.Numerics.Vector2(0.86f, 0.5f), new System.Numerics.Vector2(100, 60)), "0", theme.BodySize, theme.Ink);
        profile.completeBooksContentContainer = Row(rect, "complete_books", 0.25f);
        profile.favoriteBooksContentContainer = Row(rect, "favorite_books", 0.75f);
        profile.rectsToRebuild.Add(profile.completeBooksContentContainer);
        profile.rectsToRebuild.Add(profile.favoriteBooksContentContainer);
        // The button is made as a child of this holder, which is what GameObject.Parent refers to
        // when the button is shown or hidden.
        var connect = At(rect, "fb_connect", new System.Numerics.Vector2(0.3f, FacebookY), new System.Numerics.Vector2(320, 70));
        (profile.fbConnectBtn, var connectLabel) = UiBuilder.Button(connect, "button", theme.Primary(sprites.Card), new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(320, 70));
        LocalizedLabel.Attach(connectLabel, "ui/menu/panel_settings/facebook");
        profile.fbLogo = Paint(At(connect, "logo", new System.Numerics.Vector2(0f, 0.5f), new System.Numerics.Vector2(50, 50), new System.Numerics.Vector2(-30, 0)), theme.Teal, sprites.Circle);
        var group = At(rect, "fb_group", new System.Numerics.Vector2(0.72f, FacebookY), new System.Numerics.Vector2(320, 70));
        profile.facebookRows.AddRange([connect, group]);
        (profile.fbGroupBtn, var groupLabel) = UiBuilder.Button(group, "button", theme.Primary(sprites.Card), new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(320, 70));
        LocalizedLabel.Attach(groupLabel, "ui/menu/panel_profile/fb_group");
        return profile;
    }

    // Completed books on the left half, favourites on the right; tiles past the half are clipped.
    private static RectTransform Row(RectTransform rect, string name, float x)
    {
        var row = UiSystem.CreateChild(name, rect);
        // Each row spans 0.48 of the block's width around x: 0.25 gives 0.01 to 0.49 and 0.75
        // gives 0.51 to 0.99, so the rows never overlap.
        row.SetAnchors(new System.Numerics.Vector2(x - 0.24f, 0.5f), new System.Numerics.Vector2(x + 0.24f, 0.5f));
        // With the X anchors apart, a width delta of 0 makes the row follow its parent's width;
        // the height is fixed at one tile, 194.
        row.SizeDelta = new System.Numerics.Vector2(0, TileSize.Y);
        row.AnchoredPosition = new System.Numerics.Vector2(0, 6);
        row.GameObject.AddComponent<RectMask>();
        // The group neither sizes nor stretches its children, so tiles keep their 140 by 194. With
        // the spacing of 12, three tiles need 3 * 140 + 2 * 12 = 444 units before the mask cuts
        // any off.
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 12;
        (layout.ChildControlWidth, layout.ChildControlHeight) = (false, false);
        (layout.ChildForceExpandWidth, layout.ChildForceExpandHeight) = (false, false);
        return row;
    }
}
