/*
 * Fills the agency reputation window from the quests and daily quests that QuestManager holds.
 * Initialize wires the reward button and the events that redraw the dailies, Show draws the
 * content and starts the per-second countdown, and Hide stops only that countdown. UpdateQuest and
 * UpdateDaily either draw at once or first read their list again, and end in DrawQuest and
 * DrawDaily, which rebuild their lists, labels and rows from scratch. A collected row and the
 * countdown's reset go through these update methods too.
 */
using Casefile.Game.Net.Wire;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.UI;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

/// <summary>
/// The reputation window's content: the agency's name, its level in the "You_loyalty" chain (or the
/// "You" chain without one) with the progress inside the level, the agency dailies and the time until
/// they refresh.
/// </summary>
public sealed class UIAgencyReputation : Behaviour
{
    /// <summary>
    /// Compared with the partner attribute of the quests to pick the chain; the fallback chain is
    /// tried only when no quest matches this one.
    /// </summary>
    public const string LevelChain = "You_loyalty";
    public const string FallbackChain = "You";
    /// <summary>
    /// Tested as an ordinal prefix of a daily quest's key, so its case matters.
    /// </summary>
    public const string DailyPrefix = "agency";

#pragma warning disable SA1401 // the template's fields
    public AgencyReputationWindow? window;
    public UIAgencyDailyItem? dailyTemplate;
    public RectTransform? scrollContent;
    public Image? progress;
    public Button? questRewardBtn;
    public GameObject? rewardPimp;
    public Label? progressCount;
    public Label? agencyName;
    public Label? reputationLvl;
    public Label? timer;
    public Label? dailyRefreshTxt;
    public Label? title;

    /// <summary>The refresh text with its timer; hidden while there is no countdown to show beside the text.</summary>
    public GameObject? refreshLine;

    public string titleTerm = "ui/agency_reputation/title";
    public string dailyRefreshTerm = "ui/agency_reputation/daily_refresh";
#pragma warning restore SA1401

    /// <summary>
    /// Held from Initialize until the object is destroyed, so events still redraw the dailies while
    /// the window is hidden.
    /// </summary>
    private readonly Subscriptions _subscriptions = new();
    /// <summary>
    /// Kept apart from _subscriptions so that Hide can end the ticks without losing the other
    /// events.
    /// </summary>
    private readonly Subscriptions _timerTicks = new();

    [Inject]
    private GameManager _gameManager = null!;

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private QuestManager _questManager = null!;

    [Inject]
    private UIAgencyDailyItem.Factory _dailyFactory = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private readonly List<QuestListResponse.Quest> _questDataList = new();

    [NotCloned]
    private readonly List<DailyQuestListResponse.DailyQuest> _dailyDataList = new();

    /// <summary>
    /// The rows made by the last DrawDaily, which must destroy them before it makes new ones.
    /// </summary>
    [NotCloned]
    private readonly List<UIAgencyDailyItem> _dailyList = new();

    /// <summary>
    /// True from the first countdown drawn until its reset is handled. It outlives Hide, so a reset
    /// that passes while the window is hidden is caught by the next Show.
    /// </summary>
    [NotCloned]
    private bool _timerActive;

    [NotCloned]
    private bool _initialized;

    /// <summary>
    /// Null until the load started in Initialize completes; DrawDaily skips the panel's button
    /// until then.
    /// </summary>
    [NotCloned]
    private BotPanel? _botPanel;

    /// <summary>Some agency daily waits to be collected: the bottom panel's reputation button is marked.</summary>
    public bool HasUncollected =>
        _questManager.DailyQuests.Any(pair => pair.Key.StartsWith(DailyPrefix, StringComparison.Ordinal) && pair.Value?.state == QuestManager.StateReady);

    /// <summary>The level chain drawn last, in order.</summary>
    public IReadOnlyList<QuestListResponse.Quest> Levels => _questDataList;

    /// <summary>The dailies listed, in order.</summary>
    public IReadOnlyList<UIAgencyDailyItem> Dailies => _dailyList;

    /// <summary>The level bar's target share (the bar tweens to it).</summary>
    public float ProgressTarget { get; private set; }

