using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Game.Tutorial;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

/// <summary>
/// A book tile of the library rows: cover, name, description or lock text, completion and
/// coming-soon marks, case number and the price of the chapter to play. A tap opens the book, the
/// reset window for a completed book, or says which book must be finished first.
/// </summary>
public sealed class UIBookMini : Behaviour
{
    public const string SoonTerm = "ui/menu/panel_feautered/chapter_release_soon";
    public const string LockedTerm = "ui/menu/panel_feautered/locked_message";
    public const string LockedDescTerm = "ui/menu/panel_feautered/locked_desc";
    public const string CaseTerm = "ui/menu/panel_feautered/case_num";

#pragma warning disable SA1401 // template fields
    public Button? previewBtn;
    public Image? coverImg;
    public GameObject? priceContainer;
    public Image? priceIcon;
    public Label? priceTxt;
    public GameObject? caseClosedIcon;
    public GameObject? comingSoonIcon;
    public GameObject? locked;
    public Label? nameTxt;
    public Label? lockedNameTxt;
    public Label? caseTxt;
    public Label? descTxt;
    public Label? soonTxt;
#pragma warning restore SA1401

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private DayPassManager _dayPassManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject(Optional = true)]
    private TutorialManager? _tutorialManager = null;

    [Inject(Optional = true)]
    private PluginsManager? _pluginsManager = null;

    [Inject(Optional = true)]
    private LocalizationPackage? _localization = null;

    [NotCloned]
    private BookData? _data;

    [NotCloned]
    private BookData? _bookRequirement;

    [NotCloned]
    private string? _bookId;

    [NotCloned]
    private bool _notReleased;

    [NotCloned]
    private bool _bookComplete;

    [NotCloned]
    private bool _bookLocked;

    [NotCloned]
    private int _caseNum;

    [NotCloned]
    private DayPassOffer? _activeDayPass;

    [NotCloned]
    private bool _subscribed;

    public string? Id => _data?.Id;

    public Button? PreviewBtn => previewBtn;

    public bool IsLocked => _bookLocked;

    public bool IsComplete => _bookComplete;

    public bool IsNotReleased => _notReleased;

    public int CaseNum => _caseNum;

    public DayPassOffer? ActiveDayPass => _activeDayPass;

    /// <summary>The width the tile's type and marks are drawn for; smaller tiles scale them down.</summary>
    public const float DesignWidth = 260;

    /// <summary>A tile: cover on top, name and description below, marks in the corners; built inactive.</summary>
    public static UIBookMini Build(RectTransform parent, Theme theme, ShellSprites sprites, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var k = Math.Min(1f, size.X / DesignWidth);
        var root = UiSystem.CreateChild("book_mini", parent);
        root.SizeDelta = size;
        root.GameObject.SetActive(false);
        var tile = root.GameObject.AddComponent<UIBookMini>();
        Paint(root, theme.Paper, sprites.Card, ImageType.Sliced);
        tile.previewBtn = root.GameObject.AddComponent<Button>();
        var cover = At(root, "cover", new Vector2(0.5f, 0.62f), new Vector2(size.X - (24 * k), size.Y * 0.6f));
        tile.coverImg = Paint(cover, Color.White);
        tile.coverImg.PreserveAspect = true;
        var body = theme.BodySize * k;
        tile.nameTxt = Text(At(root, "name", new Vector2(0.5f, 0.24f), new Vector2(size.X - (16 * k), 44 * k)), string.Empty, body, theme.Ink, style: FontStyle.Bold);
        tile.lockedNameTxt = Text(At(root, "locked_name", new Vector2(0.5f, 0.24f), new Vector2(size.X - (16 * k), 44 * k)), string.Empty, body, theme.Crimson, style: FontStyle.Bold);
        tile.descTxt = Text(At(root, "desc", new Vector2(0.5f, 0.1f), new Vector2(size.X - (16 * k), 40 * k)), string.Empty, (theme.BodySize - 8) * k, theme.Ink);
        tile.soonTxt = Text(At(root, "soon", new Vector2(0.5f, 0.1f), new Vector2(size.X - (16 * k), 40 * k)), string.Empty, (theme.BodySize - 8) * k, theme.Crimson);
        tile.locked = Mark(root, "locked", new Vector2(0.5f, 0.62f), theme.Shadow, sprites.Circle, "?", theme, k);
        tile.caseClosedIcon = Mark(root, "case_closed", new Vector2(0.85f, 0.9f), theme.Teal, sprites.Circle, "V", theme, k);
        tile.comingSoonIcon = Mark(root, "coming_soon", new Vector2(0.15f, 0.9f), theme.Violet, sprites.Circle, "...", theme, k);
        var price = At(root, "price", new Vector2(0.8f, 0.4f), new Vector2(120, 48) * k);
        Paint(price, theme.Slate, sprites.Card, ImageType.Sliced);
        tile.priceIcon = Paint(At(price, "icon", new Vector2(0.22f, 0.5f), new Vector2(40, 40) * k), Color.White);
        tile.priceTxt = Text(At(price, "count", new Vector2(0.66f, 0.5f), new Vector2(64, 44) * k), string.Empty, (theme.BodySize - 6) * k, theme.Paper);
        tile.priceContainer = price.GameObject;
        var caseLabel = At(root, "case", new Vector2(0.2f, 0.4f), new Vector2(120, 40) * k);
        tile.caseTxt = Text(caseLabel, string.Empty, (theme.BodySize - 8) * k, theme.Amber);
        caseLabel.GameObject.SetActive(false);
        return tile;
    }

    /// <summary>Fills the tile for a listed book, or for a book that has only unreleased chapters.</summary>
    public void SetData(string bookId)
    {
        _bookId = bookId;
        _notReleased = false;
        var list = _configManager.BookListConfigData;
        if (list?.ContainsBook(bookId) == true)
        {
            _data = list.FindBook(bookId);
        }
        else
        {
            _data = _bookManager.BooksNotReleased.FirstOrDefault(b => b.Id == bookId);
            _notReleased = true;
        }

        SetupIconLanguage();
        if (_data is not null && (LibraryOrder.HasCover(_data.Category) || _notReleased))
        {
            SetDataForMini(_data);
        }
        else if (coverImg is not null)
        {
            // The empty-book look keeps the lock, price and completion marks as they were.
            coverImg.Color = Color.Hex("#94FFF0");
            coverImg.Sprite = _data?.Sprites?.GetMainUiSprite("book_empty");
        }

        SetupBookDayPass();
    }

    public void SetDataForMini(BookData? data)
    {
        if (data is null)
        {
            return;
        }

        if (coverImg is not null)
        {
            coverImg.Sprite = data.Icon;
        }

        Show(soonTxt?.GameObject, _notReleased);
        Show(comingSoonIcon, _notReleased);
        Show(descTxt?.GameObject, !_notReleased);
        var requirement = data.BookRequirement;
        _bookLocked = !string.IsNullOrEmpty(requirement)
            && !_inventoryManager.IsBookCompleteAnyVersion(requirement)
            && !_bookManager.IsBookCompleted(requirement, false);
        _bookRequirement = string.IsNullOrEmpty(requirement) ? null : _configManager.BookListConfigData?.FindBookAnyVersion(requirement);
        UpdateLocales();
        Show(nameTxt?.GameObject, !_bookLocked);
        Show(lockedNameTxt?.GameObject, _bookLocked);
        Show(locked, _bookLocked);
        _bookComplete = _bookManager.IsBookCompleted(data.Id, true);
        Show(caseClosedIcon, _bookComplete);
        SetupPrice(data.Id ?? string.Empty);
    }

    /// <summary>Names, case label and description in the current language.</summary>
    public void SetupIconLanguage()
    {
        var name = _data is null ? string.Empty : Translate(_data.NameKey);
        SetText(nameTxt, name);
        SetText(lockedNameTxt, name);
        if (_caseNum > 0)
        {
            UpdateCaseNum();
        }

        UpdateLocales();
    }

    public void UpdateLocales()
    {
        SetText(soonTxt, Translate(SoonTerm));
        SetText(descTxt, _bookLocked ? Translate(LockedDescTerm) : Translate(_data?.DescriptionKey));
    }

    public void SetCaseNum(int num)
    {
        _caseNum = num;
        UpdateCaseNum();
    }

    public void UpdateCaseNum()
    {
        if (caseTxt is null)
        {
            return;
        }

        caseTxt.GameObject.SetActive(false);
        caseTxt.Text = Translate(CaseTerm).Replace("{{VALUE}}", _caseNum.ToString("00", CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>Looks up the book's day pass and listens for its changes, once.</summary>
    public void SetupBookDayPass()
    {
        _activeDayPass = _bookId is null ? null : _dayPassManager.GetDayPassForBook(_bookId);
        if (!_subscribed)
        {
            _dayPassManager.OnOfferActivated += OnDayPassChanged;
            _dayPassManager.OnOfferExpired += OnDayPassChanged;
            _subscribed = true;
        }
    }

    /// <summary>The tile's tap: guards first, then reset window, locked message or the book itself.</summary>
    public void OnPreview()
    {
        if (_bookId is null || _tutorialManager?.IsClickDisabled(previewBtn) == true || _uiManager.IsAnimating(Enums.UIBaseType.BankWindow))
        {
            return;
        }

        switch (LibraryOrder.TapOf(!_notReleased, _bookComplete, _bookLocked))
        {
            case TileTap.Reset:
                _uiManager.ShowWithData(Enums.UIBaseType.ResetWindow, _bookId).Catch(_ => { });
                _pluginsManager?.LogAmplitudeEvent("BOOK_" + _bookId + "_RESET_MENU");
                break;
            case TileTap.Locked:
                var required = _bookRequirement is null ? string.Empty : Translate(_bookRequirement.NameKey);
                _eventManager.HandleShowLineInfoPopUp(Translate(LockedTerm).Replace("{{BOOK}}", required, StringComparison.Ordinal), true);
                break;
            case TileTap.Open:
                _bookManager.OpenBook(_bookId, false, "LastPlayedBook");
                break;
        }
    }

    protected override void Awake()
    {
        previewBtn?.OnClick.AddListener(OnPreview);
        _eventManager.OnLanguageChange += SetupIconLanguage;
    }

    protected override void OnEnable()
    {
        if (_bookId is not null)
        {
            SetData(_bookId);
        }
    }

    protected override void OnDestroy()
    {
        _eventManager.OnLanguageChange -= SetupIconLanguage;
        if (_subscribed)
        {
            _dayPassManager.OnOfferActivated -= OnDayPassChanged;
            _dayPassManager.OnOfferExpired -= OnDayPassChanged;
        }
    }

    private static GameObject Mark(RectTransform root, string name, Vector2 anchor, Color color, Sprite? sprite, string glyph, Theme theme, float k)
    {
        var rect = At(root, name, anchor, new Vector2(56, 56) * k);
        Paint(rect, color, sprite);
        Text(rect, glyph, (theme.BodySize - 4) * k, theme.Paper, style: FontStyle.Bold);
        rect.GameObject.SetActive(false);
        return rect.GameObject;
    }

    private static void Show(GameObject? go, bool value) => go?.SetActive(value);

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    // The price of the chapter to play, while it is neither started nor paid for good.
    private void SetupPrice(string bookId)
    {
        if (priceContainer is null)
        {
            return;
        }

        var chapter = _bookManager.GetChapterData(bookId, _bookManager.GetCurChapterId(bookId));
        var cost = chapter?.Cost;
        var started = _bookManager.IsChapterStarted(bookId, chapter?.Id);
        var paid = _bookManager.IsChapterPurchased(bookId, chapter?.Id) && (cost is null || cost.Id == "crystal");
        var show = cost is not null && !_notReleased && !_bookComplete && !started && !paid;
        priceContainer.SetActive(show);
        if (cost is not null)
        {
            if (priceIcon is not null)
            {
                priceIcon.Sprite = cost.Id is null ? null : _data?.Sprites?.GetMainUiSprite(cost.Id);
            }

            SetText(priceTxt, cost.Count.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void OnDayPassChanged(string id)
    {
        if (_activeDayPass is null || _activeDayPass.info.id == id)
        {
            SetupBookDayPass();
        }
    }

    private string Translate(string? term) =>
        string.IsNullOrEmpty(term) ? string.Empty : _localization is null ? term : LocalizationUtils.GetTranslation(_localization, term, "English");
}
