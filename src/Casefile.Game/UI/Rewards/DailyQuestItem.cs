/*
 * Draws a daily quest looked up by id in QuestManager.DailyQuests each time, so the row keeps no
 * copy of the record. UpdateView redraws everything on binding, on enabling, on a language change
 * and on OnDailyQuestListUpdated, and UpdateBtnState picks the button and its text from the
 * quest's state. The second tick polls ad availability and runs the row's one countdown, whose end
 * asks QuestManager for a new list. Collecting and watching both end in a request through a
 * manager, and the row then relies on the refreshed list to show the outcome.
 */
using Casefile.Game.Net.Wire;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Rewards;

/// <summary>
/// One row of the daily list: its reward, the steps left and a button that follows the quest's
/// state: a countdown before it starts, collect when ready, and on the rewarded-ad quest a watch
/// button with its own cool-down between ads.
/// </summary>
public sealed class DailyQuestItem : Behaviour
{
    public const string collectBtnTxtTerm = QuestItem.collectBtnTxtTerm;
    public const string collectBtnTxtTermComplete = QuestItem.collectBtnTxtTermComplete;
    public const string watchBtnTxtTerm = "ui/widget/daily_quest_item/watch_btn";
    public const string availableTxtTerm = "ui/widget/daily_quest_item/available_txt";
    public const string WatchAdTaskType = "watch_ad";

#pragma warning disable SA1401 // the template's fields
    public Button? collectBtn;
    public Label? collectBtnTxt;
    public Button? watchBtn;
    public Label? watchBtnTxt;
    public CurrencyItem? rewardItem;
    public Label? nameTxt;
    public Label? availableTxt;
    public GameObject? separator;
    public bool autoCollect;
#pragma warning restore SA1401

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private QuestManager _questManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private BankManager _bankManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

#pragma warning disable SA1401, IDE1006 // the cover is found by the template
    public RewardCurrencyCover? _cover;
#pragma warning restore SA1401, IDE1006

    [NotCloned]
    private string _questId = string.Empty;

    /// <summary>
    /// At most one runs per row: starting another replaces it, whichever label it was on.
    /// </summary>
    [NotCloned]
    private Countdown? _countdown;

    /// <summary>
    /// Set from the press until the collect request has ended, the reward animation included, so
    /// that a quest is not collected twice.
    /// </summary>
    [NotCloned]
    private bool _collectingQuest;

    /// <summary>
    /// False during the cool-down and from a press on watch until the ad fails or a refreshed list
    /// allows the next one.
    /// </summary>
    [NotCloned]
    private bool _watchAvailableByState = true;

    /// <summary>
    /// Taken as true until the first second tick asks PluginsManager.
    /// </summary>
    [NotCloned]
    private bool _watchAvailableByAds = true;

    /// <summary>
    /// The availability last written to the watch button; null before the first write, so that the
    /// first one goes through whatever its value.
    /// </summary>
    [NotCloned]
    private bool? _watchShown;

    /// <summary>
    /// The base reward as last drawn by ShowReward; a VIP reward drawn over it is not stored here.
    /// </summary>
    [NotCloned]
    private string _rewardCurrencyId = string.Empty;

    [NotCloned]
    private int _rewardCount;

    /// <summary>
    /// Copy of the reward taken when watch is pressed, since a list update during the ad may move
    /// _rewardCurrencyId and _rewardCount on to the next entry.
    /// </summary>
    [NotCloned]
    private string _lastRewardId = string.Empty;

    [NotCloned]
    private int _lastRewardCount;

    [NotCloned]
    private bool _subscribed;

    public string QuestId => _questId;

    /// <summary>The row's record; none before binding or once the quest left the table.</summary>
    public DailyQuestListResponse.DailyQuest? Data =>
        !string.IsNullOrEmpty(_questId) && _questManager.DailyQuests.TryGetValue(_questId, out var quest) ? quest : null;

