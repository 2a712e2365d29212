using Casefile.Game.Characters;
using Casefile.Game.Net.Wire;
using System.Collections;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Promises;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Timeline;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Chapter;

/// <summary>What the chapter-end window is given when it is loaded: the book and the chapter just ended.</summary>
public sealed record ChapterEndData(string BookId, ChapterData Chapter);

/// <summary>
/// The end of a chapter: it tells the server the chapter is finished (the first-completion reward is
/// recorded once the server agreed), sums up what the chapter brought (play styles, agency and
/// partner reputation, the chapter's choice achievements) and offers the next chapter, which it
/// starts by itself after a countdown unless the player switched auto-play off for the book, or the
/// way back to the menu.
/// </summary>
public sealed partial class ChapterEndWindow : UIBase
{
    public const string timerTerm = "ui/widget/chapter_end/timer";
    public const string playBtnPlayLocalizationKey = "ui/widget/chapter_end/btn_play";
    public const string playBtnMenuLocalizationKey = "ui/widget/chapter_end/btn_menu";
    public const string baseDescLocalizationKey = "ui/widget/chapter_end/results_base";
    public const string AgencyId = "You";

    /// <summary>The play styles' names: this prefix and the style's item id.</summary>
    public const string PlayStyleTermPrefix = "ui/widget/chapter_end/playstyle/";
    public const string AgencyNameTerm = "ui/widget/chapter_end/agency";
    public const string BattlePassSuffix = "_battlepass";
    public const string InProgress = "inProgress";
    public static readonly IReadOnlyList<string> TutorialNextBooks = ["time_killer", "time_killer_v2", "time_killer_v3"];
    public const string TutorialNextChapter = "ch_1";

#pragma warning disable SA1401 // template fields and their editor defaults
    public Button? closeBtn;
    public Button? timerBtn;
    public UIOptionButton? playNextBtn;
    public Animatron? chapterShowAnimation;
    public Animatron? chapterHideAnimation;
    public GameObject? timerContainer;
    public GameObject? timerOn;
    public GameObject? timerOff;
    public Image? timerFill;
    public CanvasGroup? playstylesGrp;
    public CanvasGroup? affectionGrp;
    public CanvasGroup? agencyGrp;
    public CanvasGroup? timerGrp;
    public Playstyle[] playstyles = [];
    public Reputation[] reputations = [];
    public Choice[] choices = [];
    public Label? headerTxt;
    public Label? playBtnTxt;
    public Label? chapterDescTxt;
    public Label? timerTxt;
    public BookEndLikeButton? likeButton;
    public float autoPlayTimer = 7f;
    public float incomeAnimTime = 1f;
    public float fadeAnimTime = 1f;
    public float incomeFadeAnimTime = 0.5f;
    public float animDelay = 0.5f;
    public float incomeAnimOffsetAgency = 94f;
    public float incomeAnimOffsetAffection = 82f;
    public float incomeAnimOffsetPlaystyle = 53f;
#pragma warning restore SA1401

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private DayPassManager _dayPassManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private QuestManager _questManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private string _bookId = string.Empty;

    [NotCloned]
    private ChapterData? _currentChapter;

    [NotCloned]
    private string _currentChapterId = string.Empty;

    [NotCloned]
    private bool _isNeedToShowReward;

    [NotCloned]
    private bool _isCurChapterLast;

    [NotCloned]
    private bool _isTutorial;

    [NotCloned]
    private bool _isSidekick;

    [NotCloned]
    private bool _isTutorialNext;

    [NotCloned]
    private float _timer;

    [NotCloned]
    private bool _bookOpening;

    [NotCloned]
    private bool _ticking;

    [NotCloned]
    private Sequence? _animSequence;

    /// <summary>One play-style counter of the summary.</summary>
    [ClonedByValue]
    public sealed class Playstyle
    {
        public string id = string.Empty;
        public Image? icon;
        public Label? name;
        public Label? count;
        public Label? income;
        public CanvasGroup? incomeGrp;
    }

    /// <summary>The agency row ("You") or a partner's row: the reputation level reached and this chapter's gain.</summary>
    [ClonedByValue]
    public sealed class Reputation
    {
        public string id = string.Empty;
        public string trigger = string.Empty;
        public GameObject? row;
        public Label? name;
        public GameObject? mainGrp;
        public GameObject? lockedGrp;
        public Image? progressFill;
        public Label? level;
        public Label? income;
        public CanvasGroup? incomeGrp;
    }

    /// <summary>A choice achievement of the chapter, earned or missed.</summary>
    [ClonedByValue]
    public sealed class Choice
    {
        public CanvasGroup? content;
        public GameObject? mainGrp;
        public GameObject? lockedGrp;
        public Label? description;
        public Label? header;
        public Label? headerLocked;
    }

    /// <summary>The open book's saved state, whose switch turns auto-play on or off for that book.</summary>
    public BookState? BookState => _bookManager.CurBookState;

    public string BookId => _bookId;

    public ChapterData? CurrentChapter => _currentChapter;

