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

namespace Casefile.Game.UI.Library;

/// <summary>
/// A book tile of the library rows: cover, name, description or lock text, completion and
/// coming-soon marks, case number and the price of the chapter to play. A tap opens the book, the
/// reset window for a completed book, or says which book must be finished first.
/// </summary>
public sealed class UIBookMini : LibraryTile
{
    public const string SoonTerm = "ui/menu/panel_feautered/chapter_release_soon";
    public const string LockedTerm = "ui/menu/panel_feautered/locked_message";
    public const string LockedDescTerm = "ui/menu/panel_feautered/locked_desc";
    public const string CaseTerm = "ui/menu/panel_feautered/case_num";
    public static readonly Color EmptyBookTint = Color.Hex("#94FFF0");

    /// <summary>Which cover a tile shows: the book's icon or its wide picture.</summary>
    public enum CoverType
    {
        Mini = 0,
        Wide = 1,
    }

#pragma warning disable SA1401 // template fields
    public CoverType coverType = CoverType.Mini;
    public Image? coverImg;
    public GameObject? langIconObject;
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
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [NotCloned]
    private BookData? _data;

    [NotCloned]
    private BookData? _bookRequirement;

    [NotCloned]
    private bool _notReleased;

    [NotCloned]
    private bool _bookComplete;

    [NotCloned]
    private bool _bookLocked;

    [NotCloned]
    private int _caseNum;

    public string? Id => _data?.Id;

    public bool IsLocked => _bookLocked;

    public bool IsComplete => _bookComplete;

    public bool IsNotReleased => _notReleased;

    public int CaseNum => _caseNum;

    /// <summary>The width the tile's type and marks are drawn for; smaller tiles scale them down.</summary>
    public const float DesignWidth = 260;

    /// <summary>A tile: cover on top, name and description below, marks in the corners; built inactive.</summary>
    public static UIBookMini Build(RectTransform parent, Theme theme, ShellSprites sprites, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(theme);
        var k = Math.Min(1f, size.X / DesignWidth);
        var (tile, root, button, cover) = Card<UIBookMini>(parent, "book_mini", theme, sprites, size, 0.62f, new Vector2(size.X - (24 * k), size.Y * 0.6f));
        (tile.previewBtn, tile.coverImg) = (button, cover);
        var body = theme.BodySize * k;
        tile.nameTxt = Text(At(root, "name", new Vector2(0.5f, 0.24f), new Vector2(size.X - (16 * k), 44 * k)), string.Empty, body, theme.Ink, style: FontStyle.Bold);
        tile.lockedNameTxt = Text(At(root, "locked_name", new Vector2(0.5f, 0.24f), new Vector2(size.X - (16 * k), 44 * k)), string.Empty, body, theme.Crimson, style: FontStyle.Bold);
        tile.descTxt = Text(At(root, "desc", new Vector2(0.5f, 0.1f), new Vector2(size.X - (16 * k), 40 * k)), string.Empty, (theme.BodySize - 8) * k, theme.Ink);
        tile.soonTxt = Text(At(root, "soon", new Vector2(0.5f, 0.1f), new Vector2(size.X - (16 * k), 40 * k)), string.Empty, (theme.BodySize - 8) * k, theme.Crimson);
        tile.locked = Mark(root, "locked", new Vector2(0.5f, 0.62f), theme.Shadow, sprites.Circle, "?", ShellIcons.Lock, theme, k);
        tile.caseClosedIcon = Mark(root, "case_closed", new Vector2(0.85f, 0.9f), theme.Teal, sprites.Circle, "V", ShellIcons.Check, theme, k);
        tile.comingSoonIcon = Mark(root, "coming_soon", new Vector2(0.15f, 0.9f), theme.Violet, sprites.Circle, "...", ShellIcons.Clock, theme, k);
        tile.langIconObject = Mark(root, "language", new Vector2(0.15f, 0.4f), theme.Teal, sprites.Circle, "A", ShellIcons.Language, theme, k);
        var price = At(root, "price", new Vector2(0.8f, 0.4f), new Vector2(120, 48) * k);
        Paint(price, theme.Slate, sprites.Card, ImageType.Sliced);
        tile.priceIcon = Paint(At(price, "icon", new Vector2(0.22f, 0.5f), new Vector2(40, 40) * k), Color.White);
        tile.priceTxt = Text(At(price, "count", new Vector2(0.66f, 0.5f), new Vector2(64, 44) * k), string.Empty, (theme.BodySize - 6) * k, theme.Paper);
        tile.priceContainer = price.GameObject;
        var caseLabel = At(root, "case", new Vector2(0.2f, 0.4f), new Vector2(120, 40) * k);
        tile.caseTxt = Text(caseLabel, string.Empty, (theme.BodySize - 8) * k, theme.Amber);
        caseLabel.GameObject.SetActive(false);

        // One line each: a long name or description ends in an ellipsis instead of running over the cover.
        foreach (var label in new[] { tile.nameTxt, tile.lockedNameTxt, tile.descTxt, tile.soonTxt })
        {
            label.Wrap = false;
            label.Overflow = TextOverflow.Ellipsis;
        }

        return tile;
    }

