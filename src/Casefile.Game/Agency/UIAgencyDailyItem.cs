/*
 * Binds one daily quest record to a row and runs its collection. SetData must come first: it
 * stores the quest and callback, fills the visuals and decides whether the button can be pressed.
 * A click passes through HandleCollect to OnCollectDaily, which sends the completion trigger,
 * directly or from the reward pop-up's callback, and then calls Collect. Collect asks QuestManager
 * to collect the quest, releases the in-progress flag and notifies the callback and the event
 * manager.
 */
using Casefile.Game.Net.Wire;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

/// <summary>
/// One agency daily on the reputation screen: its picture, task, progress and rewards; collecting
/// reports the task done first, then collects, through the reward pop-up when it gives anything.
/// </summary>
public partial class UIAgencyDailyItem : Behaviour
{
    public const string buttonTerm = "ui/widget/daily_quest_item/collect_btn";
    public const string CompleteTrigger = "daily_quest_complete";
    public const string CompleteEvent = "DAILY_QUEST_COMPLETE";

    /// <summary>A reward entry that only marks the row and is never given.</summary>
    public const string BlankReputationItem = "agency_reputation_item_blank";

#pragma warning disable SA1401 // the template's fields
    public Button? findButton;
    public Button? collectButton;
    public Image? collectButtonDisabled;
    public Image? icon;
    public Image? progress;
    public RectTransform? currencyParent;
    public CurrencyItem[] currency = [];
    public Label? buttonTxt;
    public Label? description;
    public Label? progressCount;
#pragma warning restore SA1401

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private BankManager _bankManager = null!;

    [Inject]
    private QuestManager _questManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// Null until SetData runs; Id is then empty and OnCollectDaily returns at once.
    /// </summary>
    [NotCloned]
    private DailyQuestListResponse.DailyQuest? _quest;

    /// <summary>
    /// True from an accepted click until the collect request settles, so a second call in between
    /// is ignored.
    /// </summary>
    [NotCloned]
    private bool _collectingQuest;

    /// <summary>
    /// Receives the quest's id, or an empty string if it has none, once the collect request has
    /// settled.
    /// </summary>
    [NotCloned]
    private Action<string>? _callback;

    public string Id => _quest?.id ?? string.Empty;

    public bool IsCollecting => _collectingQuest;

    public void SetData(DailyQuestListResponse.DailyQuest quest, Action<string>? callback)
    {
        ArgumentNullException.ThrowIfNull(quest);
        _quest = quest;
        _callback = callback;

        // The shared record loses the server currency this player's group does not earn here.
        quest.reward?.Remove(_inventoryManager.abTest ? "badges" : "energy");
        // Runs after the removal above, so the dropped currency gets no entry here. OnCollectDaily
        // reads the same map later and doesn't see it either.
        CurrencyItem.FillAll(currency, quest.reward, id => _assetManager.GetMainUiSprite(id), "{0}");
        // The layout is rebuilt a moment after the currency entries are filled, not in the same
        // call.
        _timeManager.DelayedCall(0.01f, () =>
        {
            if (currencyParent is not null)
            {
                LayoutRebuilder.ForceRebuildLayoutImmediate(currencyParent);
            }
        });

        // Only the first task drives the bar and the counter; a quest without tasks counts as 0 of
        // 0.
        var task = quest.tasks is { Count: > 0 } tasks ? tasks[0] : null;
        var done = task?.progress ?? 0;
        var total = task?.total ?? 0;
        // The float cast keeps the fraction: 3 of 5 fills 0.6 of the bar.
        if (progress is not null)
        {
            // A task of no steps shows an empty bar rather than dividing by zero.
            progress.FillAmount = total > 0 ? done / (float)total : 0f;
        }

        if (progressCount is not null)
        {
            progressCount.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", done, total);
        }

        // With 3 of 5 the button is disabled; with 5 of 5, or 0 of 0, it is enabled.
        // OnCollectDaily still checks the quest's state before doing anything.
        SetCollectable(done >= total);
        if (description is not null)
        {
            description.Text = quest.localizedStrings?.GetValueOrDefault("title") ?? string.Empty;
        }

        // The "description" string serves as a sprite name here, while the visible text comes from
        // "title".
        if (icon is not null && quest.localizedStrings?.GetValueOrDefault("description") is { } picture)
        {
            icon.Sprite = _assetManager.GetMainUiSprite(picture);
        }
    }

    public void HandleCollect()
    {
        if (!_tutorialManager.IsClickDisabled(collectButton))
        {
            OnCollectDaily();
        }
    }

    public void OnCollectDaily()
    {
        // The quest is captured in a local, so the later callbacks keep working on this one even
        // if SetData binds another meanwhile.
        if (_quest is not { state: QuestManager.StateReady } quest || _collectingQuest)
        {
            return;
        }

        _collectingQuest = true;
        SetCollectable(false);
        // A VIP player gets the VIP map when the quest has one; otherwise the ordinary reward
        // applies.
        var map = _bankManager.IsVipPlayer && quest.vipReward is not null ? quest.vipReward : quest.reward;
        if (map is null)
        {
            // With no reward map there is nothing to show, so the pop-up is skipped. Finally goes
            // on to Collect even if the trigger fails.
            _questManager.TriggerDailyQuestLight(CompleteTrigger)
                .Finally(() => Collect(quest));
            return;
        }

        var rewards = map.Where(entry => entry.Key != BlankReputationItem)
            .Select(entry => new RewardData { Id = entry.Key, Count = entry.Value, Stats = new RewardData.Analytics { Source = "Quest" } })
            .ToList();
        RewardPopUp.ShowContent(_uiManager, content => content.SetData(rewards, null, false), () => _questManager.TriggerDailyQuestLight(CompleteTrigger).Finally(() => Collect(quest)))
            .Catch(_gameLogger.NetLogException);
    }

    protected override void Awake() => collectButton?.OnClick.AddListener(HandleCollect);

    protected override void OnEnable()
    {
        if (buttonTxt is not null)
        {
            buttonTxt.Text = RewardTexts.Term(_localization, buttonTerm);
        }
    }

    protected override void OnDestroy() => collectButton?.OnClick.RemoveListener(HandleCollect);

    // The trigger goes first so the server counts the agency daily before it is collected.
    private void Collect(DailyQuestListResponse.DailyQuest quest) =>
        _questManager.CollectDailyQuest(quest.id ?? string.Empty).Finally(() =>
        {
            // Only the flag is reset; the button stays disabled until SetData runs again.
            _collectingQuest = false;
            var id = quest.id ?? string.Empty;
            _pluginsManager.LogAmplitudeEvent(CompleteEvent, new Dictionary<string, object?> { ["id"] = id });
            _callback?.Invoke(id);
            _eventManager.HandleQuestLightTrigger();
        });

    /// <summary>
    /// The button and its disabled image are switched in opposite directions, so both must change
    /// together.
    /// </summary>
    private void SetCollectable(bool collectable)
    {
        if (collectButton is not null)
        {
            collectButton.Interactable = collectable;
        }

        collectButtonDisabled?.GameObject.SetActive(!collectable);
    }

    /// <summary>Makes an injected copy of the template handed to each call.</summary>
    public class Factory : TemplateFactory<UIAgencyDailyItem>
    {
    }
}