    /// <summary>Units done over all steps (on the rewarded-ad quest, the ads watched today).</summary>
    public int CurrentStep => Data is { } data && FirstTask(data) is { } task ? task.progress + (task.total * (data.current - 1)) : 0;

    /// <summary><see cref="CurrentStep"/> within the daily-ad list.</summary>
    public int CurrentAdStep => Math.Clamp(CurrentStep, 0, Math.Max(0, (DailyAds?.Length ?? 0) - 1));

    /// <summary>The daily-ad entry of the current step; none when the configuration has no list.</summary>
    public BankRewardData? CurrentAdReward => DailyAds is { Length: > 0 } ads ? ads[CurrentAdStep] : null;

    public bool WatchAvailableByState
    {
        get => _watchAvailableByState;
        set
        {
            _watchAvailableByState = value;
            UpdateWatchButton();
        }
    }

    public bool WatchAvailableByAds
    {
        get => _watchAvailableByAds;
        set
        {
            _watchAvailableByAds = value;
            UpdateWatchButton();
        }
    }

    /// <summary>
    /// All three must hold: no cool-down or running ad, an ad loaded, and a step still below the
    /// current entry's count. A missing quest or ad list fails the last one.
    /// </summary>
    public bool WatchAvailable => _watchAvailableByState && _watchAvailableByAds && WatchAvailableByCount;

    /// <summary>Seconds until the next ad may be watched; 0 when the server has no time or the list is missing.</summary>
    public double GetRemainWatchTime =>
        Data is { } data && FirstTask(data) is { sinceUpdated: >= 0 } task && CurrentAdReward is { } reward ? reward.DelayInSeconds - task.sinceUpdated : 0;

    /// <summary>Whether an idle or watch countdown runs on one of the row's labels.</summary>
    public bool IsCountingDown => _countdown is not null;

    public bool IsCollecting => _collectingQuest;

    private bool WatchAvailableByCount => Data is not null && CurrentAdReward is { } reward && CurrentStep < reward.Count;

    private BankRewardData[]? DailyAds => _configManager.MainConfigData?.Ads?.DailyAds;

    /// <summary>
    /// A null id becomes the empty one, for which Data is none; the row then keeps what it last
    /// drew.
    /// </summary>
    public void SetData(string questId)
    {
        _questId = questId ?? string.Empty;
        UpdateView();
    }

    public void HideSeparator() => separator?.SetActive(false);

    public void UpdateView()
    {
        if (Data is not { } data)
        {
            return;
        }

        // The reward is skipped on a hidden row. OnEnable runs UpdateView again, which is when a
        // row bound while hidden gets its icon.
        if (GameObject.ActiveInHierarchy)
        {
            ShowReward(data);
        }

        var task = FirstTask(data);
        // The ad quest counts the ads left in its first task, in nameTxt: 5 in total with 2
        // watched shows 3. Other quests count steps in availableTxt, the current one included:
        // step 1 of 3 shows 3, and step 3 shows 1.
        if (_questId == QuestManager.WatchAdsQuestId)
        {
            availableTxt?.GameObject.SetActive(false);
            SetCount(nameTxt, (task?.total ?? 0) - (task?.progress ?? 0));
        }
        else
        {
            nameTxt?.GameObject.SetActive(false);
            SetCount(availableTxt, data.total - data.current + 1);
        }

        UpdateBtnState();
    }

    protected override void Awake()
    {
        // These last until OnDestroy, so a disabled row still counts down and follows list
        // updates. Only the language listener comes and goes with enabling.
        _eventManager.OnSecondTick.Subscribe(_on_second_tick, _subscriptions);
        _eventManager.OnDailyQuestListUpdated.Subscribe(UpdateView, _subscriptions);
        collectBtn?.OnClick.AddListener(_on_collect);
        watchBtn?.OnClick.AddListener(_on_watch);
        _subscribed = true;
        _watchAvailableByState = true;
        _watchAvailableByAds = true;
        UpdateWatchButton();
    }

