using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Game.Tutorial;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Library;

/// <summary>
/// The featured library page: one row per book series, ordered by the series number, each holding
/// the tiles of its books (active day passes first, then the wholly unreleased books of the series).
/// It rebuilds when shown and whenever books, resets or day passes change.
/// </summary>
public sealed class UIFeatured : Behaviour, ITutorialMenu
{
    public const float RowHeight = 420;
    public static readonly Vector2 TileSize = new(260, 360);

#pragma warning disable SA1401 // template fields
    public RectTransform? content;
    public Theme? theme;
    public ShellSprites? sprites;
    public UILastPlayedBook? currentBook;
    public ScrollRect? scroll;
#pragma warning restore SA1401

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private DayPassManager _dayPassManager = null!;

    [Inject]
    private IInstantiator _instantiator = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [NotCloned]
    private readonly List<string> _seasonCategories = new();

    [NotCloned]
    private readonly List<RectTransform> _seasonsBooksScrolls = new();

    [NotCloned]
    private readonly List<UIBookMini> _seasonsBookDatas = new();

    /// <summary>Each row's sideways scroll view of its tiles, in row order.</summary>
    [NotCloned]
    private readonly List<Scroll.ScrollRectExtension> _rowScrolls = new();

    [NotCloned]
    private List<BookData>[] _seasons = Array.Empty<List<BookData>>();

    [NotCloned]
    private bool _subscribed;

    public IReadOnlyList<List<BookData>> Seasons => _seasons;

    public IReadOnlyList<string> SeasonCategories => _seasonCategories;

    public IReadOnlyList<UIBookMini> Tiles => _seasonsBookDatas;

    public UILastPlayedBook? CurrentBook => currentBook;

    Transform? ITutorialMenu.Content => content;

    Button? ITutorialMenu.Play => currentBook is { PlayButton: { } play } && play.GameObject.ActiveInHierarchy ? play : null;

    Transform? ITutorialMenu.PlayButton => currentBook is { PlayButton: { } play } && play.GameObject.ActiveInHierarchy ? play.Transform : null;

    public IReadOnlyList<Scroll.ScrollRectExtension> RowScrolls => _rowScrolls;

    public void UpdateView() => UpdateSeasonsBooksView(false);

    public void ForceUpdateView() => UpdateSeasonsBooksView(true);

    /// <summary>Puts the page back at its top.</summary>
    public void ResetScroll()
    {
        if (scroll is not null)
        {
            scroll.VerticalNormalizedPosition = 1f;
        }
    }

    /// <summary>Allows or forbids scrolling the page up and down.</summary>
    public void ScrollActive(bool value)
    {
        if (scroll is not null)
        {
            scroll.Vertical = value;
        }
    }

    /// <summary>Rows are kept unless forced or missing; the tiles are made again every time.</summary>
    public void UpdateSeasonsBooksView(bool force)
    {
        var released = _configManager.BookListConfigData?.Books ?? Array.Empty<BookData>();
        var notReleased = _bookManager.BooksNotReleased;
        if (force || _seasonsBooksScrolls.Count == 0 || _seasonCategories.Count == 0)
        {
            foreach (var row in _seasonsBooksScrolls)
            {
                SceneObject.Destroy(row.GameObject);
            }

            _seasonsBooksScrolls.Clear();
            _rowScrolls.Clear();
            _seasonCategories.Clear();
            _seasonCategories.AddRange(LibraryOrder.Series(released, notReleased));
            for (var i = 0; i < _seasonCategories.Count; i++)
            {
                _seasonsBooksScrolls.Add(BuildRow(i, _seasonCategories[i]));
            }
        }

        _seasons = _seasonCategories
            .Select(s => LibraryOrder.DayPassFirst(released.Where(b => b.Series == s), b => !OrderPredicate(b.Id)))
            .ToArray();
        foreach (var tile in _seasonsBookDatas)
        {
            SceneObject.Destroy(tile.GameObject);
        }

        _seasonsBookDatas.Clear();
        for (var i = 0; i < _seasons.Length; i++)
        {
            var place = 1;
            foreach (var book in _seasons[i])
            {
                AddTile(i, book.Id ?? string.Empty)?.SetCaseNum(place++);
            }
        }

        var listed = _configManager.BookListConfigData;
        foreach (var book in notReleased)
        {
            var row = book.Series is null ? -1 : _seasonCategories.IndexOf(book.Series);
            if (row >= 0 && book.Id is not null && listed?.ContainsBook(book.Id) != true)
            {
                AddTile(row, book.Id);
            }
        }

        FitContent();
        foreach (var rowScroll in _rowScrolls)
        {
            FitRow(rowScroll);
        }

        currentBook?.Refresh();
    }

