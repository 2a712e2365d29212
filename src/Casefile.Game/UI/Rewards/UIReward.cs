/*
 * Keeps the reward window's rows in step with QuestManager and runs the countdown to the daily
 * reset. Awake builds the rows, then subscribes to the list, VIP status, language and second-tick
 * events, which drive later changes. Rows are held in dictionaries by id, so an update can tell
 * which to refresh, make or destroy. Each second tick rewrites the countdown or, once it has run
 * out, raises the global reset one time.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Rewards;

/// <summary>
/// The reward window's content: the daily rows (made once), the quest and achievement rows (made,
/// updated and dropped with every quest list) and the countdown to the daily reset.
/// </summary>
public sealed class UIReward : Behaviour
{
    public const string countdownTxtTerm = "ui/windows/reward_window/countdown";
    public const string countdownSoonTerm = "ui/windows/reward_window/countdown_soon";

    /// <summary>Seconds of the wait after no ad was available.</summary>
    public const double NoAdTimerTargetTime = 900;

#pragma warning disable SA1401 // the template's fields
    public DailyQuestItem? dailyQuestItemPrefab;
    public DailyAdItem? dailyAdItemPrefab;
    public QuestItem? questItemPrefab;
    public QuestItem? achievementItemPrefab;
    public Label? countdownTxt;
    public GameObject? dailyQuestSeparator;
    public GameObject? achievementHeader;
#pragma warning restore SA1401

    /// <summary>
    /// Holds the EventManager subscriptions so that OnDestroy can drop them in one call. The plain
    /// C# events have to be removed one by one.
    /// </summary>
    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private QuestManager _questManager = null!;

    [Inject]
    private BankManager _bankManager = null!;

    [Inject]
    private IInstantiator _instantiator = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// Scratch list of UpdateQuestItems, empty between calls.
    /// </summary>
    [NotCloned]
    private readonly List<string> _questItemsToRemove = new();

    [NotCloned]
    private readonly Dictionary<string, QuestItem> _questItems = new(StringComparer.Ordinal);

    [NotCloned]
    private readonly Dictionary<string, DailyQuestItem> _dailyQuestItems = new(StringComparer.Ordinal);

    [NotCloned]
    private readonly Dictionary<int, DailyAdItem> _dailyAdItems = new();

    [NotCloned]
    private string _countdownSoonTxt = string.Empty;

    public IReadOnlyDictionary<string, QuestItem> QuestItems => _questItems;

    public IReadOnlyDictionary<string, DailyQuestItem> DailyQuestItems => _dailyQuestItems;

    public IReadOnlyDictionary<int, DailyAdItem> DailyAdItems => _dailyAdItems;

    /// <summary>Whether a reward waits: the bank's crystal ad, unless the wait after no ad runs.</summary>
    public bool IsRewardExist => !IsTimerExist && _rewardManager.IsBankCrystalAdAvailable;

    /// <summary>Seconds left of the wait after no ad was available.</summary>
    public double CalculateNoAdSeconds => NoAdTimerTargetTime - ((_rewardManager.NowUnixMilliseconds - _rewardManager.NoAdTimerStartTime) / 1000.0);

    /// <summary>
    /// With the start 60,000 ms ago, 900 - 60 = 840 s are left and the wait runs. At 900,000 ms the
    /// result is 0 and the wait is over; after that it is negative.
    /// </summary>
    public bool IsTimerExist => CalculateNoAdSeconds > 0;

    public string CountdownSoonText => _countdownSoonTxt;

    public void InitDailyQuests()
    {
        DailyQuestItem? last = null;
        // Rows are made in the quests' order, a missing quest counting as 0. An id that already
        // has a row is skipped, so a repeated call only adds what is new.
        foreach (var id in _questManager.DailyQuests.OrderBy(pair => pair.Value?.order ?? 0).Select(pair => pair.Key).ToList())
        {
            if (_dailyQuestItems.ContainsKey(id) || dailyQuestItemPrefab is null)
            {
                continue;
            }

            var row = dailyQuestItemPrefab.Clone(_instantiator, false);
            row.GameObject.SetActive(true);
            row.SetData(id);
            _dailyQuestItems[id] = row;
            last = row;
        }

        // Only the last row made in this call loses its separator; when none was made, nothing
        // changes.
        last?.HideSeparator();
    }

    /// <summary>
    /// Refreshes the rows that exist; it neither adds nor drops any.
    /// </summary>
    public void UpdateDailyQuestItems()
    {
        foreach (var row in _dailyQuestItems.Values)
        {
            row.UpdateView();
        }
    }

    public void UpdateQuestItems()
    {
        // Every existing row starts as a candidate for removal, and each quest still listed takes
        // its own off. With rows A and B and a list of B and C, B is refreshed, C is made and A is
        // destroyed at the end.
        _questItemsToRemove.Clear();
        _questItemsToRemove.AddRange(_questItems.Keys);
        var anyAchievement = false;
        var anyQuest = false;
        QuestItem? last = null;
        var sorted = _questManager.Quests.Values.OrderBy(QuestManager.OrderOf).ToList();
        foreach (var quest in sorted)
        {
            var id = quest.id ?? string.Empty;
            // Both flags are set before any quest is skipped, so the separator and the header
            // follow the quest list and not the rows made.
            anyAchievement |= quest.achievement;
            anyQuest |= !quest.achievement;
            if (_questItems.TryGetValue(id, out var existing))
            {
                _questItemsToRemove.Remove(id);
                existing.UpdateView();
                continue;
            }

            // A ladder of achievements gets one row: its first listed member takes it, and the
            // later ones are passed over here.
            if (quest.achievement && ContainsAchievementFromGroup(quest))
            {
                continue;
            }

            var prefab = quest.achievement ? achievementItemPrefab : questItemPrefab;
            if (prefab is null)
            {
                continue;
            }

            var row = prefab.Clone(_instantiator, false);
            // New rows are appended in sorted order; rows that already exist are not moved.
            row.Transform.SetAsLastSibling();
            row.GameObject.SetActive(true);
            row.SetData(id);
            _questItems[id] = row;
            last = row;
        }

        last?.HideSeparator();
        dailyQuestSeparator?.SetActive(anyQuest);
        achievementHeader?.SetActive(anyAchievement);
        // What is left has no quest in the list any more. The ids are walked in the scratch list
        // while the rows leave the dictionary.
        foreach (var id in _questItemsToRemove)
        {
            if (_questItems.Remove(id, out var row))
            {
                row.Destroy();
            }
        }

        _questItemsToRemove.Clear();
    }

    /// <summary>Whether a member of the achievement's ladder already has a row.</summary>
    public bool ContainsAchievementFromGroup(QuestListResponse.Quest quest)
    {
        // The group is read from the quest itself or, failing that, from its first task.
        var group = quest.attributes?.GetValueOrDefault("group") ?? (quest.tasks is { Count: > 0 } tasks ? tasks[0].attributes?.GetValueOrDefault("group") : null);
        // Without a group, or with one QuestManager does not know, the answer is false and the
        // achievement gets its own row.
        return group is not null && _questManager.GroupedAchievements.TryGetValue(group, out var ladder)
            && ladder.Any(member => member.id is not null && _questItems.ContainsKey(member.id));
    }

    public void UpdateDailyTimerView()
    {
        if (countdownTxt is null)
        {
            return;
        }

        if (_rewardManager.IsWatchingAdsRefreshed)
        {
            // The text doubles as the marker that the reset is still to be raised. Clearing it
            // below makes the following ticks return here, until a countdown has been shown again.
            // Without this check each second would raise another reset.
            if (string.IsNullOrEmpty(countdownTxt.Text))
            {
                return;
            }

            _eventManager.HandleOnGlobalTimerReset();
            countdownTxt.Text = string.Empty;
            _rewardManager.UpdateProfile();
            return;
        }

        // The term is looked up at each tick, so a new language shows within a second without help
        // from UpdateUi.
        countdownTxt.Text = StringUtils.Replace(
            RewardTexts.Term(_localization, countdownTxtTerm),
            new Dictionary<string, string?> { ["COUNTDOWN"] = RewardTexts.Countdown(_rewardManager.AdsCountdownRemaining) });
    }

    /// <summary>
    /// Caches the translated text, so it has to run again at each language change.
    /// </summary>
    public void UpdateUi() => _countdownSoonTxt = RewardTexts.Term(_localization, countdownSoonTerm);

    /// <summary>One daily-ad row per step of the ad list and one more for the bank; nothing calls it, so the window shows none.</summary>
    public void InitDailyAds()
    {
        if (dailyAdItemPrefab is null)
        {
            return;
        }

        DailyAdItem? last = null;
        var count = _configManager.MainConfigData?.Ads?.NewRewards?.Length ?? 0;
        // The bound is inclusive: 3 entries give rows 0 to 3, and a missing list still gives row
        // 0.
        for (var i = 0; i <= count; i++)
        {
            if (_dailyAdItems.ContainsKey(i))
            {
                continue;
            }

            var row = dailyAdItemPrefab.Clone(_instantiator, true);
            row.SetData(i);
            _dailyAdItems[i] = row;
            last = row;
        }

        last?.HideSeparator();
    }

    protected override void Awake()
    {
        // The first rows are built directly, without waiting for a list event.
        InitDailyQuests();
        UpdateQuestItems();
        _eventManager.OnQuestListUpdated.Subscribe(UpdateQuestItems, _subscriptions);
        // VIP status refreshes both kinds of rows through two handlers, and OnDestroy must remove
        // each of them.
        _bankManager.OnVIPStatusUpdate += UpdateQuestItems;
        _eventManager.OnDailyQuestListUpdated.Subscribe(UpdateDailyQuestItems, _subscriptions);
        _bankManager.OnVIPStatusUpdate += UpdateDailyQuestItems;
        if (_localization is not null)
        {
            _localization.LanguageChanged += UpdateUi;
        }

        _eventManager.OnSecondTick.Subscribe(UpdateView, _subscriptions);
        UpdateUi();
    }

    /// <summary>
    /// Asks for fresh lists each time the window is enabled. No row is touched here; rows change
    /// through the handlers attached in Awake.
    /// </summary>
    protected override void OnEnable() => _questManager.UpdateAllQuestLists();

    // Awake runs once: the screen listens until it is destroyed.
    protected override void OnDestroy()
    {
        _subscriptions.Release();
        _bankManager.OnVIPStatusUpdate -= UpdateQuestItems;
        _bankManager.OnVIPStatusUpdate -= UpdateDailyQuestItems;
        if (_localization is not null)
        {
            _localization.LanguageChanged -= UpdateUi;
        }
    }

    /// <summary>
    /// Adapts the tick event's signature; the elapsed time is not needed, as the remaining time
    /// comes from RewardManager.
    /// </summary>
    private void UpdateView(float delta) => UpdateDailyTimerView();
}
