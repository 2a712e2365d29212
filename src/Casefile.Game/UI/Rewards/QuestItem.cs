/*
 * Shows one quest or achievement as a row with its name, reward, collect button and countdown, and
 * runs the collecting of the reward. SetData stores the quest id and subscribes once; from then on
 * the record is looked up in QuestManager through Data on each use, so a redraw picks up the
 * manager's latest state. UpdateView fills the texts and ends in UpdateBtnState, which sets the
 * button and starts or stops the countdown by quest state. Second ticks lower the remaining time,
 * and reaching zero asks QuestManager for a new list. Destroy and OnDestroy both end the
 * subscriptions.
 */
using Casefile.Game.Net.Wire;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Rewards;

/// <summary>
/// One row of the reward window's quests: an achievement (a ladder shows its current member with
/// stars) or a timed quest with its countdown; the collect button takes a ready quest's reward.
/// </summary>
public sealed class QuestItem : Behaviour
{
    public const string collectBtnTxtTerm = "ui/widget/daily_quest_item/collect_btn";
    public const string collectBtnTxtTermComplete = "ui/widget/daily_quest_item/collect_btn_finished";
    public const string timerHeaderTxtTerm = "ui/widget/quest_item/timer_in_progress";
    public const string timerHeaderTxtTermComplete = "ui/widget/quest_item/timer_in_complete";

#pragma warning disable SA1401 // the template's fields
    public Button? collectBtn;
    public Label? collectBtnTxt;
    public CurrencyItem? rewardItem;
    public Label? nameTxt;
    /// <summary>
    /// Row height while the timer panel is hidden; timerHeight replaces it while the panel is
    /// shown.
    /// </summary>
    public float baseHeight = 120;
    public float timerHeight = 170;
    public LayoutElement? layoutElement;
    public GameObject? timerPanel;
    public Label? timerHeaderTxt;
    public Label? timerValueTxt;
    public GameObject? separator;
    public QuestItemStarController? starController;
#pragma warning restore SA1401

    /// <summary>
    /// Holds the second-tick subscription so that Unsubscribe can release it; the button listener
    /// is removed separately.
    /// </summary>
    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private QuestManager _questManager = null!;

    [Inject]
    private BankManager _bankManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private string _questId = string.Empty;

    /// <summary>
    /// Seconds left in the current run, with their fraction; lowered by each tick and set afresh by
    /// UpdateTimer.
    /// </summary>
    [NotCloned]
    private double _remainingSeconds;

    /// <summary>
    /// True while ticks should lower the time. It is cleared when the time runs out or the quest is
    /// ready.
    /// </summary>
    [NotCloned]
    private bool _counting;

    /// <summary>
    /// Keeps a rebind from subscribing twice and makes a second Unsubscribe do nothing.
    /// </summary>
    [NotCloned]
    private bool _subscribed;

    /// <summary>The record the row shows: the ladder's current member for a ladder, else the quest itself; none before binding.</summary>
    public QuestListResponse.Quest? Data
    {
        get
        {
            // An empty id and an id missing from the manager's quests both give null, which
            // callers take as nothing to show.
            if (string.IsNullOrEmpty(_questId) || !_questManager.Quests.TryGetValue(_questId, out var quest))
            {
                return null;
            }

            // The bound id only leads to the ladder: the first task's "group" names it, and the
            // manager names its current member. If any step finds nothing, the bound quest itself
            // is used.
            if (_questManager.IsGroupedAchievement(quest) && FirstTask(quest)?.attributes?.GetValueOrDefault("group") is { } group
                && _questManager.Quests.TryGetValue(_questManager.GetCurAchievementIdFromGroup(group), out var current))
            {
                return current;
            }

            return quest;
        }
    }

    public string QuestId => _questId;

    public bool IsCountingDown => _counting;

    /// <summary>
    /// The id has to be stored first, because Data, read by both the stars and the view, is
    /// resolved from it. Calling this again rebinds the row without adding subscriptions.
    /// </summary>
    public void SetData(string questId)
    {
        _questId = questId ?? string.Empty;
        Subscribe();
        starController?.UpdateStarState(Data);
        UpdateView();
    }

