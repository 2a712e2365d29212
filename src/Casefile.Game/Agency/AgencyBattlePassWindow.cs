/*
 * Draws one partner's pass and handles its taps. SetData resets the per-partner state, fills texts
 * and sprites, then calls UpdateQuests, which splits the quest manager's quests into two
 * index-paired lists and redraws the paid button, the bar, the rows and the splitter from them.
 * Rows report back through OnCollectQuest, which starts a date or a collection; Collect ends in
 * UpdateQuests again, and so does a successful purchase. _collectingQuest and _paymentInProcess
 * hold off a second collection or purchase while one runs. SetData must come first, because
 * quests, offer and pass name are looked up by _characterId.
 */
using Casefile.Game.Net.Wire;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Promises;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

/// <summary>
/// One partner's affection pass: the free and the paid track of the partner's "_battlepass" quests side
/// by side, the bar of the current level, collecting, the dates that open a story chapter, and the
/// purchase of the paid track. The window is made once and reused for every partner.
/// </summary>
public sealed partial class AgencyBattlePassWindow : UIBase
{
    public const string ContainerName = "Container";
    public const string DateStartEvent = "dateStart";
    public const string QuestCompleteEvent = "QUEST_COMPLETE";
    public const string WrongNumbersMessage = " wrong quest numbers";
    public const string AgencySource = "Agency";

#pragma warning disable SA1401 // the window's widgets, terms and timings, filled by its template
    public Button? closeButton;
    public Button? freeButton;
    public Button? paidButton;
    public Button? affectionUpButton;
    public GameObject? affectionUpLock;
    public CharacterView? characterView;
    public Image? characterBack;
    public AgencyBattlePassItem? rowTemplate;
    public RectTransform? bottomGrp;
    public ScrollRect? scrollRect;
    public RectTransform? scrollParent;
    public CanvasGroup? descPopup;
    public CanvasGroup? soonPopup;
    public CanvasGroup? datePopup;
    public Button? datePopupCloseBtn;
    public Button? datePopupCancelBtn;
    public Button? datePopupResetBtn;
    public GameObject? topCutout;
    public Label? infoNameTxt;
    public Label? infoAgeTxt;
    public Label? infoZodiacTxt;
    public Image? infoZodiacIcon;
    public Label? infoBirthdayTxt;
    public Image? progress;
    public Image? progressLight;
    public CanvasGroup? progressAnim;
    public RectTransform? progressFill;
    public Image? progressHeart;
    public Label? progressLvl;
    public Label? progressCount;
    public Label? freeBtnTxt;
    public Label? paidBtnTxt;
    public Label? affectionUpBtnTxt;
    public Label? descPopupTxt;
    public Label? soonPopupTxt;
    public Label? bottomSoonTxt;
    public Label? datePopupTitleTxt;
    public Label? datePopupDescTxt;
    public Label? datePopupCancelBtnTxt;
    public Label? datePopupResetBtnTxt;

    public string splitterPopupDescTerm = "ui/windows/agency/battlepass/splitter_popup_desc";
    public string splitterPopupBtnTerm = "ui/windows/agency/battlepass/splitter_popup_btn";
    public string freeBtnTerm = "ui/windows/agency/battlepass/free_btn";
    public string affectionUpBtnTerm = "ui/windows/agency/battlepass/affection_up_btn";
    public string descPopupTerm = "ui/windows/agency/battlepass/desc_popup";
    public string affectionMaxFlyTextTerm = "ui/windows/agency/affection/max_fly_text";
    public string comingSoonTerm = "ui/windows/agency/battlepass/coming_soon";
    public string comingSoonLongTerm = "ui/windows/agency/date_menu/coming_soon";
    public string comingSoonDescTerm = "ui/windows/agency/battlepass/coming_soon_desc";
    public string datePopupTitleTerm = "ui/windows/agency/battlepass/date_popup/title";
    public string datePopupDescTerm = "ui/windows/agency/battlepass/date_popup/desc";
    public string datePopupCancelBtnTerm = "ui/windows/agency/battlepass/date_popup/continue_btn";
    public string datePopupResetBtnTerm = "ui/windows/agency/battlepass/date_popup/reset_btn";

    public float descPopupDuration = 3f;
    public float descPopupFadeTime = 0.5f;
    /// <summary>
    /// Seconds for one run of the bar, not a rate: a larger value makes it slower. The glow fades
    /// take half of it.
    /// </summary>
    public float progressSpeed = 0.5f;
    public float smileTime = 5f;
    /// <summary>
    /// UpdateRows places the rows and sizes the scroll content from this value without measuring
    /// the template, so a template of another height would leave gaps or overlaps.
    /// </summary>
    public float rowHeight = 200f;
#pragma warning restore SA1401

