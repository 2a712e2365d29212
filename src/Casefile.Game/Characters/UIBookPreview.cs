/*
 * Fills and runs the large card of one book. SetData stores the book id, picks a look from the
 * book's category and starts a short timer for the cover; when LoadIcon runs, UpdateUi and
 * AfterCover bring the play button to its final state. UpdateUi may be called again at any time
 * and chooses between completed, playable, loading and coming soon, with the price and day pass
 * only in the playable state. Game events such as a reset, a preview request or a language change
 * lead back into these methods. Button listeners live from OnEnable to OnDisable, event
 * subscriptions from Awake to OnDestroy.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Characters;

/// <summary>
/// The large card of one book: cover, name, release status, chapter and description, likes, an
/// investigating figure, translation progress, the favourite toggle, the price of the chapter to play,
/// the book's day pass and the play and reset buttons. Closing it may recommend free books.
/// </summary>
public sealed partial class UIBookPreview : BookWidget
{
    public const string releaseStatusTxtTermComingSoon = "ui/widget/book_view/release_comingsoon";
    public const string releaseStatusTxtTermOngoing = "ui/widget/book_view/release_ongoing";
    public const string releaseStatusTxtTermFullyReleased = "ui/widget/book_view/release_relweased";
    public const string playBtnTxtPlayLocalizationKey = "ui/widget/book_view/btn_play";
    public const string playBtnTxtContinueLocalizationKey = "ui/widget/book_view/btn_continue";
    public const string playBtnTxtCompletedLocalizationKey = "ui/widget/book_view/btn_complete";
    public const string playBtnTxtLoadingLocalizationKey = "ui/widget/book_view/loading";
    public const string chapterNumTxtTerm = "ui/widget/book_view/chapter_num";
    public const string xChaptersTxtTerm = "ui/widget/book_view/x_chapters";
    public const string waitTranslateTxtTerm = "ui/widget/book_view/wait_translate";
    public const string comingSoonTranslateTxtTerm = "ui/menu/book_preview/coming_soon";
    public const string investigatingStatusTxtTerm = "ui/widget/book_view/investigating_status";
    public const string CoverAnimName = "cover_anim";
    public const float CoverDelay = 0.3f;
    public static readonly Color EmptyBookTint = Color.Hex("#94FFF0");

#pragma warning disable SA1401 // template fields
    public Button? resetBtn;
    public ButtonGroup playBtn = new();
    public Image? coverImg;
    public Label? releaseStatusTxt;
    public Label? chapterNumTxt;
    public Label? chapterProgressTxt;
    public Label? chapterProgressTranslatedTxt;
    public Label? investigatingStatusTxt;
    public Label? nameTxt;
    public Label? chapterDescTxt;
    public Toggle? addToFavoriteToggle;
    public GameObject? langIconObject;
    public GameObject? myLangIconObject;
    public GameObject? currencyItemContainer;
    public CurrencyItem? currencyItem;
    public ColoredCurrencyText? coloredCurrencyItemText;
    public Label? likesCountLabel;
    public Label? timeCountTxt;
    public Image? dayPassLabel;
    public Sprite? dayPassActive;
    public Sprite? dayPassInactive;
    public Button? dayPassButton;
    public UICloudWidget? dayPassCloud;

    /// <summary>The engine's integer range for the investigating figure; a test seeds its own.</summary>
    public Random random = new();
#pragma warning restore SA1401

    /// <summary>
    /// Kept apart from the other subscriptions because the countdown is stopped and restarted with
    /// the day pass, while the rest last until OnDestroy.
    /// </summary>
    private readonly Subscriptions _clockTicks = new();
    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private DayPassManager _dayPassManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private SoundManager _soundManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private ICoverAnimationLoader _coverAnimationLoader = null!;

    [NotCloned]
    private string? _bookId;

    [NotCloned]
    private Behaviour? _animHelper;

    /// <summary>
    /// The untranslated term, kept so that UpdateUi can translate the status again.
    /// </summary>
    [NotCloned]
    private string? _releaseStatusCurrentTerm;

    /// <summary>
    /// SetData decides this value, but AfterCover applies it, so the button stays locked until the
    /// cover is in place.
    /// </summary>
    [NotCloned]
    private bool _doesPlayButtonNeedToBeInteractable;

    [NotCloned]
    private bool _isBookReleased;

    /// <summary>
    /// The offer found by the last SetupDayPass; the countdown, the buy button and the expiry
    /// handler work on it, and null means the book has none.
    /// </summary>
    [NotCloned]
    private DayPassOffer? _activeDayPass;

    /// <summary>
    /// True from DelayedLoadCover until LoadIcon or ProcessLoadedCover ends; meanwhile UpdateUi
    /// shows a released book as loading.
    /// </summary>
    [NotCloned]
    private bool _coverIsLoading;

    /// <summary>
    /// Records whether the two day-pass handlers are attached, so repeated UpdateUi calls neither
    /// add them twice nor remove them needlessly.
    /// </summary>
    [NotCloned]
    private bool _dayPassSubscribed;

    [NotCloned]
    private DelayedAction? _coverLoad;

    [NotCloned]
    private int _investigating;

    public string? BookId => _bookId;

    public bool CoverIsLoading => _coverIsLoading;

    public bool IsBookReleased => _isBookReleased;

    public int Investigating => _investigating;

    public DayPassOffer? ActiveDayPass => _activeDayPass;

    /// <summary>Which play variant shows: 0 normal, 1 under an active day pass, 2 unavailable.</summary>
    public int PlayVariant { get; private set; }

    public bool PlayInteractable { get; private set; }

    /// <summary>
    /// The button of variant 0, whichever variant is showing; null when the group has no buttons.
    /// </summary>
    public Button? PlayBtn => playBtn.buttons.Length > 0 ? playBtn.buttons[0].button : null;

    public string? CurChapterId => _bookId is null ? null : _bookManager.GetCurChapterId(_bookId);

    public ChapterData? CurChapterData => _bookId is null ? null : _bookManager.GetChapterData(_bookId, CurChapterId);

    public int Likes => GetBookData(_bookId)?.Likes ?? 0;

    /// <summary>Remembers <paramref name="bookId"/> as the first launched book, opened from play mode.</summary>
    public static void SetPlayMode(UIManager windows, string bookId)
    {
        ArgumentNullException.ThrowIfNull(windows);
        ArgumentNullException.ThrowIfNull(bookId);
        // Both values wait on the window manager until a card is enabled: OnEnable takes the id
        // and plays the opening once.
        windows.PlayModeBookId = bookId;
        windows.PlayModeShowPreview = true;
    }

    /// <summary>The book's cover bundle, "&lt;book&gt;_cover", or null when that is not a valid bundle name.</summary>
    public static string? CoverBundleName(string? bookId) =>
        string.IsNullOrEmpty(bookId) || !Casefile.Bundles.BundleNames.IsValidName(bookId + "_cover") ? null : bookId + "_cover";

    /// <summary>Fills the card for a book; the cover arrives 0.3 s later.</summary>
    public void SetData(string bookId)
    {
        _bookId = bookId;
        _uiManager.PlayModeBookId = null;
        var book = GetBookData(bookId);
        RemoveOverlay();
        SetupLikesText();
        SetInvestigationStatus();
        dayPassButton?.GameObject.SetActive(true);
        investigatingStatusTxt?.GameObject.SetActive(true);
        // Locked for now; AfterCover sets the final value.
        SetPlayInteractable(false);
        _isBookReleased = !_bookManager.IsNewBookComingSoon(bookId);
        SetCoverOn(false);
        var category = book?.Category ?? 0;
        var chapter = CurChapterData;
        // The branches are tried in order, so ComingSoon wins over the other categories if more
        // than one matches.
        if (Extensions.IsExistsInCategory(category, Enums.BookCategoryType.ComingSoon))
        {
            investigatingStatusTxt?.GameObject.SetActive(false);
            SetTexts(book?.NameKey, book?.DescriptionKey, string.Empty);
            SetReleaseStatus(releaseStatusTxtTermComingSoon);
            ShowPlayGroup(true);
            _doesPlayButtonNeedToBeInteractable = true;
            resetBtn?.GameObject.SetActive(false);
            addToFavoriteToggle?.GameObject.SetActive(false);
        }
        else if (Extensions.IsExistsInCategory(category, Enums.BookCategoryType.FullyReleased) || Extensions.IsExistsInCategory(category, Enums.BookCategoryType.Ongoing))
        {
            // FindIndex counts from 0, so the third chapter has index 2 and place 3; a chapter
            // that is not in the list gives -1 + 1 = 0.
            var place = Array.FindIndex(book?.Chapters ?? [], c => c.Id == chapter?.Id) + 1;
            SetTexts(book?.NameKey, chapter?.DescriptionKey, Term(chapterNumTxtTerm, "{{BOOK_CHAPTER}}", place));
            SetReleaseStatus(Extensions.IsExistsInCategory(category, Enums.BookCategoryType.FullyReleased) ? releaseStatusTxtTermFullyReleased : releaseStatusTxtTermOngoing);
            ShowPlayGroup(true);
            _doesPlayButtonNeedToBeInteractable = true;
            resetBtn?.GameObject.SetActive(true);
            ShowFavourite(bookId);
        }
        else if (_isBookReleased)
        {
            // The book counts as released but has neither playable category, so the card gets the
            // placeholder cover and no play group.
            EmptyBookLook();
            investigatingStatusTxt?.GameObject.SetActive(false);
            SetTexts(book?.NameKey, book?.DescriptionKey, string.Empty);
            SetReleaseStatus(releaseStatusTxtTermComingSoon);
            ShowPlayGroup(false);
            resetBtn?.GameObject.SetActive(false);
            addToFavoriteToggle?.GameObject.SetActive(false);
            LocalizeUpdate();
            UpdateUi();
            // Leaves before the delayed cover load, because EmptyBookLook has already put the
            // placeholder in.
            return;
        }
        else
        {
            investigatingStatusTxt?.GameObject.SetActive(false);
            SetTexts(book?.NameKey, book?.DescriptionKey, Term(chapterNumTxtTerm, "{{BOOK_CHAPTER}}", 1));
            SetReleaseStatus(releaseStatusTxtTermComingSoon);
            ShowPlayGroup(true);
            // AfterCover will keep the play button locked even once the cover is shown.
            _doesPlayButtonNeedToBeInteractable = false;
            resetBtn?.GameObject.SetActive(false);
            dayPassButton?.GameObject.SetActive(false);
            ShowFavourite(bookId);
        }

        // Has to come before UpdateUi: it raises the loading flag, so a released, uncompleted book
        // shows the loading text until LoadIcon calls UpdateUi again.
        DelayedLoadCover(CoverDelay);
        LocalizeUpdate();
        UpdateUi();
    }

    public void SetReleaseStatus(string term)
    {
        _releaseStatusCurrentTerm = term;
        SetText(releaseStatusTxt, Translate(term));
    }

    public void SetupLikesText() => SetText(likesCountLabel, StringUtils.NumberToFormattedString(Likes));

    /// <summary>A figure drawn from the like count; the bounds are put in order, so no like count can break it.</summary>
    public void SetInvestigationStatus()
    {
        // Drawn anew on each call, so the figure can change whenever SetData refills the card with
        // the same likes.
        _investigating = LibraryOrder.InvestigatingCount(Likes, random);
        SetText(investigatingStatusTxt, Term(investigatingStatusTxtTerm, "{{VALUE}}", _investigating));
    }

    /// <summary>The cover fades in with the menu's open sound.</summary>
    public void ShowPreview()
    {
        if (coverImg is not null)
        {
            _tweens.Fade(coverImg, 1f, 0.3f).SetTarget(coverImg);
        }

        _soundManager.Play(SoundManager.SoundEnum.Open);
    }

    /// <summary>The play button, its price and the day pass.</summary>
    public void UpdateUi()
    {
        // Detached first, so the handlers stay attached only if the playable branch below adds
        // them again.
        UnsubscribeDayPass();
        if (_bookId is null)
        {
            return;
        }

        if (_releaseStatusCurrentTerm is not null)
        {
            SetText(releaseStatusTxt, Translate(_releaseStatusCurrentTerm));
        }

        // Completion is tested before loading, so a finished book shows its final text even while
        // the cover is on its way. Its play button leads to the reset window through _on_play.
        if (_isBookReleased && _bookManager.IsBookCompleted(_bookId, true))
        {
            SetVariant(0);
            playBtn.SetText(Translate(playBtnTxtCompletedLocalizationKey));
            currencyItemContainer?.SetActive(false);
            return;
        }

        if (_isBookReleased && !_coverIsLoading)
        {
            playBtn.SetEnabled(true);
            playBtn.SetText(Translate(_bookManager.IsChapterStarted(_bookId, CurChapterId) ? playBtnTxtContinueLocalizationKey : playBtnTxtPlayLocalizationKey));
            // The price is set before the pass, and SetupDayPass then picks the button variant: 0
            // normally, 1 under an active pass.
            SetupCost();
            SubscribeDayPass();
            SetupDayPass();
            return;
        }

        // Two cases end here: a released book whose cover is still loading, and a book that is not
        // out yet. They differ only in the text.
        playBtn.SetEnabled(false);
        SetVariant(2);
        playBtn.SetText(Translate(_isBookReleased ? playBtnTxtLoadingLocalizationKey : comingSoonTranslateTxtTerm));
    }

    /// <summary>How many leading chapters are translated into the player's language, and how many there are.</summary>
    public void LocalizeUpdate()
    {
        if (_bookId is null)
        {
            return;
        }

        var book = GetBookData(_bookId);
        var category = book?.Category ?? 0;
        // Chapter progress makes sense only for books with playable chapters; for others both
        // language rows are hidden through their icons' parents.
        if (!Extensions.IsExistsInCategory(category, Enums.BookCategoryType.Ongoing) && !Extensions.IsExistsInCategory(category, Enums.BookCategoryType.FullyReleased))
        {
            langIconObject?.Parent?.SetActive(false);
            myLangIconObject?.Parent?.SetActive(false);
            return;
        }

        var chapters = book?.Chapters ?? [];
        var translated = TranslatedChapters(chapters);
        // No translated leading chapter comes back as -1, which shows the waiting text instead of
        // a number.
        SetText(chapterProgressTranslatedTxt, translated <= 0 ? Translate(waitTranslateTxtTerm) : Term(xChaptersTxtTerm, "{{BOOK_CHAPTER}}", translated));
        myLangIconObject?.Parent?.SetActive(true);
        // In another language the total is shown beside the translated count, for example 4
        // translated of 10 chapters. In English, or with no language set, only the first row
        // shows.
        if (_localization.CurrentLanguage is { } language && language != "English")
        {
            SetText(chapterProgressTxt, Term(xChaptersTxtTerm, "{{BOOK_CHAPTER}}", chapters.Length));
            langIconObject?.Parent?.SetActive(true);
        }
        else
        {
            langIconObject?.Parent?.SetActive(false);
        }
    }

    /// <summary>The day pass of the book: an active one shows its countdown, an inactive paid one can be bought.</summary>
    public void SetupDayPass()
    {
        GameLogger.Log("[TEST] SetupDayPass " + _bookId);
        // Everything is first put in the state without a pass, so the early return for a book with
        // no offer leaves nothing of the previous one on the card.
        SetVariant(0);
        dayPassCloud?.Hide();
        if (dayPassButton is not null)
        {
            dayPassButton.Interactable = false;
        }

        SetDayPassLabel(dayPassInactive);

        // The last book's pass and its time are forgotten: a tap must never buy another book's pass.
        SetText(timeCountTxt, string.Empty);
        var offer = _bookId is null ? null : _dayPassManager.GetDayPassForBook(_bookId);
        _activeDayPass = offer;
        if (offer is null)
        {
            return;
        }

        if (offer.active)
        {
            SetVariant(1);
            SetDayPassLabel(dayPassActive);
            // SetupDayPass can run many times for one active pass; releasing first keeps a single
            // tick subscription.
            _clockTicks.Release();
            _eventManager.OnSecondTick.Subscribe(UpdateCloclTime, _clockTicks);
            // Called once by hand so the time shows now, not only at the next tick; the delta is
            // not used.
            UpdateCloclTime(0f);
        }
        else if (!offer.IsFree)
        {
            SetDayPassLabel(dayPassInactive);
            // Only an inactive offer that costs something gets the cloud and a working button; a
            // free one stays without both.
            dayPassCloud?.Show();
            if (dayPassButton is not null)
            {
                dayPassButton.Interactable = true;
            }
        }
    }

    public void UpdateCloclTime(float delta)
    {
        if (_activeDayPass is { active: true } offer)
        {
            // The cast drops the fraction, so 59.9 remaining seconds are shown as 59.
            SetText(timeCountTxt, StringUtils.TimeToString((int)offer.timeRemains, false));
        }
    }

    public void _on_play()
    {
        if (_bookId is null || _tutorialManager.IsClickDisabled(PlayBtn) == true)
        {
            return;
        }

        // A finished book has no chapter to go on with, so a tap asks for a reset instead.
        if (_bookManager.IsBookCompleted(_bookId, true))
        {
            _on_reset();
            return;
        }

        // Stops a second tap while the book opens; the callback given to OpenBook or
        // HandleBookOpenCancel enables the button again.
        playBtn.SetEnabled(false);
        var category = GetBookData(_bookId)?.Category ?? 0;
        if (!Extensions.IsExistsInCategory(category, Enums.BookCategoryType.Ongoing) && !Extensions.IsExistsInCategory(category, Enums.BookCategoryType.FullyReleased))
        {
            _eventManager.HandleHideLoadingPopUp();
            return;
        }

        _uiManager.Hide(Enums.UIBaseType.BooksToReadWindow).Catch(_ => { });
        HandleBookOpenConfirm();
    }

    /// <summary>
    /// Reached directly from _on_play and from the confirm window's accept event, so it hides that
    /// window in either case.
    /// </summary>
    public void HandleBookOpenConfirm()
    {
        _uiManager.Hide(Enums.UIBaseType.UnlocalizedChapterWindow).Catch(_ => { });
        if (_bookId is not null)
        {
            _bookManager.OpenBook(_bookId, false, "BookPreview", () => playBtn.SetEnabled(true));
        }
    }

    public void HandleBookOpenCancel()
    {
        playBtn.SetEnabled(true);
        _uiManager.Hide(Enums.UIBaseType.UnlocalizedChapterWindow).Catch(_ => { });
    }

    /// <summary>
    /// Resets nothing itself: it opens the reset window for this book, and the card is refilled
    /// when a book or chapter reset event arrives.
    /// </summary>
    public void _on_reset()
    {
        if (_bookId is null || _tutorialManager.IsClickDisabled(resetBtn) == true)
        {
            return;
        }

        _uiManager.ShowWithData(Enums.UIBaseType.ResetWindow, _bookId).Catch(_ => { });
        _pluginsManager.LogAmplitudeEvent("BOOK_" + _bookId + "_RESET_MENU");
        UpdateUi();
    }

    /// <summary>
    /// Runs when the player flips the toggle; ShowFavourite sets the toggle without notifying, so
    /// filling the card does not end up here.
    /// </summary>
    public void _on_add_to_favorite(bool isOn)
    {
        if (_bookId is null)
        {
            return;
        }

        if (isOn)
        {
            // The inventory is changed before the event goes out, so its listeners find the new
            // favourites list.
            _inventoryManager.PutBookToFavorites(_bookId);
            _eventManager.HandleBookAddedToFavorites(_bookId);
        }
        else
        {
            _inventoryManager.RemoveBookFromFavorites(_bookId);
            _eventManager.HandleBookRemovedFromFavourites(_bookId);
        }
    }

    /// <summary>The close button's part: maybe recommend free books before the window hides.</summary>
    public void _on_close() => ShowBooksToRead();

    /// <summary>Recommends free books when the player cannot pay the keys of the chapter to play and never paid.</summary>
    public void ShowBooksToRead()
    {
        // Only a price in keys matters here; a chapter with no price or one in another currency
        // ends the check.
        if (_bookId is null || CurChapterData is not { Cost: { Id: "key" } cost } chapter)
        {
            return;
        }

        var offer = _dayPassManager.GetDayPassForBook(_bookId);
        // All five conditions must hold. With a price of 3 keys, a player holding 2 can get the
        // recommendation and one holding 3 does not; an active pass, an earlier payment or an
        // already purchased chapter also rules it out.
        if (_configManager.BookListConfigData?.ContainsBook(_bookId) == true
            && _inventoryManager.Count("key") < cost.Count
            && offer is not { active: true }
            && _inventoryManager.sinceLastPayment < 0
            && !_bookManager.IsChapterPurchased(_bookId, chapter.Id))
        {
            _uiManager.SetData(Enums.UIBaseType.BooksToReadWindow, _bookId).Catch(e => _gameLogger.NetLogException(e));
        }
    }

    public void _on_handle_day_pass_buy_button()
    {
        if (_activeDayPass is not null)
        {
            _dayPassManager.ShowPaidOffer(_activeDayPass);
        }
    }

    /// <summary>
    /// An animated cover from the book's own cover bundle. The bundle name comes from a book id the
    /// server sends, so it must pass the bundle-name rule before anything is asked of the asset layer.
    /// </summary>
    public IEnumerator LoadAnimPreview()
    {
        // Without a valid bundle name the loader is not called and the present cover stays; only a
        // log message is written.
        if (CoverBundleName(_bookId) is not { } bundleName)
        {
            _gameLogger.NetLogMessage("UIBookPreview: no cover bundle for the book id '" + _bookId + "'");
            yield break;
        }

        if (_coverAnimationLoader is null || coverImg is null)
        {
            yield break;
        }

        Behaviour? overlay = null;
        Sprite? back = null;
        // The coroutine waits for the loader, whose callback fills both locals; if they stay null
        // the static cover is kept.
        yield return _coverAnimationLoader.Load(bundleName, CoverAnimName, coverImg.Transform, (o, b) => (overlay, back) = (o, b));
        if (overlay is not null)
        {
            // The field tracks a single overlay, so the old one is destroyed before its reference
            // is overwritten; otherwise it would stay under the cover with nothing left to remove
            // it.
            RemoveOverlay();
            _animHelper = overlay;
            if (back is not null)
            {
                coverImg.Sprite = back;
            }
        }
    }

    /// <summary>The animated cover, then the same steps as after the delayed cover.</summary>
    public IEnumerator ProcessLoadedCover()
    {
        yield return LoadAnimPreview();
        _coverIsLoading = false;
        // Judged by the sprite the image now holds, so a static cover set earlier counts as
        // present even when no animation was found.
        AfterCover(coverImg?.Sprite is not null);
    }

    protected override void Awake()
    {
        // Taken once in Awake and kept while the card is disabled, so resets and preview requests
        // still reach it.
        _eventManager.OnBookReset.Subscribe(_on_handle_reset, _subscriptions);
        _eventManager.OnChapterReset.Subscribe(_on_handle_reset, _subscriptions);
        _eventManager.OnShowBookPreview.Subscribe(_on_show_book_preview, _subscriptions);
        _eventManager.OnLanguageChange.Subscribe(LocalizeUpdate, _subscriptions);
        // The confirm window is loaded ahead of use so that its answers are wired to this card;
        // OnDestroy takes the same two handlers off.
        _uiManager.LoadWindow(Enums.UIBaseType.UnlocalizedChapterWindow).Then(window =>
        {
            if (window is UnlocalizedChapterConfirmWindow confirm)
            {
                confirm.OnCancel += HandleBookOpenCancel;
                confirm.OnAccept += HandleBookOpenConfirm;
            }
        }).Catch(_ => { });
    }

    protected override void OnEnable()
    {
        // OnDisable removes these same listeners; a missing pair there would make one tap run its
        // handler twice after the next enabling.
        playBtn.AddListener(_on_play);
        resetBtn?.OnClick.AddListener(_on_reset);
        dayPassButton?.OnClick.AddListener(_on_handle_day_pass_buy_button);
        addToFavoriteToggle?.OnValueChanged.AddListener(_on_add_to_favorite);
        if (coverImg is not null)
        {
            coverImg.Sprite = null;
        }

        SetCoverOn(false);
        RemoveOverlay();
        if (_bookId is not null)
        {
            // A card that already has a book is filled again, which also restarts its cover load.
            SetData(_bookId);
        }

        // A card without a book takes the pending play-mode book, or else the last played one. A
        // card that has a book keeps it, because SetData above has cleared the pending id.
        if (_uiManager.PlayModeBookId is { } first)
        {
            _bookId = first;
            _uiManager.PlayModeBookId = null;
        }
        else if (_bookId is null)
        {
            _bookId = _bookManager.LastPlayedBookId;
        }

        if (_uiManager.PlayModeShowPreview)
        {
            ShowPreview();
            // Cleared after use, so the opening fade and sound play for one enabling only.
            _uiManager.PlayModeShowPreview = false;
        }

        UpdateUi();
    }

    protected override void OnDisable()
    {
        playBtn.RemoveListener(_on_play);
        resetBtn?.OnClick.RemoveListener(_on_reset);
        dayPassButton?.OnClick.RemoveListener(_on_handle_day_pass_buy_button);
        addToFavoriteToggle?.OnValueChanged.RemoveListener(_on_add_to_favorite);
        dayPassCloud?.Hide();
    }

    protected override void OnDestroy()
    {
        // A timer still pending would otherwise call LoadIcon on a destroyed card.
        _coverLoad?.Cancel();
        UnsubscribeDayPass();
        _clockTicks.Release();
        _subscriptions.Release();
        if (_uiManager.GetWindow(Enums.UIBaseType.UnlocalizedChapterWindow) is UnlocalizedChapterConfirmWindow confirm)
        {
            // The window is held by the manager, not by the card, so its events would go on
            // calling a destroyed card if the handlers stayed.
            confirm.OnCancel -= HandleBookOpenCancel;
            confirm.OnAccept -= HandleBookOpenConfirm;
        }
    }

    private void _on_handle_reset()
    {
        if (_bookId is not null)
        {
            // A reset can change the chapter to play, so the texts, price and cover are all built
            // again.
            SetData(_bookId);
            UpdateUi();
        }
    }

    private void _on_show_book_preview(bool show, string bookId)
    {
        SetData(bookId);
        ShowPreview();
        _pluginsManager.LogAmplitudeEvent_PreviewOpen(bookId, _bookManager.GetCurChapterId(bookId) ?? string.Empty, "main_menu");
    }

    private void _on_handle_day_pass_activated(string id)
    {
        // With no offer known, any activation may concern this book, so the lookup is repeated;
        // otherwise only the shown offer's id counts.
        if (_activeDayPass is null || _activeDayPass.info.id == id)
        {
            SetupDayPass();
        }
    }

    private void _on_handle_day_pass_expired(string id)
    {
        if (_activeDayPass?.info.id == id)
        {
            // SetupDayPass does not stop the ticks when it finds no active pass, so the countdown
            // of the expired one is ended here.
            _clockTicks.Release();
        }

        SetupDayPass();
    }

    private void SubscribeDayPass()
    {
        if (!_dayPassSubscribed)
        {
            _dayPassManager.OnOfferActivated += _on_handle_day_pass_activated;
            _dayPassManager.OnOfferExpired += _on_handle_day_pass_expired;
            _dayPassSubscribed = true;
        }
    }

    private void UnsubscribeDayPass()
    {
        if (_dayPassSubscribed)
        {
            _dayPassManager.OnOfferActivated -= _on_handle_day_pass_activated;
            _dayPassManager.OnOfferExpired -= _on_handle_day_pass_expired;
            _dayPassSubscribed = false;
        }
    }

    // The cover keeps its aspect and turns opaque white; 0.3 s later it takes the book's sprite.
    private void DelayedLoadCover(float delay)
    {
        if (coverImg is not null)
        {
            coverImg.PreserveAspect = true;
            // White also takes off the tint that EmptyBookLook may have left on the image.
            coverImg.Color = Color.White;
        }

        RemoveOverlay();
        _coverIsLoading = true;
        // Changing books quickly leaves only the latest timer; LoadIcon reads the book id when it
        // fires, not when it was scheduled.
        _coverLoad?.Cancel();
        _coverLoad = _timeManager.DelayedCall(delay, LoadIcon);
    }

    private void LoadIcon()
    {
        // The sprite is looked up by book id, then as "default_cover"; if neither exists it stays
        // null and AfterCover puts in the empty-book picture.
        var name = _bookId is not null && _assetManager.MainUiSpriteExist(_bookId) ? _bookId : "default_cover";
        var sprite = _assetManager.MainUiSpriteExist(name) ? _assetManager.GetMainUiSprite(name) : null;
        if (coverImg is not null && sprite is not null)
        {
            coverImg.Sprite = sprite;
        }

        // Must drop before UpdateUi, which would otherwise choose the loading look again.
        _coverIsLoading = false;
        UpdateUi();
        AfterCover(sprite is not null);
    }

    private void AfterCover(bool present)
    {
        if (!present)
        {
            if (coverImg is not null)
            {
                coverImg.Sprite = _assetManager.GetMainUiSprite("book_empty");
                coverImg.PreserveAspect = false;
            }

            // Without a cover the description is the book's own, replacing the chapter's text that
            // SetData may have set.
            SetText(chapterDescTxt, Translate(GetBookData(_bookId)?.DescriptionKey));
        }
        else
        {
            ShowPlayGroup(true);
        }

        SetCoverOn(true);
        // The last step for both kinds of cover: only now does the choice made in SetData reach
        // the play button.
        SetPlayInteractable(_doesPlayButtonNeedToBeInteractable);
    }

    private void EmptyBookLook()
    {
        if (coverImg is null)
        {
            return;
        }

        _tweens.Colour(coverImg, EmptyBookTint, 0.3f).SetTarget(coverImg);
        coverImg.PreserveAspect = false;
        coverImg.Sprite = _assetManager.GetMainUiSprite("book_empty");
        SetCoverOn(true);
    }

    private int TranslatedChapters(ChapterData[] chapters)
    {
        // Counts up to the first untranslated chapter: if 1, 2 and 4 are translated, the result is
        // 2. An empty list or an untranslated first chapter gives -1.
        var count = -1;
        for (var i = 0; i < chapters.Length; i++)
        {
            if (!_bookManager.IsChapterLocalized(_bookId, chapters[i].Id))
            {
                break;
            }

            count = i + 1;
        }

        return count;
    }

    private void ShowFavourite(string bookId)
    {
        if (addToFavoriteToggle is not null)
        {
            addToFavoriteToggle.GameObject.SetActive(true);
            // Set silently, since a notification would run _on_add_to_favorite and send a
            // favourites event for a mere refill.
            addToFavoriteToggle.SetIsOnWithoutNotify(_inventoryManager.IsBookInFavorites(bookId));
        }
    }

    private void ShowPlayGroup(bool value) => playBtn.SetActive(value);

    private void SetVariant(int variant)
    {
        PlayVariant = variant;
        playBtn.Set(variant);
    }

    private void SetPlayInteractable(bool value)
    {
        PlayInteractable = value;
        playBtn.SetInteractable(value);
    }

    private void SetCoverOn(bool value)
    {
        if (coverImg is not null)
        {
            coverImg.Enabled = value;
        }
    }

    private void RemoveOverlay()
    {
        if (_animHelper is not null)
        {
            // Destroys the overlay's whole object and forgets it, so calling this again does
            // nothing.
            Destroy(_animHelper.GameObject);
            _animHelper = null;
        }
    }

    private void SetDayPassLabel(Sprite? sprite)
    {
        if (dayPassLabel is not null)
        {
            dayPassLabel.Sprite = sprite;
        }
    }

    // The price of the chapter to play, while it is not started and not paid for good.
    private void SetupCost()
    {
        var chapter = CurChapterData;
        var category = GetBookData(_bookId)?.Category ?? 0;
        // A started chapter shows no price. A purchased one hides a price in "crystal" but still
        // shows one in another currency such as "key".
        var show = chapter?.Cost is { } cost
            && !_bookManager.IsChapterStarted(_bookId, chapter.Id)
            && (!_bookManager.IsChapterPurchased(_bookId, chapter.Id) || cost.Id != "crystal")
            && (Extensions.IsExistsInCategory(category, Enums.BookCategoryType.Ongoing) || Extensions.IsExistsInCategory(category, Enums.BookCategoryType.FullyReleased));
        if (show && chapter?.Cost is { } shown)
        {
            // A price without a currency id is shown with no icon, and its colour lookup gets an
            // empty id.
            currencyItem?.SetData(shown.Id is null ? null : _assetManager.GetMainUiSprite(shown.Id), shown.Count.ToString(CultureInfo.InvariantCulture));
            coloredCurrencyItemText?.SetCostId(shown.Id ?? string.Empty);
        }

        currencyItemContainer?.SetActive(show);
    }

    private void SetTexts(string? nameTerm, string? descriptionTerm, string chapterNum)
    {
        SetText(nameTxt, Translate(nameTerm));
        SetText(chapterDescTxt, Translate(descriptionTerm));
        SetText(chapterNumTxt, chapterNum);
    }

    /// <summary>
    /// Puts the number in place of the key: "Chapter {{BOOK_CHAPTER}}" with 3 gives "Chapter 3". A
    /// translation without the key is returned unchanged.
    /// </summary>
    private string Term(string term, string key, int value) =>
        Translate(term).Replace(key, value.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
}

/// <summary>Builds an animated cover overlay from a cover bundle (the story's location templates do the work).</summary>
public interface ICoverAnimationLoader
{
    /// <summary>Loads <paramref name="assetName"/> of <paramref name="bundleName"/> under <paramref name="parent"/>; reports the overlay and the bundle's "back" sprite, or nulls.</summary>
    IEnumerator Load(string bundleName, string assetName, Transform parent, Action<Behaviour?, Sprite?> done);
}