    /// <summary>Once the agency bundle has loaded: the reward button and the run-long redraws of the dailies.</summary>
    public void Initialize()
    {
        // A second run would add every handler again, and each event would then redraw or request
        // the dailies twice.
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        _uiManager.LoadWindow(Enums.UIBaseType.BotPanel).Then(w => _botPanel = w as BotPanel, _gameLogger.NetLogException);
        questRewardBtn?.OnClick.AddListener(LevelRewardMenuOpen);
        _eventManager.OnAgencyQuestTrigger.Subscribe(OnAgencyQuestTrigger, _subscriptions);
        // A quest event redraws from the dailies already held, while the paid-choice and language
        // events ask for the list again.
        _eventManager.OnQuestTrigger.Subscribe(ReadDaily, _subscriptions);
        _eventManager.OnBookPaidChoiceTrigger.Subscribe(ReloadDaily, _subscriptions);
        _eventManager.OnLanguageChange.Subscribe(ReloadDaily, _subscriptions);
    }

    protected override void OnDestroy()
    {
        _timerTicks.Release();
        _subscriptions.Release();
    }

    public void Show()
    {
        // Drops the ticks of an earlier Show, so that showing twice in a row does not run
        // UpdateTimer twice a second.
        _timerTicks.Release();
        _eventManager.OnSecondTick.Subscribe(UpdateTimer, _timerTicks);
        SetText(title, Translate(titleTerm));
        SetText(dailyRefreshTxt, Translate(dailyRefreshTerm));
        SetText(agencyName, _gameManager.PlayerAgencyName ?? string.Empty);
        UpdateQuest(false);
        UpdateDaily(false);
        // Draws the countdown now instead of leaving the old text until the first tick.
        UpdateTimer(0);
    }

    public void Hide() => _timerTicks.Release();

    public void UpdateAll(bool force)
    {
        UpdateQuest(force);
        UpdateDaily(force);
    }

    /// <summary>Redraws the level; with <paramref name="force"/> after the quest list is read again.</summary>
    public void UpdateQuest(bool force)
    {
        if (force)
        {
            // Finally draws after a failed read too, from whatever quests are held at that point.
            _questManager.UpdateQuestList().Finally(DrawQuest);
        }
        else
        {
            DrawQuest();
        }
    }

    /// <summary>Redraws the dailies; with <paramref name="force"/> after the daily list is read again.</summary>
    public void UpdateDaily(bool force)
    {
        if (force)
        {
            _questManager.UpdateDailyQuestList().Finally(DrawDaily);
        }
        else
        {
            DrawDaily();
        }
    }

    /// <summary>A daily row was collected: the level and the dailies are read again.</summary>
    public void OnCollect(string id)
    {
        // The id plays no part: whichever row was collected, both lists are read again, since a
        // daily may also move the level.
        UpdateQuest(true);
        UpdateDaily(true);
    }

    /// <summary>Each second while shown: the time until the dailies refresh; at the reset the list is read once.</summary>
    public void UpdateTimer(float delta)
    {
        if (!_rewardManager.IsWatchingAdsRefreshed)
        {
            _timerActive = true;
            SetText(timer, DailyBonusButton.FormatCountdown(_rewardManager.AdsCountdownRemaining));
        }
        else if (_timerActive)
        {
            // Cleared before the read, so the following ticks do not request the list again; only
            // a new countdown arms it once more.
            _timerActive = false;
            UpdateDaily(true);
        }

        // With no timer label there is no text to judge by, so the line stays visible.
        refreshLine?.SetActive(timer is null || timer.Text.Length > 0);
    }

    /// <summary>The reward button: the agency opens in menu mode at the main room's level rewards, and this window goes.</summary>
    public void LevelRewardMenuOpen() =>
        _uiManager.ShowWithData(Enums.UIBaseType.AgencyWindow, true).Then(
            shown =>
            {
                // Runs only once the agency window has been shown; if that fails, the error is
                // logged and this window stays open.
                window?.HandleHide();
                (shown as AgencyWindow)?.UI?.ShowMainLevelReward();
            },
            _gameLogger.NetLogException);