    /// <summary>
    /// Collects the event manager subscriptions made in RegisterRuntimeHandlers, so that
    /// RemoveRuntimeHandlers can drop them with one Release.
    /// </summary>
    private readonly Subscriptions _whileOpen = new();

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private QuestManager _questManager = null!;

    [Inject]
    private IInstantiator _instantiator = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private BankManager _bankManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private SaveManager _saveManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private readonly List<AgencyBattlePassItem> _battlePassItems = new();

    [NotCloned]
    private readonly ZodiacProccesser _zodiacProccesser = new();

    // Date quests a row asked to collect by itself in this opening: each is tried once, so a server that
    // refuses cannot make the refresh ask again and again.
    [NotCloned]
    private readonly HashSet<string> _autoCollectTried = new(StringComparer.Ordinal);

    /// <summary>
    /// Index i here and index i in _paidQuestList make up row i. UpdateQuests replaces both lists
    /// together, and only when their counts match.
    /// </summary>
    [NotCloned]
    private List<QuestListResponse.Quest> _freeQuestList = new();

    [NotCloned]
    private List<QuestListResponse.Quest> _paidQuestList = new();

    [NotCloned]
    private string _characterId = string.Empty;

    /// <summary>
    /// Inventory id of the pass, read from the first paid quest. While it is empty, OwnsPass is
    /// false without asking the inventory.
    /// </summary>
    [NotCloned]
    private string _battlePassId = string.Empty;

    /// <summary>
    /// Set together with _chapterId in OnCollectQuest just before StartDate, which takes no
    /// arguments.
    /// </summary>
    [NotCloned]
    private string _bookId = string.Empty;

    [NotCloned]
    private string _chapterId = string.Empty;

    [NotCloned]
    private UIAgency? _manager;

    [NotCloned]
    private AgencyLocationHelper? _helper;

    /// <summary>
    /// Looked up once per SetData. Null means the pass is not on sale, which switches the paid
    /// button to its coming-soon text and popup.
    /// </summary>
    [NotCloned]
    private BankManager.OfferData? _offer;

    /// <summary>
    /// Raised before the reward popup loads, so it covers the time the popup is on screen as well
    /// as the server call.
    /// </summary>
    [NotCloned]
    private bool _collectingQuest;

    [NotCloned]
    private bool _paymentInProcess;

    [NotCloned]
    private bool _bankIsOpen;

    /// <summary>
    /// Steps done in the level drawn last, paired with _currentOrder. The -1 marks nothing drawn
    /// yet, so a first reading of 0 steps still gets drawn.
    /// </summary>
    [NotCloned]
    private int _progressCurrent = -1;

    [NotCloned]
    private int _currentOrder = -1;

    /// <summary>
    /// Kept so that a newer value can kill the running animation; two sequences would otherwise
    /// scale the same fill at once.
    /// </summary>
    [NotCloned]
    private Sequence? _progressSequence;

    [NotCloned]
    private DelayedAction? _smileAction;

    public string CharacterId => _characterId;

    public IReadOnlyList<QuestListResponse.Quest> FreeQuests => _freeQuestList;

    public IReadOnlyList<QuestListResponse.Quest> PaidQuests => _paidQuestList;

    public IReadOnlyList<AgencyBattlePassItem> Rows => _battlePassItems;

    public BankManager.OfferData? Offer => _offer;

    public bool IsCollectingQuest => _collectingQuest;

    public bool IsPaymentInProcess => _paymentInProcess;

    public bool BankIsOpen => _bankIsOpen;

    /// <summary>The free-track button of the first row; the tutorial points at it.</summary>
    public Button? FirstRewardButton => _battlePassItems.Count > 0 ? _battlePassItems[0].LeftButton : null;

    /// <summary>
    /// Relies on the free list being sorted by order, so index 0 is the lowest level. False while
    /// no quests are loaded.
    /// </summary>
    public bool FirstRewardPossible => _freeQuestList.Count > 0 && _freeQuestList[0].state == QuestManager.StateReady;

    public Button? CloseButton => closeButton;

    public Button? AffectionUpButton => affectionUpButton;

    protected override Button? BackButton => closeButton;

    /// <summary>The partner id opens the window for that partner; anything else (the room's early load passes null) is ignored.</summary>
    public override void SetData(object? data)
    {
        if (data is string { Length: > 0 } characterId)
        {
            // Opening by id alone also clears the manager and helper left from an earlier opening.
            SetData(characterId, null, null);
        }
    }