    /// <summary>
    /// Redraws the row from the current record; without a record it leaves the row as it was.
    /// </summary>
    public void UpdateView()
    {
        if (Data is not { } data)
        {
            return;
        }

        var task = FirstTask(data);
        // The reward cell is filled only while the row is active in the hierarchy, so a row bound
        // while hidden needs another call once it is shown.
        if (GameObject.ActiveInHierarchy && rewardItem is not null && RewardMap(data) is { Count: > 0 } map)
        {
            // Only the first entry of the map is displayed, for example as "x5"; other entries are
            // still part of what is collected.
            var (id, count) = map.First();
            rewardItem.GameObject.SetActive(true);
            rewardItem.SetData(_assetManager.GetMainUiSprite(id), string.Format(CultureInfo.InvariantCulture, "x{0}", count));
        }

        // A task without a title of its own goes by its quest's; the id is the last resort.
        var name = task?.localizedStrings?.GetValueOrDefault("title") ?? data.localizedStrings?.GetValueOrDefault("title") ?? data.id ?? string.Empty;
        // A timed quest carries its task's progress in the name, such as "Name 2/5", and "0/0"
        // when it has no task.
        if (!data.achievement)
        {
            name += string.Format(CultureInfo.InvariantCulture, " {0}/{1}", task?.progress ?? 0, task?.total ?? 0);
        }
        else if (task?.attributes?.GetValueOrDefault("group") is { } group)
        {
            // A completed ladder has no further reward to offer, so its cell is hidden. This has
            // to come after the block above, which turns the cell on.
            if (data.state == QuestManager.StateCompleted)
            {
                rewardItem?.GameObject.SetActive(false);
            }
            else
            {
                name += string.Format(CultureInfo.InvariantCulture, " {0}/{1}", _questManager.GetGroupedAchievementCurProgress(group), _questManager.GetGroupAchievementTotalProgress(group));
            }
        }

        if (nameTxt is not null)
        {
            nameTxt.Text = name;
        }

        UpdateBtnState();
    }

    public void HideSeparator() => separator?.SetActive(false);

    /// <summary>Unsubscribes the row and destroys it.</summary>
    public void Destroy()
    {
        Unsubscribe();
        SceneObject.Destroy(GameObject);
    }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>
    /// Only the first task of a quest is read by the row; null when the list is missing or empty.
    /// </summary>
    private static QuestListResponse.Task? FirstTask(QuestListResponse.Quest quest) => quest.tasks is { Count: > 0 } tasks ? tasks[0] : null;

    /// <summary>
    /// VIP players get the VIP map when it has entries; an empty or missing one falls back to the
    /// normal reward, which may itself be null.
    /// </summary>
    private Dictionary<string, int>? RewardMap(QuestListResponse.Quest data) =>
        _bankManager.IsVipPlayer && data.vipReward is { Count: > 0 } vip ? vip : data.reward;

    private void Subscribe()
    {
        if (_subscribed)
        {
            return;
        }

        _subscribed = true;
        _eventManager.OnSecondTick.Subscribe(OnSecondTick, _subscriptions);
        collectBtn?.OnClick.AddListener(OnCollect);
    }

    /// <summary>
    /// Reached from both Destroy and OnDestroy, so the flag lets the second call pass without
    /// effect.
    /// </summary>
    private void Unsubscribe()
    {
        if (!_subscribed)
        {
            return;
        }

        _subscribed = false;
        _subscriptions.Release();
        collectBtn?.OnClick.RemoveListener(OnCollect);
    }

    /// <summary>
    /// Maps the quest's state to button, texts and timer. A missing record or a state not listed
    /// leaves them unchanged.
    /// </summary>
    private void UpdateBtnState()
    {
        switch (Data?.state)
        {
            case QuestManager.StateIdle:
            case QuestManager.StateInProgress:
                SetButton(false, collectBtnTxtTerm, timerHeaderTxtTerm);
                UpdateTimer();
                break;
            case QuestManager.StateReady:
                SetButton(true, collectBtnTxtTerm, timerHeaderTxtTerm);
                ResetTimer();
                break;
            case QuestManager.StateCompleted:
                SetButton(false, collectBtnTxtTermComplete, timerHeaderTxtTermComplete);
                UpdateTimer();
                break;
        }
    }

    private void SetButton(bool pressable, string label, string header)
    {
        if (collectBtn is not null)
        {
            collectBtn.Interactable = pressable;
        }

        SetText(collectBtnTxt, label);
        SetText(timerHeaderTxt, header);
    }

