/*
 * Shows one unreleased book, or one chapter of it, as a tile and opens the book's preview on a
 * tap. Build creates the widgets and keeps them in the public fields; a SetData overload then
 * stores the request, looks the book up in the book manager's unreleased list and fills name,
 * cover and countdown. The fill steps read their input from the private fields, so those must be
 * set first. Awake connects the tap and the language event, which reruns UpdateUI on the stored
 * book, and OnDestroy ends that subscription.
 */
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Story;
using Casefile.Game.Tutorial;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Library;

/// <summary>An upcoming release: cover, chapter number and the days until the chapter comes out; a tap opens the preview.</summary>
public sealed class UIReleaseMini : Behaviour
{
    public const string chapterNumTxtTerm = "ui/widget/book_view/chapter_num";
    public const string releaseDaysTxtTerm = "ui/menu/panel_feautered/chapter_release_days";

#pragma warning disable SA1401 // template fields
    /// <summary>
    /// Wide makes SetCover use the book's WideIcon, and other values use Icon. It is read during
    /// SetData, so it has to be set before the fill.
    /// </summary>
    public UIBookMini.CoverType coverType = UIBookMini.CoverType.Mini;
    public Button? previewBtn;
    public Image? coverImg;
    public Label? nameTxt;
    public Label? nameTxtLocalized;
    public GameObject? langIconObject;
    public Label? timerTxt;
    public GameObject? timerBack;
    public GameObject? timerSoonBack;
#pragma warning restore SA1401

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// The requested id, stored even when the lookup finds no book; OnPreview checks it again at
    /// the tap.
    /// </summary>
    [NotCloned]
    private string? _bookId;

    [NotCloned]
    private string? _chapterId;

    [NotCloned]
    private ChapterData? _curChapterData;

    /// <summary>
    /// Passed on to LibraryOrder.ReleaseDays; -1 stands for no date.
    /// </summary>
    [NotCloned]
    private long _releaseDate = -1;

    /// <summary>
    /// The book found by the last successful lookup. While it is null, UpdateUI and SetCover do
    /// nothing.
    /// </summary>
    [NotCloned]
    private BookData? _data;

    /// <summary>
    /// Comes from the book that was found, not from the requested id, so it is null until a lookup
    /// succeeds.
    /// </summary>
    public string? BookId => _data?.Id;

    /// <summary>
    /// Sizes derive from the tile: a 300 by 400 tile gets a cover of 276 by 240 and text boxes 284
    /// wide.
    /// </summary>
    public static UIReleaseMini Build(RectTransform parent, Theme theme, ShellSprites sprites, Vector2 size)
    {
        var (tile, root, button, cover) = LibraryTile.Card<UIReleaseMini>(parent, "release_mini", theme, sprites, size, 0.62f, new Vector2(size.X - 24, size.Y * 0.6f));
        (tile.previewBtn, tile.coverImg) = (button, cover);
        tile.nameTxtLocalized = Text(At(root, "book", new Vector2(0.5f, 0.25f), new Vector2(size.X - 16, 44)), string.Empty, theme.BodySize - 8, theme.Ink, style: FontStyle.Bold);
        tile.nameTxt = Text(At(root, "chapter", new Vector2(0.5f, 0.33f), new Vector2(size.X - 16, 36)), string.Empty, theme.SecondarySize - 8, theme.Amber);
        var timer = At(root, "timer", new Vector2(0.5f, 0.09f), new Vector2(size.X - 24, 48));
        tile.timerBack = Paint(timer, theme.Slate, sprites.Card, ImageType.Sliced).GameObject;
        tile.timerTxt = Text(timer, string.Empty, theme.SecondarySize - 8, theme.Paper);
        // Takes the same place and size as the timer plate and starts hidden; SetupReleaseTime
        // decides whether it shows.
        tile.timerSoonBack = Paint(At(root, "timer_soon", new Vector2(0.5f, 0.09f), new Vector2(size.X - 24, 48)), theme.Violet, sprites.Card, ImageType.Sliced).GameObject;
        tile.timerSoonBack.SetActive(false);
        tile.langIconObject = Paint(At(root, "lang", new Vector2(0.85f, 0.9f), new Vector2(40, 40)), theme.Teal, sprites.Circle).GameObject;
        tile.langIconObject.SetActive(false);
        return tile;
    }