    public void SetData(string characterId, UIAgency? manager, AgencyLocationHelper? helper)
    {
        ArgumentNullException.ThrowIfNull(characterId);
        _characterId = characterId;
        _manager = manager;
        _helper = helper;
        _bankIsOpen = false;
        // The old partner's quests are dropped first, because UpdateQuests leaves the lists as
        // they are when the track counts differ.
        _freeQuestList = new List<QuestListResponse.Quest>();
        _paidQuestList = new List<QuestListResponse.Quest>();
        _progressCurrent = -1;
        _currentOrder = -1;
        _currentSplitterIdx = -1;
        // A new opening gives each date quest one more automatic try.
        _autoCollectTried.Clear();
        if (scrollRect is not null)
        {
            // The window is reused, so without this the list would open where the previous
            // partner's list was left.
            scrollRect.NormalizedPosition = Vector2.One;
        }

        _offer = FindOffer(_bankManager, characterId);
        topCutout?.SetActive(false);
        characterView?.SetDataWithoutSnapshot(characterId, CharacterView.Neutral, false, true);

        var info = "ui/windows/agency/character_info/" + characterId;
        SetText(infoNameTxt, Translate(info + "/name"));
        SetText(infoAgeTxt, Translate(info + "/age"));
        SetText(infoZodiacTxt, Translate(info + "/zodiac"));
        SetText(infoBirthdayTxt, Translate(info + "/birthday"));
        SetSprite(infoZodiacIcon, _zodiacProccesser.GetZodiacSpriteByPartnerID(characterId));

        SetText(freeBtnTxt, Translate(freeBtnTerm));
        SetText(affectionUpBtnTxt, Translate(affectionUpBtnTerm));
        SetText(datePopupTitleTxt, Translate(datePopupTitleTerm));
        SetText(datePopupDescTxt, Translate(datePopupDescTerm));
        SetText(datePopupCancelBtnTxt, Translate(datePopupCancelBtnTerm));
        SetText(datePopupResetBtnTxt, Translate(datePopupResetBtnTerm));
        // The term holds the placeholder {{PASS}}, which is filled with the partner's translated
        // pass name; _characterId must already be set for PassName to resolve.
        SetText(descPopupTxt, TranslateCurrent(descPopupTerm).Replace("{{PASS}}", PassName, StringComparison.Ordinal));
        SetText(soonPopupTxt, Translate(comingSoonDescTerm));
        SetText(bottomSoonTxt, Translate(comingSoonLongTerm));

        SetSprite(characterBack, characterId + "_bg");
        SetSprite(progress, "filler_progress_" + characterId);
        SetSprite(progressLight, "filler_progress_" + characterId + "_2");
        SetSprite(progressHeart, characterId + "_affection_fill");
        SetSprite(splitterBack, "btn_rank_up_" + characterId);
        SetSprite(splitterLine, "rank_up_border_" + characterId);

        // Forced, because data may be set while the window is still inactive and an unforced
        // refresh would return at once.
        UpdateQuests(true);
        // Has to follow UpdateQuests: OwnsPass depends on _battlePassId, which is read from the
        // paid quests there.
        TryShowOfferPopup();
    }

    // The pass offer pop-up, once per partner and run: only for a partner the run lists as not shown yet.
    private void TryShowOfferPopup()
    {
        // A partner missing from BattlePassOffersShown gets no popup, just like one already marked
        // true; only an entry that is present and false lets it through.
        if (_offer is not { } offer || OwnsPass || _rewardManager.IsOneTimeOfferPurchased(offer.Sku) || _paymentInProcess
            || !_rewardManager.BattlePassOffersShown.TryGetValue(_characterId, out var shown) || shown)
        {
            return;
        }

        // Marked before the popup is requested, so another SetData during loading does not ask for
        // it twice. A popup that fails to open stays marked as shown.
        _rewardManager.BattlePassOffersShown[_characterId] = true;
        _uiManager.SetData(Enums.UIBaseType.AgencyBattlePassPopup, _characterId).Catch(_ => { });
        _uiManager.Show(Enums.UIBaseType.AgencyBattlePassPopup).Catch(_ => { });
    }

    /// <summary>The partner's pass offer of the catalogue, or none.</summary>
    public static BankManager.OfferData? FindOffer(BankManager bank, string characterId)
    {
        ArgumentNullException.ThrowIfNull(bank);
        return bank.Offers.Values.FirstOrDefault(o => o.OfferType == BankManager.OfferType.BattlePassOffer && o.characterId == characterId);
    }