    /// <summary>The page scrolled: the last-played cover follows with its parallax.</summary>
    public void OnScroll(Vector2 value) => currentBook?.SetOnScrollPosition(value, content?.SizeDelta.Y ?? 0f);

    /// <summary>False (sorts first) when the book has an active day pass.</summary>
    public bool OrderPredicate(string? bookId) =>
        bookId is null || _dayPassManager.GetDayPassForBook(bookId) is not { active: true };

    public UIBookMini? GetSeasonBook(string id) => _seasonsBookDatas.FirstOrDefault(t => t.Id == id);

    /// <summary>0, 1 or 2 for the first season flag in the mask, -1 for none.</summary>
    public static int GetSeason(int category) =>
        Extensions.IsExistsInCategory(category, Enums.BookCategoryType.Season1) ? 0
        : Extensions.IsExistsInCategory(category, Enums.BookCategoryType.Season2) ? 1
        : Extensions.IsExistsInCategory(category, Enums.BookCategoryType.Season3) ? 2 : -1;

    protected override void Awake()
    {
        if (_subscribed)
        {
            return;
        }

        _subscribed = true;

        // The tutorial's game help reaches the featured page through the manager.
        _tutorialManager.SetMenu(this);
        _eventManager.OnBookStateCreated.Subscribe(UpdateView, _subscriptions);
        _eventManager.OnBookCompleted.Subscribe(OnBookEvent, _subscriptions);
        _eventManager.OnBookReset.Subscribe(UpdateView, _subscriptions);
        _eventManager.OnChapterReset.Subscribe(UpdateView, _subscriptions);
        _dayPassManager.OnOfferActivated += OnBookEvent;
        _dayPassManager.OnOfferExpired += OnBookEvent;
        _eventManager.OnLanguageChange.Subscribe(UpdateText, _subscriptions);
        _eventManager.OnSeasonVipBuy.Subscribe(ForceUpdateView, _subscriptions);
        scroll?.OnValueChanged.AddListener(OnScroll);
    }

    protected override void OnEnable() => UpdateView();

    protected override void OnDestroy()
    {
        _subscriptions.Release();
        _dayPassManager.OnOfferActivated -= OnBookEvent;
        _dayPassManager.OnOfferExpired -= OnBookEvent;
        scroll?.OnValueChanged.RemoveListener(OnScroll);
    }

    /// <summary>Row titles are the series ids as terms.</summary>
    public void UpdateText()
    {
        foreach (var row in _seasonsBooksScrolls)
        {
            row.GameObject.GetComponent<UISeasonScroll>()?.UpdateText();
        }
    }

    /// <summary>The season-pass pop-up for the series' pass; nothing during a tutorial or for a series without a pass.</summary>
    public void ShowSeasonPass(string seasonId)
    {
        if (_tutorialManager.HasActiveSequence() == true || _rewardManager.VipList.FirstOrDefault(v => v.name == seasonId) is not { } pass)
        {
            return;
        }

        _uiManager.ShowWithData(Enums.UIBaseType.SeasonPassPopup, pass).Catch(e => _gameLogger.NetLogException(e));
    }

    private void OnBookEvent(string id) => UpdateView();