    /// <summary>A chapter of a book that is not out yet; nothing more for empty ids or a book that is not among the unreleased.</summary>
    public void SetData(string bookId, string chapterId, long releaseDate)
    {
        (_bookId, _chapterId, _releaseDate) = (bookId, chapterId, releaseDate);
        // The request is already stored when this guard returns, but no widget has been touched.
        if (string.IsNullOrEmpty(bookId) || string.IsNullOrEmpty(chapterId) || NotReleased(bookId) is not { } book)
        {
            return;
        }

        _data = book;
        // Must come before UpdateUI, which passes the chapter to the language icon. It is null
        // when the book has no chapter list or none of its chapters has this id.
        _curChapterData = book.Chapters?.FirstOrDefault(c => c.Id == chapterId);
        UpdateUI();
        if (nameTxt is not null)
        {
            nameTxt.Text = Translate(chapterNumTxtTerm).Replace("{{BOOK_CHAPTER}}", LibraryOrder.ChapterNumber(chapterId), StringComparison.Ordinal);
        }

        SetCover();
        SetupReleaseTime();
    }

    /// <summary>A whole book that is not out yet.</summary>
    public void SetData(string bookId, long releaseDate)
    {
        (_bookId, _chapterId, _releaseDate) = (bookId, string.Empty, releaseDate);
        // Here the chapter id is stored as empty, and only the book itself has to be found.
        if (NotReleased(bookId) is not { } book)
        {
            return;
        }

        _data = book;
        UpdateUI();
        SetCover();
        SetupReleaseTime();
    }

    /// <summary>
    /// Also runs on a language change, which can arrive before the first fill; hence the null
    /// check.
    /// </summary>
    public void UpdateUI()
    {
        if (_data is null)
        {
            return;
        }

        SetupIconLanguage();
        if (nameTxtLocalized is not null)
        {
            // A book whose name has no translation shows its id.
            var term = _data.NameKey;
            // GetTranslation is asked only when the key is not empty, a package exists and a trial
            // Translate gives text. A book without an id ends in an empty label.
            nameTxtLocalized.Text = !string.IsNullOrEmpty(term) && _localization is { } package && package.Translate(term) is { Length: > 0 }
                ? LocalizationUtils.GetTranslation(package, term, "English")
                : _data.Id ?? string.Empty;
        }
    }

    /// <summary>Whole days until the release, rounded up; no date shows the soon background.</summary>
    public void SetupReleaseTime()
    {
        // With a date, the day count replaces {{VALUE}} in the translated text: a count of 3 puts
        // "3" there, in culture-independent digits.
        if (_releaseDate != -1)
        {
            if (timerTxt is not null)
            {
                timerTxt.Text = Translate(releaseDaysTxtTerm).Replace("{{VALUE}}", LibraryOrder.ReleaseDays(_releaseDate).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            }

            timerSoonBack?.SetActive(false);
        }
        else
        {
            timerSoonBack?.SetActive(true);
        }
    }

    public void SetupIconLanguage() => UIBookMini.ShowLanguageIcon(langIconObject, _curChapterData, _localization);

    /// <summary>
    /// A tap does nothing before a fill, while the tutorial blocks this button, or while the bank
    /// window is animating.
    /// </summary>
    public void OnPreview()
    {
        if (_bookId is null || _tutorialManager.IsClickDisabled(previewBtn) == true || _uiManager.IsAnimating(Enums.UIBaseType.BankWindow))
        {
            return;
        }

        // Both lists are read at the tap, not at the fill, so a book that has since left the
        // unreleased list still opens if the configuration contains it. A missing configuration
        // counts as not containing it.
        if (_configManager.BookListConfigData?.ContainsBook(_bookId) != true && NotReleased(_bookId) is null)
        {
            return;
        }

        _uiManager.ShowWithData(Enums.UIBaseType.BookPreviewWindow, _bookId).Catch(_ => { });
    }

    protected override void Awake()
    {
        previewBtn?.OnClick.AddListener(OnPreview);
        _eventManager.OnLanguageChange.Subscribe(UpdateUI, _subscriptions);
    }

    protected override void OnDestroy() => _subscriptions.Release();

    /// <summary>
    /// Gives the first book with this id, or null, which callers treat as nothing to show.
    /// </summary>
    private BookData? NotReleased(string bookId) => _bookManager.BooksNotReleased.FirstOrDefault(b => b.Id == bookId);

    private void SetCover()
    {
        if (coverImg is not null && _data is not null)
        {
            coverImg.Sprite = coverType == UIBookMini.CoverType.Wide ? _data.WideIcon : _data.Icon;
        }
    }

    /// <summary>
    /// Without a localization package the term itself is shown.
    /// </summary>
    private string Translate(string term) =>
        _localization is null ? term : LocalizationUtils.GetTranslation(_localization, term, "English");
}