    /// <summary>
    /// Splits the partner's pass quests into the free and the paid track, each by level: the paid one
    /// is the quest naming the item that proves the pass is owned.
    /// </summary>
    public static (List<QuestListResponse.Quest> Free, List<QuestListResponse.Quest> Paid) SplitTracks(IEnumerable<QuestListResponse.Quest?> quests, string characterId)
    {
        ArgumentNullException.ThrowIfNull(quests);
        var free = new List<QuestListResponse.Quest>();
        var paid = new List<QuestListResponse.Quest>();
        // The quests carry the partner id with this suffix, so the comparison needs the full
        // string and not the bare character id.
        var partner = characterId + ChapterEndWindow.BattlePassSuffix;

        // OrderBy is stable: equal orders keep the list's order.
        foreach (var quest in quests.OfType<QuestListResponse.Quest>().OrderBy(OrderOf))
        {
            // A quest without attributes yields null here and is dropped too. That is also what
            // makes the unguarded attributes access below valid.
            if (quest.attributes?.GetValueOrDefault(QuestManager.PartnerIdAttribute) != partner)
            {
                continue;
            }

            (string.IsNullOrEmpty(quest.attributes.GetValueOrDefault(QuestManager.BattlePassIdAttribute)) ? free : paid).Add(quest);
        }

        return (free, paid);
    }

    /// <summary>The level number a quest's "order" names; 0 when it names none.</summary>
    public static int OrderOf(QuestListResponse.Quest? quest) =>
        int.TryParse(quest?.attributes?.GetValueOrDefault(QuestManager.OrderAttribute), NumberStyles.Integer, CultureInfo.InvariantCulture, out var order) ? order : 0;

    /// <summary>Re-reads the tracks and redraws; skipped while the window is hidden unless forced.</summary>
    public void UpdateQuests(bool force)
    {
        // Collect refreshes unforced, so a collection that settles after the window closed does
        // not redraw it. SetData and a finished purchase force the refresh.
        if (!GameObject.ActiveInHierarchy && !force)
        {
            return;
        }

        var (free, paid) = SplitTracks(_questManager.Quests.Values, _characterId);
        // Rows pair the tracks by index, so unequal counts would run past the shorter list in
        // UpdateRows. Returning here, before the fields are assigned, leaves the last consistent
        // lists on screen.
        if (free.Count != paid.Count)
        {
            _gameLogger.EngineLog.Error("BattlePass: " + _characterId + WrongNumbersMessage);
            return;
        }

        _freeQuestList = free;
        _paidQuestList = paid;
        // Must be set before the calls below, since UpdatePaidButton asks OwnsPass. The first paid
        // quest stands for the whole track; with no paid quests the id is empty and the pass
        // counts as not owned.
        _battlePassId = paid.Count > 0 ? paid[0].attributes?.GetValueOrDefault(QuestManager.BattlePassIdAttribute) ?? string.Empty : string.Empty;
        // This is how a successful purchase frees the paid button: OnIapPurchaseSuccess forces a
        // refresh once the profile request has settled.
        _paymentInProcess = false;
        if (progressAnim is not null)
        {
            progressAnim.Alpha = 0;
        }

        // Switches the notes off without killing their fade sequences; ShowTimedPopup does that
        // before it shows one again.
        descPopup?.GameObject.SetActive(false);
        soonPopup?.GameObject.SetActive(false);
        UpdatePaidButton();
        UpdateProgress();
        UpdateRows();
        UpdateSplitter();

        // A collection's flag is cleared only when that collection settles: cleared here, a refresh
        // would let a second collect of the same quest start.
        _collectingAffection = false;
    }

    /// <summary>The paid track's item is held.</summary>
    public bool OwnsPass => _battlePassId.Length > 0 && _inventoryManager.ItemExists(_battlePassId);

    private string PassName => Translate("ui/windows/agency/battlepass/" + _characterId + "_pass");

    private void UpdatePaidButton()
    {
        // The price is shown only while the pass is not owned; an owner sees the bare pass name.
        // The affection button's lock follows the offer's existence, not ownership.
        if (_offer is { } offer)
        {
            SetText(paidBtnTxt, OwnsPass ? PassName : PassName + " " + offer.Price + " " + offer.Currency);
            affectionUpLock?.SetActive(false);
        }
        else
        {
            SetText(paidBtnTxt, Translate(comingSoonTerm));
            affectionUpLock?.SetActive(true);
        }
    }