    protected override void OnEnable()
    {
        if (_localization is not null)
        {
            _localization.LanguageChanged += UpdateView;
        }

        // Before binding there is nothing to draw; SetData does the first drawing then.
        if (Data is not null)
        {
            UpdateView();
        }
    }

    protected override void OnDisable()
    {
        if (_localization is not null)
        {
            _localization.LanguageChanged -= UpdateView;
        }
    }

    protected override void OnDestroy()
    {
        // Without a completed Awake there is nothing to take down.
        if (!_subscribed)
        {
            return;
        }

        _subscribed = false;
        _subscriptions.Release();
        collectBtn?.OnClick.RemoveListener(_on_collect);
        watchBtn?.OnClick.RemoveListener(_on_watch);
    }

    private static DailyQuestListResponse.DailyTask? FirstTask(DailyQuestListResponse.DailyQuest quest) => quest.tasks is { Count: > 0 } tasks ? tasks[0] : null;

    private void ShowReward(DailyQuestListResponse.DailyQuest data)
    {
        if (data.reward is { Count: > 0 } reward)
        {
            // Only the first entry is drawn; with two or more the cover gets null instead of a
            // single currency.
            var (id, count) = reward.First();
            (_rewardCurrencyId, _rewardCount) = (id, count);
            rewardItem?.SetData(_assetManager.GetMainUiSprite(id), string.Format(CultureInfo.InvariantCulture, "x{0}", count));
            _cover?.SetData(reward.Count >= 2 ? null : id);
        }
        else if (CurrentAdReward is { } ad)
        {
            // A quest without its own reward gives the current daily-ad entry, shown as plain digits.
            (_rewardCurrencyId, _rewardCount) = (ad.Id ?? string.Empty, ad.Count);
            rewardItem?.SetData(_assetManager.GetMainUiSprite(ad.Id ?? string.Empty), ad.Count.ToString(CultureInfo.InvariantCulture));
            _cover?.SetData(ad.Id);
        }

        rewardItem?.SetImageFlip(false);
        // Comes last so that it wins over the reward drawn above. It changes the picture and the
        // count only, not the stored reward that _on_watch copies.
        if (_bankManager.IsVipPlayer && data.vipReward is { Count: > 0 } vip)
        {
            var (id, count) = vip.First();
            rewardItem?.SetData(_assetManager.GetMainUiSprite(id), string.Format(CultureInfo.InvariantCulture, "x{0}", count));
        }
    }

    private void SetCount(Label? label, int count)
    {
        if (label is null)
        {
            return;
        }

        label.GameObject.SetActive(true);
        // The translated text carries the place of the number, under the key COUNT.
        label.Text = StringUtils.Replace(Term(availableTxtTerm), new Dictionary<string, string?> { ["COUNT"] = count.ToString(CultureInfo.InvariantCulture) });
    }