    private void UpdateTimer()
    {
        // The caller has already matched a state of Data, so a record exists here.
        var data = Data!;
        SetTimerViewActive(!data.achievement);
        if (data.achievement)
        {
            return;
        }

        // The countdown runs on the row's own second ticks from the quest's remaining time now. A run
        // with no time left (a quest without one) shows zero and asks for nothing: the record was just
        // read, and a refresh would redraw this row and ask again without end.
        _remainingSeconds = (data.durationMillis - data.sinceStartedMillis) / 1000.0;
        // A duration of 90000 with 30000 elapsed leaves 60 seconds and starts the run; equal
        // values leave 0 and start nothing.
        _counting = _remainingSeconds > 0;
        ShowRemaining();
    }

    private void ResetTimer()
    {
        _counting = false;
        // A ready timed quest keeps its panel and the taller row, with the value text left as last
        // written; an achievement has no panel.
        SetTimerViewActive(Data is { achievement: false });
    }

    /// <summary>
    /// Shows or hides the timer and sets the height in two places: the layout element for the
    /// list's layout, and the row's own rectangle.
    /// </summary>
    private void SetTimerViewActive(bool active)
    {
        timerPanel?.SetActive(active);
        var height = active ? timerHeight : baseHeight;
        if (layoutElement is not null)
        {
            layoutElement.PreferredHeight = height;
        }

        if (Transform is RectTransform rect)
        {
            rect.SizeDelta = rect.SizeDelta with { Y = height };
        }
    }

    private void OnSecondTick(float delta)
    {
        if (!_counting)
        {
            return;
        }

        _remainingSeconds -= delta;
        if (_remainingSeconds <= 0)
        {
            // The run ended while shown: the server has the quest's next state.
            _counting = false;
            // The flag is already cleared, so later ticks return early and the list is requested
            // once per run.
            _questManager.UpdateQuestList();
        }

        ShowRemaining();
    }

    private void ShowRemaining()
    {
        if (_remainingSeconds <= 0)
        {
            if (timerValueTxt is not null)
            {
                timerValueTxt.Text = "00:00:00";
            }

            return;
        }

        // Rounding up keeps a started second visible: 59.2 shows as 00:01:00. Hours come from the
        // total, so 90000 seconds show as 25:00:00 and not as one day and an hour.
        var left = TimeSpan.FromSeconds(Math.Ceiling(_remainingSeconds));
        if (timerValueTxt is not null)
        {
            timerValueTxt.Text = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)left.TotalHours, left.Minutes, left.Seconds);
        }
    }

    private void OnCollect()
    {
        // The state is read again at the press, since the record may have changed after the button
        // was last drawn.
        if (Data is not { state: QuestManager.StateReady } data)
        {
            return;
        }

        if (collectBtn is not null)
        {
            // Blocks a second press during the animation and the request; a redraw in the ready
            // state enables the button again.
            collectBtn.Interactable = false;
        }

        // Chosen once, so the animation and the log use the same map even if the VIP state changes
        // meanwhile.
        var map = RewardMap(data);
        void Collect()
        {
            // The currencies are stored before collecting because LogGains later reads the
            // differences from them. The stars are updated at the end whether the collect
            // succeeded or failed.
            _analyticManager.StoreCurrencies();
            _questManager.CollectQuest(data.id ?? string.Empty)
                .Then(() => _questManager.UpdateQuestList())
                .Then(() => LogGains(data, map))
                .Finally(() => starController?.UpdateStarState(Data));
        }

        // The reward flies to its counter first; the collect follows its landing.
        if (map is { Count: > 0 } && rewardItem?.IconTransform is RectTransform from)
        {
            _uiManager.DoRewardAnimation(Collect, from, map.Keys.First());
        }
        else
        {
            // With no reward map or no icon to fly from, nothing would call back, so the collect
            // starts at once.
            Collect();
        }
    }

    private void LogGains(QuestListResponse.Quest data, Dictionary<string, int>? map)
    {
        if (map is null || _analyticManager is null)
        {
            return;
        }

        (string Id, int Diff)[] rises = [("crystal", _analyticManager.CrystalDiff()), ("badges", _analyticManager.BadgesDiff()), ("softcurrency", _analyticManager.SoftcurrencyDiff())];
        foreach (var (id, diff) in rises)
        {
            // A gain is logged when the balance rose and the quest's map names that currency. The
            // amount is the map's: a rise of 12 with 10 in the map logs 10.
            if (diff > 0 && map.TryGetValue(id, out var count))
            {
                _analyticManager.LogEvent_CurrencyGain(id, count, data.id ?? string.Empty, "DailyAd");
            }
        }
    }

    private void SetText(Label? label, string term)
    {
        if (label is not null)
        {
            label.Text = _localization is null ? term : LocalizationUtils.GetTranslation(_localization, term, "English");
        }
    }
}