    private void UpdateRows()
    {
        if (rowTemplate is null || scrollParent is null)
        {
            return;
        }

        // Rows are rebuilt only when the number of levels changes. Otherwise the same row objects
        // take the new quests, which keeps their positions and saves instantiating them on each
        // refresh.
        if (_battlePassItems.Count != _freeQuestList.Count)
        {
            foreach (var row in _battlePassItems)
            {
                SceneObject.Destroy(row.GameObject);
            }

            _battlePassItems.Clear();
            for (var i = 0; i < _freeQuestList.Count; i++)
            {
                var row = _instantiator.InstantiateTemplate<AgencyBattlePassItem>(rowTemplate.GameObject, scrollParent);
                row.GameObject.SetActive(true);
                var rect = (RectTransform)row.Transform;
                // Offsets each row by half a slot, so it sits at the middle of its own: with a
                // height of 200, row 0 is at -100 and row 1 at -300.
                rect.AnchoredPosition = new Vector2(0, -rowHeight * (i + 0.5f));
                _battlePassItems.Add(row);
                row.SetData(_characterId, _freeQuestList[i], _paidQuestList[i], OnCollectQuest);
            }
        }
        else
        {
            for (var i = 0; i < _battlePassItems.Count; i++)
            {
                _battlePassItems[i].SetData(_characterId, _freeQuestList[i], _paidQuestList[i], OnCollectQuest);
            }
        }

        var bottom = bottomGrp?.SizeDelta.Y ?? 0;
        if (bottomGrp is not null)
        {
            // Placed below the last row by the same half-height rule. With 10 rows of 200 and a
            // bottom block of 300, it sits at -2000 - 150 = -2150.
            bottomGrp.AnchoredPosition = new Vector2(0, -(rowHeight * _freeQuestList.Count) - (bottom / 2));
        }

        // The scroll height is the rows plus the bottom block, 2300 in that example. Width is left
        // alone.
        scrollParent.SizeDelta = scrollParent.SizeDelta with { Y = (rowHeight * _freeQuestList.Count) + bottom };
    }

    /// <summary>The bar: the current level's own share, grown through full when a new level was reached.</summary>
    private void UpdateProgress()
    {
        // The list is sorted, so this is the lowest level still in progress. Levels that are ready
        // or completed are passed over, which lets the bar move on before their rewards are
        // collected.
        var current = _freeQuestList.FirstOrDefault(q => q.state == QuestManager.StateInProgress);
        if (current is null)
        {
            // With no level in progress the bar stays full, the count is blank and the level reads
            // one past the last: 10 quests show 11. A running animation is killed first, or it
            // would overwrite the full bar.
            _progressSequence?.Kill();
            SetText(progressLvl, (_freeQuestList.Count + 1).ToString(CultureInfo.InvariantCulture));
            SetFill(1);
            SetText(progressCount, string.Empty);
            return;
        }

        var currentOrder = OrderOf(current);
        // Matched by order number, not by list position. The first level, or one after a gap in
        // the numbering, finds no predecessor and counts from 0.
        var previous = _freeQuestList.FirstOrDefault(q => OrderOf(q) + 1 == currentOrder);
        SetText(progressLvl, currentOrder.ToString(CultureInfo.InvariantCulture));
        // Task totals run on from level to level, so the predecessor's total is subtracted. With a
        // predecessor total of 10 and a current task at 16 of 25, the label reads 6 / 15.
        var previousTotal = FirstTask(previous)?.total ?? 0;
        var task = FirstTask(current);
        var done = (task?.progress ?? 0) - previousTotal;
        var total = (task?.total ?? 0) - previousTotal;
        // An unchanged reading returns here, so a refresh during the animation neither restarts it
        // nor cuts it short. The order is compared as well because two levels can have the same
        // number of steps done.
        if (done == _progressCurrent && currentOrder == _currentOrder)
        {
            return;
        }

        _progressCurrent = done;
        _currentOrder = currentOrder;

        // A level of no steps is full rather than NaN.
        var fraction = ProgressShare.Of(task?.progress ?? 0, task?.total ?? 0, previousTotal);
        var count = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", done, total);
        // An inactive window gets the final values at once, since there is nobody to watch an
        // animation.
        if (!GameObject.ActiveInHierarchy || progressFill is null)
        {
            SetFill(fraction);
            SetText(progressCount, count);
            return;
        }

        _progressSequence?.Kill();
        var p = progressSpeed;
        var sequence = _tweens.Sequence().SetTarget(progressFill);
        // A target at or below the present scale is taken as a new level: going from 0.9 to 0.2,
        // the bar first fills to 1 and then runs to 0.2. An equal share takes this path too, so
        // the level change stays visible.
        if (progressFill.LocalScale.X >= fraction)
        {
            // With a progressSpeed of 0.5 the bar is full at 0.5 s and reaches its share at 1 s.
            // The count changes then, and the glow is gone at 1.25 s.
            sequence.Insert(0, _tweens.ScaleX(progressFill, 1, p));
            InsertGlow(sequence, 0, 1, p / 2);
            sequence.InsertCallback(p, () => SetFill(1));
            sequence.Insert(p, _tweens.ScaleX(progressFill, fraction, p));
            InsertGlow(sequence, 2 * p, 0, p / 2);
            sequence.InsertCallback(2 * p, () => SetText(progressCount, count));
        }
        else
        {
            // Within the same level there is a single run: the bar arrives after one
            // progressSpeed, when the count changes and the glow starts to fade.
            sequence.Insert(0, _tweens.ScaleX(progressFill, fraction, p));
            InsertGlow(sequence, 0, 1, p / 2);
            InsertGlow(sequence, p, 0, p / 2);
            sequence.InsertCallback(p, () => SetText(progressCount, count));
        }

        _progressSequence = sequence;
        sequence.Play();
    }