    /// <summary>Fills the tile for a listed book, or for a book that has only unreleased chapters.</summary>
    public override void SetData(string bookId)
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
            coverImg.Color = EmptyBookTint;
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
            coverImg.Sprite = coverType == CoverType.Wide ? data.WideIcon : data.Icon;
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
    public override void SetupIconLanguage()
    {
        var name = _data is null ? string.Empty : Translate(_data.NameKey);
        SetText(nameTxt, name);
        SetText(lockedNameTxt, name);
        if (_caseNum > 0)
        {
            UpdateCaseNum();
        }

        UpdateLocales();
        var chapter = _bookId is null ? null : _bookManager.GetChapterData(_bookId, _bookManager.GetCurChapterId(_bookId));
        ShowLanguageIcon(langIconObject, chapter, _localization);
    }

    /// <summary>
    /// The language mark of a tile: shown only when the chapter to play has a description that exists
    /// in the player's language, and that language is not English.
    /// </summary>
    public static void ShowLanguageIcon(GameObject? icon, ChapterData? chapter, LocalizationPackage? localization)
    {
        if (icon is null)
        {
            return;
        }

        icon.SetActive(false);
        if (chapter?.DescriptionKey is { Length: > 0 } key && localization is not null && localization.CurrentLanguage != "English"
            && LocalizationUtils.IsLanguageAvailableFor(localization, key, localization.CurrentLanguage))
        {
            icon.SetActive(true);
        }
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

    /// <summary>The tile's tap: guards first, then reset window, locked message or the book itself.</summary>
    public override void OnPreview()
    {
        if (_bookId is null || _tutorialManager.IsClickDisabled(previewBtn) == true || _uiManager.IsAnimating(Enums.UIBaseType.BankWindow))
        {
            return;
        }

        switch (LibraryOrder.TapOf(!_notReleased, _bookComplete, _bookLocked))
        {
            case TileTap.Reset:
                _uiManager.ShowWithData(Enums.UIBaseType.ResetWindow, _bookId).Catch(_ => { });
                _pluginsManager.LogAmplitudeEvent("BOOK_" + _bookId + "_RESET_MENU");
                break;
            case TileTap.Locked:
                var required = _bookRequirement is null ? string.Empty : Translate(_bookRequirement.NameKey);
                _uiManager.ShowFlyText(Transform, Translate(LockedTerm).Replace("{{BOOK}}", required, StringComparison.Ordinal), null);
                break;
            case TileTap.Open:
                _bookManager.OpenBook(_bookId, false, "LastPlayedBook");
                break;
        }
    }

    // A disc with its icon from the interface atlas; the letter stands in only where the atlas is missing.
    private static GameObject Mark(RectTransform root, string name, Vector2 anchor, Color color, Sprite? sprite, string glyph, string icon, Theme theme, float k)
    {
        var rect = At(root, name, anchor, new Vector2(56, 56) * k);
        Paint(rect, color, sprite);
        BundleIcon.OnDisc(rect, glyph, icon, 40 * k, (theme.BodySize - 4) * k, theme.Paper);
        rect.GameObject.SetActive(false);
        return rect.GameObject;
    }

    private static void Show(GameObject? go, bool value) => go?.SetActive(value);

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
}