    private void UpdateBtnState()
    {
        if (Data is not { } data)
        {
            return;
        }

        // Start from the usual layout, collect shown and watch hidden; the cases below change it
        // where they need to. A state with no case keeps this layout and the former text.
        watchBtn?.GameObject.SetActive(false);
        collectBtn?.GameObject.SetActive(true);
        switch (data.state)
        {
            case QuestManager.StateIdle when data.tillStart > 0:
                SetCollectPressable(false);
                StartCountdown(data.tillStart, collectBtnTxt);
                break;
            case QuestManager.StateIdle:
                // Nothing to wait for: a countdown of zero would refresh the list every second.
                SetCollectPressable(false);
                StopCountdown();
                SetText(collectBtnTxt, collectBtnTxtTerm);
                break;
            // Has to stand before the plain in-progress case, which would otherwise take the ad
            // quest too.
            case QuestManager.StateInProgress when FirstTask(data)?.type == WatchAdTaskType:
                // Shut first and opened again only if no wait is left. The field is set, not the
                // property, so the button is refreshed once, by the call at the end of the case.
                _watchAvailableByState = false;
                watchBtn?.GameObject.SetActive(true);
                collectBtn?.GameObject.SetActive(false);
                StopCountdown();
                // With a delay of 300 seconds and 120 since the last update, 180 remain and are
                // counted down on the watch button. A time the server does not know gives 0, so
                // the button opens.
                var remains = GetRemainWatchTime;
                if (remains <= 0)
                {
                    _watchAvailableByState = true;
                    SetText(watchBtnTxt, watchBtnTxtTerm);
                }
                else
                {
                    StartCountdown(remains, watchBtnTxt);
                }

                UpdateWatchButton();
                break;
            case QuestManager.StateInProgress:
                SetCollectPressable(false);
                SetText(collectBtnTxt, collectBtnTxtTerm);
                break;
            case QuestManager.StateReady:
                if (autoCollect)
                {
                    SetCollectPressable(false);
                    collectBtn?.GameObject.SetActive(false);
                    // Collects from within a redraw. Updates that arrive while the request runs
                    // come here again and are stopped by _collectingQuest.
                    _on_collect();
                }
                else
                {
                    SetCollectPressable(true);
                }

                SetText(collectBtnTxt, collectBtnTxtTerm);
                break;
            case QuestManager.StateCompleted:
                SetCollectPressable(false);
                if (autoCollect)
                {
                    // An auto-collecting row hides its collect button, so the watch button stands
                    // in to carry the completed text.
                    collectBtn?.GameObject.SetActive(false);
                    watchBtn?.GameObject.SetActive(true);
                    SetText(watchBtnTxt, collectBtnTxtTermComplete);
                }
                else
                {
                    SetText(collectBtnTxt, collectBtnTxtTermComplete);
                }

                break;
        }
    }

    private void SetCollectPressable(bool pressable)
    {
        if (collectBtn is not null)
        {
            collectBtn.Interactable = pressable;
        }
    }

    private void UpdateWatchButton()
    {
        var available = WatchAvailable;
        // Called every second, so the button is written only when the answer changes.
        if (_watchShown == available)
        {
            return;
        }

        _watchShown = available;
        if (watchBtn is not null)
        {
            watchBtn.Interactable = available;
        }
    }

    private void StartCountdown(double seconds, Label? label)
    {
        _countdown = new Countdown(seconds, label);
        // Written at once, or the label would keep its old text until the next tick.
        _countdown.Write();
    }

    private void StopCountdown() => _countdown = null;

    private void HandleTimerEnd()
    {
        // Dropped before anything else, so that the next tick does not end the same countdown
        // again and ask for another list.
        StopCountdown();
        // The countdown may have been on either label, so both get their plain text back. The
        // watch button itself opens only when the updated list brings UpdateView.
        SetText(watchBtnTxt, watchBtnTxtTerm);
        SetText(collectBtnTxt, collectBtnTxtTerm);
        _questManager.UpdateDailyQuestList();
    }

    private void _on_second_tick(float delta)
    {
        _watchAvailableByAds = _pluginsManager.IsAdAvailable(Enums.AdType.DailyAd);
        UpdateWatchButton();
        if (_countdown is { } countdown && countdown.Advance(delta))
        {
            HandleTimerEnd();
        }
    }

    private void _on_collect()
    {
        // The state is read anew at the press, as the list may have changed since the button was
        // drawn.
        if (Data is not { state: QuestManager.StateReady } data || _collectingQuest)
        {
            return;
        }

        // Set before the animation, because the request goes out only from the animation's
        // callback.
        _collectingQuest = true;
        SetCollectPressable(false);
        // A VIP player's icon follows the VIP reward. If the chosen map is empty there is nothing
        // to fly, and the quest is collected without animation.
        var map = _bankManager.IsVipPlayer && data.vipReward is not null ? data.vipReward : data.reward;
        var rewardId = map is { Count: > 0 } ? map.Keys.First() : null;
        // Taken now, so a row bound to another quest during the animation still collects the one
        // that was pressed.
        var id = data.id ?? string.Empty;
        if (rewardId is not null && rewardItem?.IconTransform is RectTransform from)
        {
            _uiManager.DoRewardAnimation(() => Collect(id), from, rewardId);
        }
        else
        {
            Collect(id);
        }
    }