    private void InsertGlow(Sequence sequence, float at, float alpha, float duration)
    {
        if (progressAnim is not null)
        {
            sequence.Insert(at, _tweens.Fade(progressAnim, alpha, duration));
        }
    }

    private void SetFill(float x)
    {
        if (progressFill is not null)
        {
            progressFill.LocalScale = new Vector3(x, 1, 1);
        }
    }

    /// <summary>A row's tap, or a row's own call for a date that became ready.</summary>
    public void OnCollectQuest(string id, bool paid, bool auto)
    {
        // The id is looked up again in the current list, so a call from a row whose quest is no
        // longer there does nothing.
        if ((paid ? _paidQuestList : _freeQuestList).FirstOrDefault(q => q.id == id) is not { } quest)
        {
            return;
        }

        // Comes before the state checks, so without the pass a paid quest neither starts a date
        // nor gets collected, whatever its state.
        if (paid && quest.attributes?.GetValueOrDefault(QuestManager.BattlePassIdAttribute) is { Length: > 0 } pass && !_inventoryManager.ItemExists(pass))
        {
            // A tap explains the pass if there is one to buy and the note is not already up; a
            // row's automatic call stays silent.
            if (_offer is not null && !auto && descPopup is { GameObject.ActiveSelf: false } popup)
            {
                ShowTimedPopup(popup);
            }

            return;
        }

        // A completed quest that names a book replays its date instead of collecting. This path
        // needs no _collectingQuest check, as nothing is claimed.
        if (quest.state == QuestManager.StateCompleted && quest.attributes?.GetValueOrDefault(AgencyBattlePassItem.BookIdAttribute) is { Length: > 0 } bookId)
        {
            _bookId = bookId;
            _chapterId = quest.attributes.GetValueOrDefault(AgencyBattlePassItem.ChapterIdAttribute) ?? string.Empty;
            StartDate();
            return;
        }

        if (quest.state != QuestManager.StateReady || _collectingQuest)
        {
            return;
        }

        // Tested after the _collectingQuest check on purpose: an automatic call turned away
        // because another collection is running does not use up its one try.
        if (auto && !_autoCollectTried.Add(id))
        {
            return;
        }

        _collectingQuest = true;
        // A VIP player gets the VIP list whenever it is not null, even if it is empty, in which
        // case no popup is shown. The choice affects only what is displayed, since Collect sends
        // just the quest id.
        var rewards = _bankManager.IsVipPlayer && quest.vipReward is not null ? quest.vipReward : quest.reward;
        if (rewards is null || rewards.Count == 0)
        {
            // With nothing to show, the popup is skipped. Finally makes the collection go ahead
            // whether or not the daily quest trigger succeeds.
            _questManager.TriggerDailyQuestLight(TriggerType).Finally(() => Collect(id));
            return;
        }

        var list = rewards.Select(r => new RewardData { Id = r.Key, Count = r.Value }).ToList();
        _uiManager.LoadWindow(Enums.UIBaseType.RewardPopUpWindow).Then(
            window =>
            {
                var popUp = (RewardPopUp)window;
                popUp.UIRewardPopUp.SetData(list, null, true);
                void OnRewardHidden()
                {
                    // The handler removes itself on its first run; otherwise a later hide of the
                    // same popup would collect this quest id again.
                    popUp.OnHide -= OnRewardHidden;
                    _questManager.TriggerDailyQuestLight(TriggerType).Finally(() => Collect(id));
                }

                // Attached before Show, so the hide that starts the collection cannot be missed.
                popUp.OnHide += OnRewardHidden;
                _uiManager.Show(Enums.UIBaseType.RewardPopUpWindow).Catch(_gameLogger.NetLogException);
            },
            error =>
            {
                _gameLogger.NetLogException(error);
                // The popup never loaded, so no hide will follow to start Collect. The flag is
                // released here to let the player tap again.
                _collectingQuest = false;
            });
    }

    private string TriggerType => "battlepass_progress_" + _characterId;

    private void Collect(string id) =>
        _questManager.CollectQuest(id).Finally(() =>
        {
            _pluginsManager.LogAmplitudeEvent(QuestCompleteEvent, new Dictionary<string, object?> { ["id"] = id });
            // Cleared before the refresh, because a row may ask for its ready date while being
            // redrawn and would be refused with the flag still up. _autoCollectTried keeps that
            // from looping.
            _collectingQuest = false;
            UpdateQuests(false);
            _eventManager.HandleQuestLightTrigger();
        });

