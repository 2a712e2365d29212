/*
 * Picks the book to offer at the top of the featured page and shows its chapter, price and play
 * state. Refresh is the full path: SetData chooses the book and stores it in fields, then UpdateUi
 * draws from those fields. UIFeatured calls Refresh after rebuilding its rows, because the search
 * for a next book walks those rows. Language and reset events call UpdateUi alone, which redraws
 * the stored choice. Scrolling reaches only the cover, through SetOnScrollPosition.
 */
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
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

/// <summary>
/// The large widget above the series rows: the book the player is on (or the next one worth
/// playing), its chapter progress and price, a play or continue button and a reset button.
/// </summary>
public sealed class UILastPlayedBook : BookWidget
{
    public const string ChapterProgressTerm = "ui/widget/book_view/chapter_progress";
    public const string PlayTerm = "ui/widget/book_view/btn_play";
    public const string ContinueTerm = "ui/widget/book_view/btn_continue";
    public const string CompletedTerm = "ui/widget/book_view/btn_complete";
    /// <summary>
    /// UIFeatured starts its rows this far down and adds it to the page height. The card is built
    /// 20 shorter, so changing this moves both the card's lower edge and the rows.
    /// </summary>
    public const float Height = 500;

#pragma warning disable SA1401 // template fields
    /// <summary>
    /// Supplies the series rows that FindNextBook searches; when null, no next book is found.
    /// </summary>
    public UIFeatured? ui;
    public Button? playButton;
    public Button? resetButton;
    public Label? bookNameTxt;
    public Label? chapterDescTxt;
    public Label? chapterNumTxt;
    public Label? playBtnTxt;
    public GameObject? priceGrp;
    public Label? playBtnCurrencyTxt;
    public Image? playBtnCurrencyIcon;
    public Image? bookCoverIcon;
#pragma warning restore SA1401

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [NotCloned]
    private string? _bookId;

    [NotCloned]
    private BookData? _bookData;

    [NotCloned]
    private ChapterData? _chapterData;

    [NotCloned]
    private bool _isContinue;

    [NotCloned]
    private bool _bookComplete;

    /// <summary>
    /// The pending call that turns the play button on, kept so a redraw, a completed book or
    /// destruction can cancel it.
    /// </summary>
    [NotCloned]
    private DelayedAction? _enablePlay;

    /// <summary>
    /// The cover's position at the first scroll event. Each offset is taken from it rather than
    /// from the current position, so offsets don't add up.
    /// </summary>
    [NotCloned]
    private Vector3? _coverStart;

    public string? BookId => _bookId;

    public bool IsContinue => _isContinue;

    public bool BookComplete => _bookComplete;

    public Button? PlayButton => playButton;