    private void DrawQuest()
    {
        _questDataList.Clear();
        // Sorted before the chain is picked, so _questDataList is in level order whichever chain
        // fills it.
        var sorted = _questManager.Quests.Values.Where(q => q is not null).OrderBy(OrderOf).ToList();
        _questDataList.AddRange(sorted.Where(q => PartnerOf(q) == LevelChain));
        if (_questDataList.Count == 0)
        {
            _questDataList.AddRange(sorted.Where(q => PartnerOf(q) == FallbackChain));
        }

        rewardPimp?.SetActive(_questDataList.Any(q => q.state == QuestManager.StateReady));
        var current = _questDataList.FirstOrDefault(q => q.state == QuestManager.StateInProgress);
        if (current is null)
        {
            // Nothing is being earned, so the bar is full, the counter is blank and the level is
            // the length of the chain: five quests with none in progress show "5".
            ProgressTarget = 1f;
            if (progress is not null)
            {
                progress.FillAmount = 1f;
            }

            SetText(progressCount, string.Empty);
            SetText(reputationLvl, _questDataList.Count.ToString(CultureInfo.InvariantCulture));
            return;
        }

        var order = OrderOf(current);
        // Looks for the quest exactly one order below; for the first level, or across a gap in the
        // orders, there is none and the count starts at 0.
        var previous = _questDataList.FirstOrDefault(q => OrderOf(q) + 1 == order);
        var before = TaskOf(previous)?.total ?? 0;
        var task = TaskOf(current);
        // Task totals are cumulative along the chain, so the previous total is taken off both
        // numbers. With 10 before, and progress 14 of 25 now, the label reads "4/15".
        var done = (task?.progress ?? 0) - before;
        var total = (task?.total ?? 0) - before;
        // Takes the cumulative numbers and the start of the level separately, not the differences
        // computed above.
        ProgressTarget = ProgressShare.Of(task?.progress ?? 0, task?.total ?? 0, before);
        if (progress is not null)
        {
            progress.FillAmount = ProgressTarget;
        }

        SetText(progressCount, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", done, total));
        SetText(reputationLvl, current.attributes?.GetValueOrDefault(QuestManager.OrderAttribute) ?? string.Empty);
    }

    private void DrawDaily()
    {
        _dailyDataList.Clear();
        // The two states form one pattern, so the prefix test applies to both; a null quest
        // matches neither state and is dropped before its order is read.
        _dailyDataList.AddRange(_questManager.DailyQuests
            .Where(pair => pair.Key.StartsWith(DailyPrefix, StringComparison.Ordinal) && pair.Value?.state is QuestManager.StateReady or QuestManager.StateInProgress)
            .Select(pair => pair.Value)
            .OrderBy(q => q.order));
        // Rows are not reused: the old ones go first, or the new ones would be added below them.
        foreach (var row in _dailyList)
        {
            SceneObject.Destroy(row.GameObject);
        }

        _dailyList.Clear();
        if (dailyTemplate is not null)
        {
            foreach (var quest in _dailyDataList)
            {
                var row = _dailyFactory.Create(dailyTemplate, scrollContent);
                row.GameObject.SetActive(true);
                // The row gets OnCollect as its callback, which leads back here through
                // UpdateDaily and replaces the row itself.
                row.SetData(quest, OnCollect);
                _dailyList.Add(row);
            }
        }

        // Comes after the redraw and also runs when there is no row template, so the panel's
        // button does not depend on rows being made.
        _botPanel?.agencyReputationButton?.UpdateNotifyContainer();
    }

    private void OnAgencyQuestTrigger(TriggerData trigger) => UpdateDaily(true);

    private void ReadDaily() => UpdateDaily(false);

    private void ReloadDaily() => UpdateDaily(true);

    /// <summary>
    /// Null when the quest has no attributes or no partner, and such a quest belongs to neither
    /// chain.
    /// </summary>
    private static string? PartnerOf(QuestListResponse.Quest quest) => quest.attributes?.GetValueOrDefault(QuestManager.PartnerIdAttribute);

    /// <summary>
    /// A missing quest, a missing attribute or text that is not a number counts as order 0, so it
    /// sorts ahead of the positive orders.
    /// </summary>
    private static int OrderOf(QuestListResponse.Quest? quest) =>
        int.TryParse(quest?.attributes?.GetValueOrDefault(QuestManager.OrderAttribute), NumberStyles.Integer, CultureInfo.InvariantCulture, out var order) ? order : 0;

    /// <summary>
    /// Only the first task of a quest counts towards its level; null when there is no task.
    /// </summary>
    private static QuestListResponse.Task? TaskOf(QuestListResponse.Quest? quest) => quest?.tasks is { Count: > 0 } tasks ? tasks[0] : null;

    private string Translate(string term) => LocalizationUtils.GetTranslation(_localization, term, "English");

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