    /// <summary>The paid track's purchase: the pass offer through the store, or the coming-soon note without one.</summary>
    public void BuyBattlePass()
    {
        // Each of these makes the tap do nothing: a click the tutorial has disabled, a pass
        // already held, or a purchase still under way.
        if (_tutorialManager.IsClickDisabled(paidButton) || OwnsPass || _paymentInProcess)
        {
            return;
        }

        if (_offer is { } offer)
        {
            // Covers the time in which the purchase is recorded locally but the pass item has not
            // yet reached the inventory, when OwnsPass is still false.
            if (_rewardManager.IsOneTimeOfferPurchased(offer.Sku))
            {
                return;
            }

            // Raised before the store call, so a second tap cannot start another purchase. A
            // failure lowers it through OnIapPurchaseFailed, a success through UpdateQuests.
            _paymentInProcess = true;

            // The store reports no failure notice of its own: the purchase's own failure frees the button.
            _bankManager.Purchase(offer.Sku).Catch(_ => OnIapPurchaseFailed(offer.Sku));
            return;
        }

        if (soonPopup is { GameObject.ActiveSelf: false } popup)
        {
            ShowTimedPopup(popup);
        }
    }

    public void OnIapPurchaseSuccess(string sku)
    {
        // The event reports purchases of other goods too, so only the SKU of this partner's offer
        // is acted on.
        if (_offer is null || sku != _offer.Sku)
        {
            return;
        }

        // Kept and saved at once, so a restart never offers the pass again; the server refuses a repeat too.
        _rewardManager.PurchaseOneTimeOffer(sku);
        _saveManager.Save();
        // The profile is requested before the redraw, so the new pass item can be in the inventory
        // when OwnsPass is asked. A failed request is logged, and the smile and redraw still
        // follow.
        Promise.Resolved().Then(() => _networkManager.AppProfileGetRequest())
            .Catch(_gameLogger.NetLogException)
            .Finally(() =>
            {
                SetSmile();
                UpdateQuests(true);
            });
    }

    public void OnIapPurchaseFailed(string sku)
    {
        // The player may have moved to another partner before the store answered; the SKU check
        // keeps an old failure from releasing that partner's purchase.
        if (_offer is not null && sku == _offer.Sku)
        {
            _paymentInProcess = false;
        }
    }

    /// <summary>The free track's header: the pass description, when there is a pass to describe.</summary>
    public void OnFreeBtn()
    {
        if (!_tutorialManager.IsClickDisabled(freeButton) && _offer is not null && descPopup is { GameObject.ActiveSelf: false } popup)
        {
            ShowTimedPopup(popup);
        }
    }

    // Fades in, stays, fades out, then goes.
    private void ShowTimedPopup(CanvasGroup popup)
    {
        // UpdateQuests can switch the popup off while its sequence still runs. Left alive, the old
        // sequence would fade and hide the new showing too early.
        _tweens.Kill(popup);
        popup.Alpha = 0;
        popup.GameObject.SetActive(true);
        // With the default times the note lasts 0.5 + 3 + 0.5 = 4 seconds. Callers test
        // ActiveSelf, so taps in that time do not restart it.
        _tweens.Sequence().SetTarget(popup)
            .Append(_tweens.Fade(popup, 1, descPopupFadeTime))
            .AppendInterval(descPopupDuration)
            .Append(_tweens.Fade(popup, 0, descPopupFadeTime))
            .AppendCallback(() => popup.GameObject.SetActive(false));
    }

    /// <summary>The partner smiles for a while after a gain.</summary>
    public void SetSmile()
    {
        characterView?.SetDataWithoutSnapshot(_characterId, "smile", false, true);
        // A second gain restarts the full smile time; the earlier timer would otherwise end the
        // new smile early.
        _smileAction?.Cancel();
        // Reads _characterId when the timer fires, so after a change of partner it sets the
        // partner then shown to neutral, not the old one.
        _smileAction = _timeManager.DelayedCall(smileTime, () => characterView?.SetDataWithoutSnapshot(_characterId, CharacterView.Neutral, false, true));
    }

    public void OnClose()
    {
        if (_tutorialManager.IsClickDisabled(closeButton))
        {
            return;
        }

        // While the bank lies open over this window, the close button closes the bank first.
        // OnUiHide then clears the flag, and the next tap closes the pass.
        _uiManager.Hide(_bankIsOpen ? Enums.UIBaseType.BankWindow : Enums.UIBaseType.AgencyBattlePassWindow).Catch(_ => { });
    }

    /// <summary>Switches the rows' scrolling; the tutorial holds the list still.</summary>
    public void ScrollActive(bool value)
    {
        if (scrollRect is not null)
        {
            scrollRect.Vertical = value;
        }
    }

    private void OnUiShow(Enums.UIBaseType type)
    {
        // Other windows raise this event as well. The cutout and the flag change together, since
        // both follow the bank being open.
        if (type == Enums.UIBaseType.BankWindow)
        {
            _bankIsOpen = true;
            topCutout?.SetActive(true);
        }
    }

