/*
 * Picks books to suggest, fills up to three tiles and opens its own window. SetData is the entry
 * point: it takes the list from Candidates, trims or extends the kept tiles, binds each to a book
 * and then asks the UI manager to show the window. If nothing qualifies it returns before changing
 * anything. _tiles holds the tile objects by position, while _booksToRead maps the current book
 * ids to them and is rebuilt on each filling. The nested Template supplies the widgets, theme and
 * sprites that later tile building needs.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Library;

/// <summary>
/// Up to three free books the player has not started, most liked first, offered when the preview
/// closes on a chapter the player cannot pay. The tiles are kept between openings and reused.
/// </summary>
public sealed class BooksToReadWindow : UIBase
{
    public const int MaxBooks = 3;
    /// <summary>
    /// Also sets the height of the row that holds the tiles and the spacing between them.
    /// </summary>
    public static readonly Vector2 TileSize = new(250, 380);

#pragma warning disable SA1401 // template fields
    public Button? cancelButton;
    public CanvasGroup? container;
    public RectTransform? panel;
    public RectTransform? booksContentTransform;
    /// <summary>
    /// Kept from the template because tiles are built later, when SetData needs them; without a
    /// theme the default one is used.
    /// </summary>
    public Theme? theme;
    /// <summary>
    /// Required for building a tile: NewTile throws if it is null.
    /// </summary>
    public ShellSprites? sprites;
#pragma warning restore SA1401

    [Inject]
    private IInstantiator _instantiator = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    [NotCloned]
    private readonly Dictionary<string, UIBookToReadMini> _booksToRead = new(StringComparer.Ordinal);

    /// <summary>
    /// Index equals place in the row, so tiles are added and removed only at the end.
    /// </summary>
    [NotCloned]
    private readonly List<UIBookToReadMini> _tiles = new();

    [NotCloned]
    private List<BookData> _booksList = new();

    /// <summary>
    /// Holds all candidates of the last filling, not just those with a tile: five candidates give
    /// five entries here and three in BooksToRead.
    /// </summary>
    public IReadOnlyList<BookData> BooksList => _booksList;

    public IReadOnlyDictionary<string, UIBookToReadMini> BooksToRead => _booksToRead;

    /// <summary>Books other than the open one, released or ongoing, not started, with a free first chapter; most liked first.</summary>
    public List<BookData> Candidates()
    {
        // A book list that is not loaded counts as empty, so there are no candidates.
        var books = _configManager.BookListConfigData?.Books ?? [];
        var current = _bookManager.CurBookId;
        // Books without an id are dropped first, which lets SetData use Id without a check. A
        // missing book state means not started, and a first chapter without a cost means free.
        // Equal likes keep the list's order: likes of 10, 40 and 40 give the second book, the
        // third, then the first.
        return books
            .Where(b => b.Id is not null && b.Id != current)
            .Where(b => Extensions.IsExistsInCategory(b.Category, Enums.BookCategoryType.FullyReleased) || Extensions.IsExistsInCategory(b.Category, Enums.BookCategoryType.Ongoing))
            .Where(b => _bookManager.GetBookState(b.Id) is null)
            .Where(b => b.Chapters is { Length: > 0 } chapters && chapters[0].Cost is null)
            .OrderByDescending(b => b.Likes)
            .ToList();
    }

    /// <summary>Fills the tiles and opens the window; nothing happens when no book qualifies.</summary>
    protected override Button? BackButton => cancelButton;

    public override void SetData(object? data)
    {
        var candidates = Candidates();
        if (candidates.Count == 0)
        {
            // Leaves before Show, so the window does not open and the earlier tiles and list
            // remain.
            return;
        }

        _booksList = candidates;
        var count = Math.Min(MaxBooks, candidates.Count);
        // Surplus tiles go from the end, so the rest keep their places: going from three books to
        // one destroys the third and second tiles and reuses the first.
        while (_tiles.Count > count)
        {
            var last = _tiles[^1];
            _tiles.RemoveAt(_tiles.Count - 1);
            Destroy(last.GameObject);
        }

        // Reused tiles change books, so ids from the last filling must not stay mapped to them.
        _booksToRead.Clear();
        for (var i = 0; i < count; i++)
        {
            // NewTile appends to _tiles, so a tile made for place i also lands at index i.
            var tile = i < _tiles.Count ? _tiles[i] : NewTile(i);
            tile.GameObject.SetActive(true);
            tile.SetData(candidates[i].Id!);
            _booksToRead[candidates[i].Id!] = tile;
        }

        // Called after the tiles are filled, so the window opens with the new books.
        _uiManager.Show(Enums.UIBaseType.BooksToReadWindow).Catch(_ => { });
        if (cancelButton is not null)
        {
            // OnCancel switches the button off to stop repeated clicks, so each opening has to
            // switch it on again.
            cancelButton.Interactable = true;
        }

        _analyticManager.LogEvent_WindowOpen("BooksToReadWindow", "menu", _bookManager.CurBookId);
    }

    public void OnCancel()
    {
        if (cancelButton is not null)
        {
            cancelButton.Interactable = false;
        }

        _uiManager.Hide(Enums.UIBaseType.BooksToReadWindow).Catch(_ => { });
    }

    protected override void RegisterRuntimeHandlers() => cancelButton?.OnClick.AddListener(OnCancel);

    protected override void RemoveRuntimeHandlers() => cancelButton?.OnClick.RemoveListener(OnCancel);

    protected override IEnumerator DoShowAnimation()
    {
        if (panel is not null)
        {
            var p = panel;
            _tweens.Kill(p);
            // The hide animation ends with X and Y scaled to 0, so the full scale is restored
            // before the bounce.
            p.LocalScale = Vector3.One;
            // Two steps of 0.2 seconds, up to 1.04 and back to 1, fill the 0.4 second wait below.
            _tweens.ScaleY(p, 1.04f, 0.2f).SetTarget(p).OnComplete(() => _tweens.ScaleY(p, 1f, 0.2f).SetTarget(p));
        }

        if (container is not null)
        {
            _tweens.Kill(container);
            _tweens.Fade(container, 1, 0.4f).SetTarget(container);
        }

        yield return new WaitForSeconds(0.4f);
    }

    protected override IEnumerator DoHideAnimation()
    {
        if (panel is not null)
        {
            var p = panel;
            _tweens.Kill(p);
            // Stretches for 0.2 seconds, then shrinks and fades together for another 0.2, matching
            // the 0.4 second wait. The shrink leaves Z at 1.
            _tweens.ScaleY(p, 1.04f, 0.2f).SetTarget(p).OnComplete(() =>
            {
                _tweens.Scale(p, new Vector3(0, 0, 1), 0.2f).SetTarget(p);
                if (container is not null)
                {
                    _tweens.Fade(container, 0, 0.2f).SetTarget(container);
                }
            });
        }

        yield return new WaitForSeconds(0.4f);
    }

    private UIBookToReadMini NewTile(int place)
    {
        var parent = booksContentTransform ?? (RectTransform)Transform;
        // Built under the tile row, or directly under the window if there is no row.
        var tile = UIBookToReadMini.Build(parent, theme ?? Theme.Default, sprites ?? throw new InvalidOperationException("The window was built without its sprites."), TileSize);
        var rect = (RectTransform)tile.Transform;
        // Places 0, 1 and 2 give offsets of -280, 0 and 280. Three tiles with two gaps of 30 take
        // 810 of the row's 840. The offsets do not depend on the number of books, so two books
        // fill the left and middle places.
        rect.AnchoredPosition = new Vector2((place - 1) * (TileSize.X + 30), 0);
        // Injection comes before the tile is returned, so its dependencies are set when SetData is
        // called on it.
        _instantiator.InjectGameObject(tile.GameObject);
        _tiles.Add(tile);
        return tile;
    }

    /// <summary>A card with a header, a row of three tiles and a cancel button.</summary>
    public sealed class Template : WindowTemplate
    {
        public const string HeaderTerm = "ui/menu/books_to_read/header";
        public const string CancelTerm = "ui/menu/books_to_read/cancel";

        public override Enums.UIBaseType Type => Enums.UIBaseType.BooksToReadWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<BooksToReadWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 160, out var root);
            window.theme = theme;
            window.sprites = sprites;
            // The shade lies outside the container, so the container's fade does not affect it.
            Paint(Fill(root, "shade"), theme.Shadow);
            var holder = Fill(root, "container");
            // Starts at alpha 0; the show animation fades it in.
            window.container = Group(holder, 0);
            var card = At(holder, "panel", new Vector2(0.5f, 0.5f), new Vector2(940, 760));
            Paint(card, theme.Paper, sprites.Card, ImageType.Sliced);
            // The panel inside the container is what the animations scale, while the container
            // around it is what they fade.
            window.panel = card;
            var header = Text(At(card, "header", new Vector2(0.5f, 0.9f), new Vector2(840, 80)), string.Empty, theme.HeaderSize, theme.Ink, style: FontStyle.Bold);
            // The text is created empty and comes from the attached term.
            LocalizedLabel.Attach(header, HeaderTerm);
            window.booksContentTransform = At(card, "books", new Vector2(0.5f, 0.5f), new Vector2(840, TileSize.Y));
            var (cancel, label) = UiBuilder.Button(card, "cancel", theme.Primary(sprites.Card), new Vector2(0.5f, 0.1f), new Vector2(360, 100));
            LocalizedLabel.Attach(label, CancelTerm);
            window.cancelButton = cancel;
            return window;
        }
    }
}