    /// <summary>Whether the chapter leads to no next chapter here: the book's last, a tutorial or sidekick book, or the tutorial's first chapter.</summary>
    public bool NoNextChapter => _isCurChapterLast || _isTutorial || _isSidekick || _isTutorialNext;

    /// <summary>Seconds the countdown has run; zero while it does not run.</summary>
    public float Timer => _timer;

    /// <summary>Whether the countdown runs.</summary>
    public bool IsTimerRunning => _ticking;

    public bool IsBookOpening => _bookOpening;

    /// <summary>Takes the book and the chapter from the chapter-end sequence.</summary>
    protected override Button? BackButton => closeBtn;

    public override void SetData(object? data)
    {
        if (data is ChapterEndData end)
        {
            SetData(end.BookId, end.Chapter);
        }
    }

    [NotCloned]
    private IPromise _finishRequest = Promise.Resolved();

    /// <summary>The entry: fills the window for the ended chapter and tells the server the chapter is finished.</summary>
    public void SetData(string bookId, ChapterData curChapterData)
    {
        ArgumentNullException.ThrowIfNull(bookId);
        ArgumentNullException.ThrowIfNull(curChapterData);
        _bookId = bookId;
        _currentChapter = curChapterData;
        _currentChapterId = curChapterData.Id ?? string.Empty;
        var category = _configManager.BookListConfigData?.FindBook(bookId)?.Category ?? 0;
        _isTutorial = Extensions.IsExistsInCategory(category, Enums.BookCategoryType.Tutorial);
        _isSidekick = Extensions.IsExistsInCategory(category, Enums.BookCategoryType.Sidekick);
        _isTutorialNext = _tutorialManager.SequenceIsCompleted(TutorialSequenceTimeKiller02.GetName()) != true
            && TutorialNextBooks.Contains(bookId) && _currentChapterId == TutorialNextChapter;
        _isNeedToShowReward = !_inventoryManager.ChapterRewardExist(bookId, _currentChapterId);
        _isCurChapterLast = _currentChapterId == _bookManager.GetLastChapterId(bookId);
        SetData(bookId);
        var firstCompletion = _isNeedToShowReward;
        var chapterId = _currentChapterId;
        // The reward counts as taken only once the server has the finish: a refused finish keeps it for the next try.
        _finishRequest = _bookManager.FinishChapterRequest(bookId, chapterId, () =>
        {
            if (firstCompletion)
            {
                _inventoryManager.PutChapterReward(bookId, chapterId);
            }
        }, null, _isNeedToShowReward);
        _finishRequest.Catch(e => _gameLogger.NetLogException(e));
    }

    /// <summary>The finish of the chapter last given, settled once the server has answered it.</summary>
    public IPromise FinishRequest => _finishRequest;

    /// <summary>Resets the buttons and fills the summary and the end buttons.</summary>
    public void SetData(string bookId)
    {
        _bookId = bookId;
        _bookOpening = false;
        SetInteractable(true);
        SetText(timerTxt, Translate(timerTerm));
        if (timerBtn is not null)
        {
            timerBtn.Interactable = false;
        }

        playNextBtn?.EnableButton(false);
        StopTimer();
        _timer = 0;
        SetFill(timerFill, 0);
        likeButton?.Reset();
        SetupChapterResults();
        SetupEndButtons();
    }

    /// <summary>Switches the close and play-next buttons on or off.</summary>
    public void SetInteractable(bool enable)
    {
        if (closeBtn is not null)
        {
            closeBtn.Enabled = enable;
        }

        playNextBtn?.EnableButton(enable);
    }