    public static UILastPlayedBook Build(RectTransform parent, UIFeatured featured, Theme theme, ShellSprites sprites)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var root = UiSystem.CreateChild("last_played_book", parent);
        root.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        root.Pivot = new Vector2(0.5f, 1);
        // The anchors stretch across the parent, so -48 makes the card 48 narrower than the
        // parent, not a width of its own.
        root.SizeDelta = new Vector2(-48, Height - 20);
        Paint(root, theme.Slate, sprites.Card, ImageType.Sliced);
        var widget = root.GameObject.AddComponent<UILastPlayedBook>();
        widget.ui = featured;
        widget.bookCoverIcon = Paint(At(root, "cover", new Vector2(0.22f, 0.5f), new Vector2(300, 440)), Color.White);
        widget.bookCoverIcon.PreserveAspect = true;
        // One line above the chapter line: a long title ends in "…" rather than running into it.
        widget.bookNameTxt = Text(At(root, "name", new Vector2(0.68f, 0.84f), new Vector2(560, 64)), string.Empty, theme.HeaderSize * 0.85f, theme.Paper, HorizontalAlignment.Left, FontStyle.Bold);
        (widget.bookNameTxt.Wrap, widget.bookNameTxt.Overflow) = (false, TextOverflow.Ellipsis);
        widget.chapterNumTxt = Text(At(root, "chapter_num", new Vector2(0.68f, 0.7f), new Vector2(560, 48)), string.Empty, theme.BodySize, theme.Amber, HorizontalAlignment.Left);
        widget.chapterDescTxt = Text(At(root, "chapter_desc", new Vector2(0.68f, 0.5f), new Vector2(560, 120)), string.Empty, theme.BodySize - 4, theme.SecondaryText, HorizontalAlignment.Left);
        // A long chapter blurb ends in "…" above the play button rather than running into it.
        widget.chapterDescTxt.Overflow = TextOverflow.Ellipsis;
        var play = At(root, "play", new Vector2(0.6f, 0.16f), new Vector2(340, 100));
        Paint(play, theme.Amber, sprites.Card, ImageType.Sliced);
        widget.playButton = play.GameObject.AddComponent<Button>();
        // "Continue" is a long word in some languages: it shrinks on its one line beside the price.
        widget.playBtnTxt = Fit(Text(At(play, "label", new Vector2(0.35f, 0.5f), new Vector2(190, 80)), string.Empty, theme.BodySize, theme.Ink, style: FontStyle.Bold));
        // The price on a night pill, as the tiles show it: the energy bolt is amber and would vanish on the button.
        var price = At(play, "price", new Vector2(0.8f, 0.5f), new Vector2(112, 64));
        Paint(price, theme.Night, sprites.Card, ImageType.Sliced);
        widget.priceGrp = price.GameObject;
        widget.playBtnCurrencyIcon = Paint(At(price, "icon", new Vector2(0.3f, 0.5f), new Vector2(44, 44)), Color.White);
        widget.playBtnCurrencyTxt = Text(At(price, "count", new Vector2(0.72f, 0.5f), new Vector2(56, 60)), string.Empty, theme.BodySize - 4, theme.Paper);
        var reset = At(root, "reset", new Vector2(0.88f, 0.16f), new Vector2(100, 100));
        Paint(reset, theme.Steel, sprites.Circle);
        BundleIcon.OnDisc(reset, "R", ShellIcons.Reset, 64, theme.HeaderSize, theme.Paper);
        widget.resetButton = reset.GameObject.AddComponent<Button>();
        return widget;
    }

    /// <summary>
    /// SetData must come first, since UpdateUi and the cover read the fields it fills.
    /// </summary>
    public void Refresh()
    {
        SetData();
        UpdateUi();
        if (bookCoverIcon is not null)
        {
            bookCoverIcon.Sprite = _bookData?.WideIcon;
        }
    }

    /// <summary>The last played book, unless it is finished, a tutorial or a sidekick book: then the next one worth playing.</summary>
    public void SetData()
    {
        var last = _bookManager.LastPlayedBookId;
        var chosen = last;
        // With no last book, or a completed one, the next book is tried. If none is found a
        // completed book stays chosen, and UpdateUi then shows the completed state.
        if (string.IsNullOrEmpty(last) || _bookManager.IsBookCompleted(last, true))
        {
            chosen = FindNextBook() ?? last;
        }

        // An id that is not in the book list counts as category 0.
        var category = GetBookData(chosen)?.Category ?? 0;
        if (Extensions.IsExistsInCategory(category, Enums.BookCategoryType.Tutorial) || Extensions.IsExistsInCategory(category, Enums.BookCategoryType.Sidekick))
        {
            // When no next book qualifies, the first book of the configured list is used, whether
            // completed or not; an empty list gives null.
            chosen = FindNextBook() ?? _configManager.BookListConfigData?.Books?.FirstOrDefault()?.Id;
        }

        _bookId = chosen;
        _bookData = GetBookData(chosen);
        _chapterData = chosen is null ? null : _bookManager.GetChapterData(chosen, _bookManager.GetCurChapterId(chosen));
    }

    /// <summary>The first book of the rows, in order, that is not completed and whose required book is.</summary>
    public string? FindNextBook()
    {
        // The rows come from UIFeatured in series order, with active day passes first inside each
        // series. If the first book is completed, the second requires an unfinished one and the
        // third is open, the third is returned. Before the rows are built there is nothing to
        // search and the result is null.
        foreach (var book in (ui?.Seasons ?? []).SelectMany(s => s))
        {
            if (book.Id is not null && !_bookManager.IsBookCompleted(book.Id, true)
                && (string.IsNullOrEmpty(book.BookRequirement) || _inventoryManager.IsBookCompleteAnyVersion(book.BookRequirement)))
            {
                return book.Id;
            }
        }

        return null;
    }

    public void UpdateUi()
    {
        // Each redraw cancels the earlier timer and starts the half second again, so only one is
        // pending. The button keeps its present state until the timer fires.
        _enablePlay?.Cancel();
        _enablePlay = _timeManager.DelayedCall(0.5f, () => SetPlayInteractable(true));
        var cost = _chapterData?.Cost;
        _isContinue = _bookManager.IsChapterStarted(_bookId, _chapterData?.Id);
        // A chapter without a cost has no price. A "crystal" cost disappears once the chapter is
        // purchased, while any other cost stays even then. A started chapter hides the group in
        // the next line, whatever this says.
        var showPrice = cost is not null && (!_bookManager.IsChapterPurchased(_bookId, _chapterData?.Id) || cost.Id != "crystal");
        priceGrp?.SetActive(showPrice && !_isContinue);
        if (showPrice && cost is not null)
        {
            SetText(playBtnCurrencyTxt, cost.Count.ToString(CultureInfo.InvariantCulture));
            if (playBtnCurrencyIcon is not null)
            {
                playBtnCurrencyIcon.Sprite = cost.Id is null ? null : _bookData?.Sprites?.GetMainUiSprite(cost.Id);
            }
        }

        SetText(playBtnTxt, Translate(_isContinue ? ContinueTerm : PlayTerm));
        SetText(bookNameTxt, Translate(_bookData?.NameKey));
        var chapters = _bookData?.Chapters ?? [];
        // FindIndex counts from zero and gives -1 for no match, so the third chapter shows as 3
        // and an unknown chapter as 0.
        var place = Array.FindIndex(chapters, c => c.Id == _chapterData?.Id) + 1;
        SetText(chapterNumTxt, Translate(ChapterProgressTerm)
            .Replace("{{BOOK_CHAPTER}}", place.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{{BOOK_CHAPTER_COUNT}}", chapters.Length.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        // Both a missing description key and a null translation clear the line, so the previous
        // book's text can't linger.
        SetText(chapterDescTxt, _chapterData?.DescriptionKey is { } desc && _localization.Translate(desc) is { } text ? text : string.Empty);
        _bookComplete = _bookManager.IsBookCompleted(_bookId, true);
        // Checked last because it overrides the button text and price set above. Without the
        // cancel, the timer started in this same call would turn the button back on half a second
        // later.
        if (_bookComplete)
        {
            _enablePlay.Cancel();
            SetPlayInteractable(false);
            priceGrp?.SetActive(false);
            SetText(playBtnTxt, Translate(CompletedTerm));
        }
    }

    /// <summary>
    /// The cover's parallax while the page scrolls: at either end it sits where it was built; between
    /// them it moves down by (S − y·S)·r, S the content height less 2000, r a screen-shape factor up to 1.
    /// </summary>
    public void SetOnScrollPosition(Vector2 value, float scrollSize)
    {
        if (bookCoverIcon is null)
        {
            return;
        }

        var cover = bookCoverIcon.Transform;
        _coverStart ??= cover.LocalPosition;
        var start = _coverStart.Value;
        var y = value.Y;
        // Also restores the cover when a scroll ends at the top or bottom, since the last position
        // in between may have left it shifted.
        if (y <= 0f || y >= 1f)
        {
            cover.LocalPosition = start with { Z = 0 };
            return;
        }

        var screen = ScreenInfo.Of(this);
        var s = scrollSize - 2000f;
        // A width to height ratio of 0.5 gives 0.9375; from 0.5625 upwards the factor is capped at
        // 1.
        var r = Math.Min((screen.Width / screen.Height) + 0.4375f, 1f);
        // With a content height of 3000, s is 1000; at y = 0.25 and r = 1 the cover sits 1000 -
        // 250 = 750 below its start.
        cover.LocalPosition = new Vector3(start.X, start.Y - ((s - (y * s)) * r), 0);
    }

    public void OnPlay()
    {
        // The completed check stands apart from the button's interactable state, so a direct call
        // can't open a finished book either.
        if (_bookId is null || _bookComplete || _tutorialManager.IsClickDisabled(playButton) == true || _uiManager.IsAnimating(Enums.UIBaseType.BankWindow))
        {
            return;
        }

        _bookManager.OpenBook(_bookId, false, "LastPlayedBook");
    }

    /// <summary>Opens the reset window and refreshes a quarter second after it next hides.</summary>
    public void OnReset()
    {
        if (_bookId is null || _tutorialManager.IsClickDisabled(resetButton) == true)
        {
            return;
        }

        _uiManager.ShowWithData(Enums.UIBaseType.ResetWindow, _bookId).Then(window =>
        {
            void OnHidden()
            {
                // The handler removes itself so that one opening gives one refresh; otherwise a
                // later hide of the same window object would run it again.
                window.OnHide -= OnHidden;
                // Refresh rather than UpdateUi, because a reset can change which book should be
                // chosen.
                _timeManager.DelayedCall(0.25f, Refresh);
            }

            window.OnHide += OnHidden;
        }).Catch(_ => { });
        // Sent without waiting for the window, so it is logged even if showing it fails. Book id
        // "x" gives "BOOK_x_RESET_MENU".
        _pluginsManager.LogAmplitudeEvent("BOOK_" + _bookId + "_RESET_MENU");
    }

    protected override void Awake()
    {
        playButton?.OnClick.AddListener(OnPlay);
        resetButton?.OnClick.AddListener(OnReset);
        _eventManager.OnLanguageChange.Subscribe(UpdateUi, _subscriptions);
        _eventManager.OnBookReset.Subscribe(UpdateUi, _subscriptions);
        _eventManager.OnChapterReset.Subscribe(UpdateUi, _subscriptions);
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy()
    {
        // Stops the delayed call from reaching the button after the widget is gone.
        _enablePlay?.Cancel();
        _subscriptions.Release();
    }

    private void SetPlayInteractable(bool value)
    {
        if (playButton is not null)
        {
            playButton.Interactable = value;
        }
    }
}