    /// <summary>
    /// Finally lifts the lock after a failure as well, so the player can try again.
    /// </summary>
    private void Collect(string id) => _questManager.CollectDailyQuest(id).Finally(() => _collectingQuest = false);

    private void _on_watch()
    {
        // Locked before the ad so that the counters do not jump ahead of the pop-up; CloseCallback
        // or a failed ad unlocks them.
        LockCounters(true);
        (_lastRewardId, _lastRewardCount) = (_rewardCurrencyId, _rewardCount);
        // Bars a second press while the ad is on. A failure lifts it directly; after a watched ad
        // UpdateBtnState works it out again from the refreshed list.
        _watchAvailableByState = false;
        UpdateWatchButton();
        if (_pluginsManager is null)
        {
            _on_video_failed_or_skipped();
            return;
        }

        _pluginsManager.ShowAd("WatchAd", Enums.AdType.DailyAd, _on_video_offer_watched, _on_video_failed_or_skipped, null, CurrentAdStep, 0, 0, 0);
    }

    private void _on_video_offer_watched()
    {
        var parameters = _pluginsManager!.GetServerParamsForRewardedAd(Enums.AdType.DailyAd, CurrentAdStep, 0, 0, 0);
        // The pop-up waits for the server's answer; a failed check is only logged and shows no
        // reward.
        _networkManager.AppRewardedAdCheckRequest(parameters)
            .Then(() =>
            {
                _eventManager.HandleAdQuestTrigger();
                if (_lastRewardCount > 0 && !string.IsNullOrEmpty(_lastRewardId))
                {
                    _analyticManager.LogEvent_CurrencyGain(_rewardCurrencyId, _rewardCount, _questId, "DailyAd");
                    RewardPopUp.ShowContent(_uiManager, content => content.SetData(new RewardData { Id = _lastRewardId, Count = _lastRewardCount }, false), CloseCallback)
                        .Catch(_gameLogger.NetLogException);
                }
            })
            .Catch(_gameLogger.NetLogException);
    }

    private void CloseCallback()
    {
        LockCounters(false);
        // Brings the new progress and cool-down, from which UpdateView sets the watch button
        // again.
        _questManager.UpdateAllQuestLists();
    }

    private void _on_video_failed_or_skipped()
    {
        LockCounters(false);
        // No ad was counted, so no new cool-down applies and the button may open at once, if the
        // other two conditions hold.
        _watchAvailableByState = true;
        UpdateWatchButton();
    }

    // The pop-up's counters keep their old values until its fly-in moves them.
    private void LockCounters(bool locked) =>
        _uiManager.LoadWindow(Enums.UIBaseType.RewardPopUpWindow)
            .Then(window => (window as RewardPopUp)?.SetCountersLocked(locked))
            .Catch(_gameLogger.NetLogException);

    private void SetText(Label? label, string term)
    {
        if (label is not null)
        {
            label.Text = Term(term);
        }
    }

    private string Term(string term) => RewardTexts.Term(_localization, term);

    /// <summary>A countdown on a label, advanced by the row's second ticks.</summary>
    private sealed class Countdown(double seconds, Label? label)
    {
        private double _remaining = seconds;

        /// <summary>Advances and writes; true once the countdown has reached zero.</summary>
        public bool Advance(double delta)
        {
            // Uses the tick's real length, so a late tick does not slow the countdown. Stepping
            // past zero also ends it: 0.5 left and a delta of 1 gives -0.5, and Advance returns
            // true.
            _remaining -= delta;
            Write();
            return _remaining <= 0;
        }

        public void Write()
        {
            if (label is not null)
            {
                label.Text = RewardTexts.Countdown(_remaining);
            }
        }
    }
}