    /// <summary>The summary: header, chapter line, play styles, reputation rows and choice achievements.</summary>
    public void SetupChapterResults()
    {
        var book = _configManager.BookListConfigData?.FindBook(_bookId);
        SetText(headerTxt, Translate((_isSidekick ? _currentChapter?.NameKey : book?.NameKey) ?? string.Empty));
        if (_isTutorial || _isSidekick)
        {
            SetText(chapterDescTxt, string.Empty);
        }
        else
        {
            var chapters = book?.Chapters ?? [];
            var place = Array.FindIndex(chapters, c => c?.Id == _currentChapterId) + 1;
            SetText(chapterDescTxt, StringUtils.Replace(Translate(baseDescLocalizationKey), new Dictionary<string, string?>
            {
                ["BOOK_CHAPTER"] = place.ToString(CultureInfo.InvariantCulture),
                ["BOOK_CHAPTER_COUNT"] = chapters.Length.ToString(CultureInfo.InvariantCulture),
            }));
        }

        var income = _inventoryManager.GetIncomeState(_bookId, _currentChapterId);
        foreach (var style in playstyles)
        {
            if (style.icon is not null)
            {
                style.icon.Sprite = _assetManager.GetMainUiSprite(style.id);
            }

            SetText(style.name, Translate(PlayStyleTermPrefix + style.id));
            SetText(style.count, _inventoryManager.Count(style.id).ToString(CultureInfo.InvariantCulture));
            SetText(style.income, Gain(income, style.id));
        }

        var rooms = _configManager.AgencyData?.RoomsData?.Rooms ?? [];
        var quests = (_questManager.Quests?.Values ?? Enumerable.Empty<QuestListResponse.Quest>())
            .Where(q => q is not null)
            .OrderBy(QuestOrder)
            .ToList();
        foreach (var reputation in reputations)
        {
            var partner = reputation.id != AgencyId;
            SetText(reputation.name, Translate(partner ? "sidekick/" + reputation.id + "/name" : AgencyNameTerm));
            if (partner)
            {
                var room = rooms.FirstOrDefault(r => r?.CharacterId == reputation.id);
                if (room is null)
                {
                    // A partner without a room has nothing to show: the row goes, the others still fill.
                    reputation.row?.SetActive(false);
                    SetText(reputation.income, string.Empty);
                    continue;
                }

                reputation.row?.SetActive(true);
                var unlocked = room.ChapterRequirements is not { Length: > 0 } || _inventoryManager.HasUnlockedChapters(room.ChapterRequirements);
                reputation.mainGrp?.SetActive(unlocked);
                reputation.lockedGrp?.SetActive(!unlocked);
            }

            var track = quests.Where(q => partner ? IsFreeTrackOf(q, reputation.id) : q.tasks is { Count: > 0 } t && t[0]?.type == reputation.trigger).ToList();
            var current = track.FirstOrDefault(q => q.state == InProgress);
            if (current is null)
            {
                continue;
            }

            var order = QuestOrder(current);
            SetText(reputation.level, current.attributes?.GetValueOrDefault("order") ?? order.ToString(CultureInfo.InvariantCulture));
            var previous = track.FirstOrDefault(q => QuestOrder(q) == order - 1);
            var task = current.tasks![0]!;
            var before = previous?.tasks is { Count: > 0 } p && p[0] is { } last ? last.total : 0;
            var span = task.total - before;
            SetFill(reputation.progressFill, span > 0 ? (task.progress - before) / (float)span : 1f);
            SetText(reputation.income, Gain(income, reputation.trigger));
        }

        foreach (var choice in choices)
        {
            choice.content?.GameObject.SetActive(false);
        }

        var achievements = _configManager.BookConfigData.GetValueOrDefault(_bookId)?.FindChoiceAchievements(_currentChapterId) ?? [];
        for (var i = 0; i < choices.Length && i < achievements.Length; i++)
        {
            var choice = choices[i];
            var achievement = achievements[i];
            var earned = _inventoryManager.HasAchievement(_bookId, achievement.Id ?? string.Empty);
            SetText(choice.header, Translate(achievement.SelectedNameKey ?? string.Empty));
            SetText(choice.headerLocked, Translate(achievement.NameKey ?? string.Empty));
            SetText(choice.description, Translate((earned ? achievement.SelectedDescriptionKey : achievement.DescriptionKey) ?? string.Empty));
            choice.mainGrp?.SetActive(earned);
            choice.lockedGrp?.SetActive(!earned);
            choice.content?.GameObject.SetActive(true);
        }
    }

    /// <summary>The play button: the next chapter with its price (none under a day pass), or the way back to the menu.</summary>
    public void SetupEndButtons()
    {
        if (NoNextChapter)
        {
            timerContainer?.SetActive(false);
            SetText(playBtnTxt, Translate(playBtnMenuLocalizationKey));
            playNextBtn?.SetPrice(null, 0, 0, true, false);
            return;
        }

        SetText(playBtnTxt, Translate(playBtnPlayLocalizationKey));
        var next = _bookManager.GetNextChapterId(_bookId, _currentChapterId);
        var cost = _bookManager.GetChapterData(_bookId, next)?.Cost;
        var dayPass = _dayPassManager.GetDayPassForBook(_bookId) is { active: true };
        if (cost?.Id is { Length: > 0 } id && !dayPass)
        {
            if (cost.Count > 0)
            {
                playNextBtn?.SetPrice(id, cost.Count, 0, false, false);
            }
            else
            {
                playNextBtn?.SetPrice(id, 0, 0, true, false);
            }
        }
        else
        {
            playNextBtn?.SetPrice(null, 0, 0, true, false);
        }
    }

    private static int QuestOrder(QuestListResponse.Quest quest) =>
        int.TryParse(quest.attributes?.GetValueOrDefault("order"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : quest.order;

    // A partner's free battle-pass track: its quests name the partner and no paid pass.
    private static bool IsFreeTrackOf(QuestListResponse.Quest quest, string partnerId) =>
        quest.attributes?.GetValueOrDefault("partnerId") == partnerId + BattlePassSuffix
        && string.IsNullOrEmpty(quest.attributes?.GetValueOrDefault("battlePassId"));

    private static string Gain(Dictionary<string, int>? income, string id) =>
        income is not null && income.TryGetValue(id, out var gain) ? string.Format(CultureInfo.InvariantCulture, "+{0}", gain) : string.Empty;

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private static void SetFill(Image? image, float value)
    {
        if (image is not null)
        {
            image.FillAmount = Math.Clamp(value, 0f, 1f);
        }
    }

    private string Translate(string term) =>
        _localization is { } package && term.Length > 0 ? LocalizationUtils.GetTranslation(package, term, "English") : term;
}