    private void OnUiHide(Enums.UIBaseType type)
    {
        if (type == Enums.UIBaseType.BankWindow)
        {
            _bankIsOpen = false;
            topCutout?.SetActive(false);
        }
    }

    protected override void RegisterRuntimeHandlers()
    {
        // Every listener added here needs its counterpart in RemoveRuntimeHandlers: the window is
        // reused, and one left behind would run twice per tap after the next opening.
        closeButton?.OnClick.AddListener(OnClose);
        paidButton?.OnClick.AddListener(BuyBattlePass);
        freeButton?.OnClick.AddListener(OnFreeBtn);
        affectionUpButton?.OnClick.AddListener(OnAffectionUp);
        splitterBtn?.OnClick.AddListener(OnSplitterPopupOpen);
        splitterPopupCloseBtn?.OnClick.AddListener(OnSplitterPopupClose);
        splitterPopupOneBtn?.OnClick.AddListener(OnSplitterOne);
        splitterPopupMaxBtn?.OnClick.AddListener(OnSplitterMax);
        datePopupCancelBtn?.OnClick.AddListener(OnDatePopupClose);
        datePopupCloseBtn?.OnClick.AddListener(OnDatePopupClose);
        datePopupResetBtn?.OnClick.AddListener(OnDatePopupReset);
        _eventManager.OnUiShow.Subscribe(OnUiShow, _whileOpen);
        _eventManager.OnUiHide.Subscribe(OnUiHide, _whileOpen);
        _eventManager.OnIapPurchaseSuccess.Subscribe(OnIapPurchaseSuccess, _whileOpen);
    }

    protected override void RemoveRuntimeHandlers()
    {
        closeButton?.OnClick.RemoveListener(OnClose);
        paidButton?.OnClick.RemoveListener(BuyBattlePass);
        freeButton?.OnClick.RemoveListener(OnFreeBtn);
        affectionUpButton?.OnClick.RemoveListener(OnAffectionUp);
        splitterBtn?.OnClick.RemoveListener(OnSplitterPopupOpen);
        splitterPopupCloseBtn?.OnClick.RemoveListener(OnSplitterPopupClose);
        splitterPopupOneBtn?.OnClick.RemoveListener(OnSplitterOne);
        splitterPopupMaxBtn?.OnClick.RemoveListener(OnSplitterMax);
        datePopupCancelBtn?.OnClick.RemoveListener(OnDatePopupClose);
        datePopupCloseBtn?.OnClick.RemoveListener(OnDatePopupClose);
        datePopupResetBtn?.OnClick.RemoveListener(OnDatePopupReset);
        _whileOpen.Release();
    }

    /// <summary>
    /// Refreshes the splitter on activation, without waiting for a quest update.
    /// </summary>
    protected override void OnEnable() => UpdateSplitter();

    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        if (GameObject.Transform.Find(ContainerName) is { } container && container.GameObject.GetComponent<CanvasGroup>() is { } group)
        {
            // Set to transparent before activation, so the content does not flash at full strength
            // ahead of the fade. The hide animation switched the container off, so it must be
            // switched on again here.
            group.Alpha = 0;
            container.GameObject.SetActive(true);
            _tweens.Fade(group, 1, 0.15f).SetTarget(group);
        }

        // Waits longer than the 0.15 s fade, and also when there is no container to fade.
        yield return new WaitForSeconds(0.3f);
    }

    protected override IEnumerator DoHideAnimation()
    {
        if (GameObject.Transform.Find(ContainerName) is { } container && container.GameObject.GetComponent<CanvasGroup>() is { } group)
        {
            _tweens.Fade(group, 0, 0.2f).SetTarget(group);
            // The objects are switched off only after the fade has had its 0.2 s; without a
            // container the window goes at once.
            yield return new WaitForSeconds(0.2f);
            container.GameObject.SetActive(false);
        }

        GameObject.SetActive(false);
    }

    /// <summary>
    /// Gives null for a missing quest, a null or empty task list and a null first entry alike,
    /// which UpdateProgress then counts as 0.
    /// </summary>
    private static QuestListResponse.Task? FirstTask(QuestListResponse.Quest? quest) => quest?.tasks is [{ } first, ..] ? first : null;

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private void SetSprite(Image? image, string name)
    {
        // An empty name leaves the present sprite in place instead of asking the asset manager for
        // it.
        if (image is not null && name.Length > 0)
        {
            image.Sprite = _assetManager.GetMainUiSprite(name);
        }
    }

    private string Translate(string term) => LocalizationUtils.TranslateOrKey(_localization, term);

    // Terms read in the player's language only: a missing one shows its key rather than English.
    private string TranslateCurrent(string term) => _localization.Translate(term) is { Length: > 0 } text ? text : term;
}