    // The content is as tall as the last-played widget and the rows, so the page scrolls over all of them.
    private void FitContent()
    {
        if (content is null || scroll is null)
        {
            return;
        }

        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, (currentBook is null ? 0 : UILastPlayedBook.Height) + (_seasonsBooksScrolls.Count * RowHeight));
    }

    private RectTransform BuildRow(int index, string seasonId)
    {
        var parent = content ?? (RectTransform)Transform;
        var row = UiSystem.CreateChild("season_" + seasonId, parent);
        row.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        row.Pivot = new Vector2(0.5f, 1);
        row.SizeDelta = new Vector2(0, RowHeight);
        row.AnchoredPosition = new Vector2(0, -(currentBook is null ? 0 : UILastPlayedBook.Height) - (index * RowHeight));
        if (sprites is not null)
        {
            var pass = _rewardManager.VipList.FirstOrDefault(v => v.name == seasonId);
            var active = pass is not null && _rewardManager!.TillVips.ContainsKey(pass.id);
            var scroll = UISeasonScroll.Build(row, theme ?? Theme.Default, sprites, LibraryOrder.IsSpecialSeries(seasonId));
            _rowScrolls.Add(BuildRowScroll(row));
            _instantiator.InjectGameObject(row.GameObject);
            scroll.SetData(seasonId, ShowSeasonPass, pass, active);
        }

        return row;
    }

    // The tiles scroll sideways under the row's title; a drag up or down on them scrolls the page.
    private static Scroll.ScrollRectExtension BuildRowScroll(RectTransform row)
    {
        var view = UiSystem.CreateChild("tiles_view", row);
        view.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        view.Pivot = new Vector2(0.5f, 0);
        view.SizeDelta = new Vector2(0, TileSize.Y + 16);
        view.AnchoredPosition = Vector2.Zero;
        view.GameObject.AddComponent<RectMask>();
        Paint(view, Casefile.Platform.Graphics.Color.White.WithAlpha(0f)).RaycastTarget = true;
        var tiles = UiSystem.CreateChild("tiles", view);
        tiles.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        tiles.Pivot = new Vector2(0, 0.5f);
        tiles.SizeDelta = Vector2.Zero;
        tiles.AnchoredPosition = Vector2.Zero;
        var scroll = view.GameObject.AddComponent<Scroll.ScrollRectExtension>();
        (scroll.Viewport, scroll.Content) = (view, tiles);
        (scroll.Horizontal, scroll.Vertical, scroll.MovementType) = (true, false, MovementType.Clamped);
        return scroll;
    }

    // The row's content is as wide as its tiles, so a row with more books than fit scrolls to its last one.
    private void FitRow(Scroll.ScrollRectExtension rowScroll)
    {
        var tiles = rowScroll.Content!;
        var count = _seasonsBookDatas.Count(t => t.Transform.Parent == tiles);
        tiles.SizeDelta = new Vector2(count == 0 ? 0 : 24 + (count * (TileSize.X + 20)), 0);
    }

    private UIBookMini? AddTile(int row, string bookId)
    {
        if (sprites is null)
        {
            return null;
        }

        // Counted from this rebuild's own tiles: the last rebuild's are still there until the frame ends.
        var parent = _rowScrolls[row].Content!;
        var placeInRow = _seasonsBookDatas.Count(t => t.Transform.Parent == parent);
        var tile = UIBookMini.Build(parent, theme ?? Theme.Default, sprites, TileSize);
        var rect = (RectTransform)tile.Transform;
        rect.SetAnchors(new Vector2(0, 0), new Vector2(0, 0));
        rect.Pivot = new Vector2(0, 0);
        rect.AnchoredPosition = new Vector2(24 + (placeInRow * (TileSize.X + 20)), 8);
        _instantiator.InjectGameObject(tile.GameObject);
        tile.GameObject.SetActive(true);
        tile.SetData(bookId);
        _seasonsBookDatas.Add(tile);
        return tile;
    }
}
