/*
 * Runs the daily loop of watching ads and opening the safe from the quest data the server sends.
 * List updates arrive at UpdateView, where UpdateBtnState turns the quest's state into a button
 * text, an availability flag and, if there is a wait, a countdown. The second tick runs that
 * countdown and asks for a new list when it ends. A tap goes through OnWatchBtn either to an ad,
 * its server check and a reward pop-up, or to the collection of the open safe. The window stays
 * subscribed while hidden, so its handlers must also work when it is inactive. The nested Template
 * builds the widgets that these methods fill.
 */
using Casefile.Game.Net.Wire;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Promises;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.WatchAds;

/// <summary>
/// The daily ads safe: one rewarded ad at a time with a wait between views, each view paying the
/// next entry of the daily-ad list and lighting a mark; when the server calls the day's views done
/// the safe opens and its reward is collected. Its countdowns also feed the bottom bar's buttons.
/// </summary>
public sealed class WatchAdsWindow : UIBase
{
    public const string Placement = "WatchAd";
    /// <summary>
    /// Logged after the server has accepted the collection, not when the button is tapped.
    /// </summary>
    public const string CollectEvent = "DAILY_QUEST_COMPLETE";
    public const float ShowSeconds = 0.5f;
    public const float HideSeconds = 0.2f;

#pragma warning disable SA1401 // the window's widgets, filled by its template
    public GameObject? safeLock;
    public GameObject? safeOpen;
    public Button? closeButton;
    public Button? watchButton;
    public GameObject? outfitCurrencyItem;
    /// <summary>
    /// Order matters: the mark at index i lights once progress exceeds i.
    /// </summary>
    public List<ProgressItem> progressItems = new();
    /// <summary>
    /// The first cell doubles as the display of the next view's reward; the open safe fills them
    /// from the start of the list.
    /// </summary>
    public List<CurrencyItem> currencyItems = new();
    public Label? headerTxt;
    public Label? descTxt;
    public Label? dropDescTxt;
    public Label? watchTxt;
    public CanvasGroup? container;
    public string headerTerm = "ui/windows/watch_ads_window/safe_header";
    public string descTerm = "ui/windows/watch_ads_window/safe_main_description";
    public string dropDescTerm = "ui/windows/watch_ads_window/drop_description";
    public string safeDescTerm = "ui/windows/watch_ads_window/safe_description";
    public string watchTerm = "ui/windows/watch_ads_window/watch_button";
    public string safeTerm = "ui/windows/watch_ads_window/safe_button";
#pragma warning restore SA1401

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private QuestManager _questManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// Currency rewards of the open safe. Refilled by UpdateView while the window is active and the
    /// quest is ready, so it can still hold an older list at other times.
    /// </summary>
    [NotCloned]
    private readonly List<RewardData> _rewardData = new();

    /// <summary>
    /// Seconds left, lowered by each tick's delta. It may end a little below zero, which Clock
    /// shows as zero.
    /// </summary>
    [NotCloned]
    private double _countdown;

    [NotCloned]
    private bool _counting;

    /// <summary>
    /// Chooses whether the countdown text goes to IdleTimer or WatchTimer; it has meaning only
    /// while _counting is set.
    /// </summary>
    [NotCloned]
    private bool _countingIdle;

    /// <summary>
    /// The server's half of availability: the quest's state and the wait between views allow a
    /// view.
    /// </summary>
    [NotCloned]
    private bool _watchAvailableByState;

    /// <summary>
    /// The ad side's half: an ad is loaded. The second tick refreshes it.
    /// </summary>
    [NotCloned]
    private bool _watchAvailableByAds = true;

    [NotCloned]
    private bool _subscribed;

    /// <summary>
    /// The next view's reward as last drawn by UpdateView; empty when there is no ad entry.
    /// </summary>
    [NotCloned]
    private string _rewardCurrencyId = string.Empty;

    [NotCloned]
    private int _rewardCount;

    /// <summary>
    /// The reward fixed when the ad starts. A list update during the ad may move _rewardCurrencyId
    /// to the following entry, but the pop-up must show the one just earned.
    /// </summary>
    [NotCloned]
    private string _lastRewardId = string.Empty;

    [NotCloned]
    private int _lastRewardCount;

    /// <summary>The last idle countdown text, read by the bottom bar's buttons.</summary>
    public string IdleTimer { get; private set; } = string.Empty;

    /// <summary>The last watch countdown text, read by the bottom bar's buttons.</summary>
    public string WatchTimer { get; private set; } = string.Empty;

    /// <summary>Whether a collect of the safe is under way: the watch button does nothing meanwhile.</summary>
    public bool IsCollecting { get; private set; }

    /// <summary>Whether the quest says the safe is open and waits to be collected.</summary>
    public bool ReadyToCollect { get; private set; }

    /// <summary>Whether an ad or its check is under way.</summary>
    public bool IsWatching { get; private set; }

    public bool IsCountingDown => _counting;

    /// <summary>The rewards the open safe pays, as shown.</summary>
    public IReadOnlyList<RewardData> SafeRewards => _rewardData;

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
    /// A view needs the state, a loaded ad and no ad already under way. A ready safe skips all
    /// three, so it can be collected with no ad loaded.
    /// </summary>
    public bool WatchAvailable => (_watchAvailableByState && _watchAvailableByAds && !IsWatching) || Quest?.state == WatchAdsRules.StateReady;

    /// <summary>
    /// Looked up anew on each read, so two reads may differ after a list update; methods that use
    /// several of its values take a local first.
    /// </summary>
    public DailyQuestListResponse.DailyQuest? Quest =>
        _questManager.DailyQuests.TryGetValue(QuestManager.WatchAdsQuestId, out var quest) ? quest : null;

    private BankRewardData[]? DailyAds => _configManager.MainConfigData?.Ads?.DailyAds;

    /// <summary>
    /// With 2 views done in cycle 1 of a 5-view task the step is 2 + 5 * 0 = 2. It is then held
    /// within the list, and is 0 when there is no list.
    /// </summary>
    private int CurrentAdStep => WatchAdsRules.AdStep(WatchAdsRules.CurrentStep(Quest), DailyAds?.Length ?? 0);

    protected override Button? BackButton => closeButton;

    /// <summary>Seconds until the next view may start.</summary>
    public long GetRemainWatchTime() => WatchAdsRules.RemainingWatchTime(Quest, DailyAds);

    /// <summary>Subscribes for the window's whole life, shown or not: the bottom buttons read its countdowns.</summary>
    public override void Initialize()
    {
        base.Initialize();
        if (_subscribed)
        {
            return;
        }

        _subscribed = true;
        _eventManager.OnSecondTick += _on_second_tick;
        _eventManager.OnDailyQuestListUpdated += UpdateView;
        closeButton?.OnClick.AddListener(OnClose);
        watchButton?.OnClick.AddListener(OnWatchBtn);
        // The fields are set directly, as the properties would each refresh the button; one
        // refresh follows.
        _watchAvailableByState = true;
        _watchAvailableByAds = true;
        UpdateWatchButton();
    }

    /// <summary>
    /// Puts the window back to a shut safe with no marks or rewards, so nothing from an earlier
    /// showing remains while the list is requested. It also drops a collecting lock left from
    /// before.
    /// </summary>
    public override void SetData(object? data)
    {
        IsCollecting = false;
        ReadyToCollect = false;
        safeLock?.SetActive(true);
        safeOpen?.SetActive(false);
        foreach (var item in progressItems)
        {
            item.pass?.SetActive(false);
            item.complete?.SetActive(false);
        }

        outfitCurrencyItem?.SetActive(false);
        foreach (var item in currencyItems)
        {
            item.GameObject.SetActive(false);
        }

        SetText(headerTxt, headerTerm);
        SetText(descTxt, descTerm);
        SetText(dropDescTxt, dropDescTerm);
        SetText(watchTxt, watchTerm);
        _questManager.UpdateDailyQuestList().Catch(_gameLogger.NetLogException);
    }

    public void OnClose() => _uiManager.Hide(Enums.UIBaseType.WatchAdsWindow).Catch(_gameLogger.NetLogException);

    public void UpdateWatchButton()
    {
        // Writes only on a change, as the second tick calls this even when nothing has moved.
        if (watchButton is not null && watchButton.Interactable != WatchAvailable)
        {
            watchButton.Interactable = WatchAvailable;
        }
    }

    /// <summary>Shows the quest the server sent: the safe, the marks, the reward and the button by the quest's state.</summary>
    public void UpdateView()
    {
        // Without the quest, what was last drawn stays.
        if (Quest is not { } quest)
        {
            return;
        }

        ReadyToCollect = quest.state == WatchAdsRules.StateReady;
        if (watchButton is not null)
        {
            // Held off while the state is worked out; UpdateBtnState ends by setting the button to
            // WatchAvailable.
            watchButton.Interactable = false;
        }

        safeLock?.SetActive(!ReadyToCollect);
        safeOpen?.SetActive(ReadyToCollect);
        SetText(dropDescTxt, ReadyToCollect ? safeDescTerm : dropDescTerm);
        // Must come before the check for an inactive window, because the bottom bar needs the
        // countdown while this window is hidden.
        UpdateBtnState(quest);
        // Marks and rewards are drawn on an active window only. DoShowAnimation activates it and
        // calls this method again, so nothing is lost.
        if (!GameObject.ActiveInHierarchy)
        {
            return;
        }

        // An earlier draw may have filled more cells than this one will, so all are hidden first.
        foreach (var item in currencyItems)
        {
            item.GameObject.SetActive(false);
        }

        if (!ReadyToCollect)
        {
            var progress = WatchAdsRules.FirstTask(quest)?.progress ?? 0;
            for (var i = 0; i < progressItems.Count; i++)
            {
                // Counts this cycle's views only: a progress of 2 lights the marks at 0 and 1.
                progressItems[i].pass?.SetActive(i < progress);
                progressItems[i].complete?.SetActive(false);
            }

            // Kept for OnWatch to copy. Without an ad entry they become an empty id and 0, which
            // later makes OnWatched skip the pop-up.
            var reward = WatchAdsRules.AdReward(quest, DailyAds);
            (_rewardCurrencyId, _rewardCount) = (reward?.Id ?? string.Empty, reward?.Count ?? 0);
            if (reward is not null && currencyItems.Count > 0)
            {
                ShowCurrency(currencyItems[0], _rewardCurrencyId, _rewardCount);
            }

            return;
        }

        foreach (var item in progressItems)
        {
            item.complete?.SetActive(true);
        }

        // UpdateView can run many times for the same ready quest, and without this the rewards
        // would pile up.
        _rewardData.Clear();
        var outfit = false;
        foreach (var (id, count) in quest.reward ?? new Dictionary<string, int>())
        {
            if (WatchAdsRules.CurrencyRewardIds.Contains(id))
            {
                _rewardData.Add(new RewardData { Id = id, Count = count });
            }
            else
            {
                // An outfit item lights its own icon and stays out of _rewardData, so the reward
                // pop-up does not list it.
                outfit = true;
            }
        }

        outfitCurrencyItem?.SetActive(outfit);
        // The shorter list sets the limit: two rewards fill two of three cells, and rewards beyond
        // the cells stay in _rewardData for the pop-up.
        for (var i = 0; i < Math.Min(currencyItems.Count, _rewardData.Count); i++)
        {
            ShowCurrency(currencyItems[i], _rewardData[i].Id ?? string.Empty, _rewardData[i].Count);
        }
    }

    public void OnWatchBtn()
    {
        if (Quest is null || IsCollecting)
        {
            return;
        }

        // Uses the state of the last UpdateView; OnCollectDaily checks the quest itself again.
        if (ReadyToCollect)
        {
            OnCollectDaily();
        }
        else
        {
            OnWatch();
        }
    }

    /// <summary>The second tick: whether an ad is loaded, and the running countdown.</summary>
    public void _on_second_tick(float delta)
    {
        // Runs even with no countdown, so the button comes alive within about a second of an ad
        // being loaded.
        WatchAvailableByAds = _pluginsManager.IsAdAvailable(Enums.AdType.DailyAd);
        if (!_counting)
        {
            return;
        }

        _countdown -= delta;
        // Written before the end is tested, so the text reaches 00:00:00 before HandleTimerEnd
        // replaces it.
        WriteCountdown();
        if (_countdown <= 0)
        {
            HandleTimerEnd();
        }
    }

    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        // The object must be active first, or UpdateView would stop before drawing the marks and
        // rewards.
        UpdateView();
        if (container is null)
        {
            yield break;
        }

        // Stops a hide fade that may still be running, which would pull the alpha the other way.
        _tweens.Kill(container);
        container.Alpha = 0f;
        container.GameObject.SetActive(true);
        _tweens.Fade(container, 1f, ShowSeconds).SetTarget(container);
        yield return new WaitForSeconds(ShowSeconds);
    }

    protected override IEnumerator DoHideAnimation()
    {
        if (container is not null)
        {
            _tweens.Kill(container);
            _tweens.Fade(container, 0f, HideSeconds).SetTarget(container);
            yield return new WaitForSeconds(HideSeconds);
            // Waits for the fade to end, since switching off earlier would cut it short.
            // DoShowAnimation switches the container on again.
            container.GameObject.SetActive(false);
        }

        GameObject.SetActive(false);
    }

    /// <summary>
    /// Writes the availability field rather than its property, so the button is refreshed once, at
    /// the end. A state that matches no case leaves the countdown and the flag as they were.
    /// </summary>
    private void UpdateBtnState(DailyQuestListResponse.DailyQuest quest)
    {
        switch (quest.state)
        {
            case WatchAdsRules.StateIdle:
                _watchAvailableByState = false;
                StartCountdown(quest.tillStart, idle: true);
                BottomButtons();
                break;
            case WatchAdsRules.StateInProgress:
                // Off by default; the branch with no wait left turns it back on.
                _watchAvailableByState = false;
                // Ends a countdown from an earlier state, which would otherwise keep overwriting
                // the button's text when no new one starts.
                StopCountdown();
                // The entry's delay minus the time since the last view: a delay of 600 with 200
                // passed leaves 400. A task that never moved gives 0, so its first view may start
                // at once.
                var remains = GetRemainWatchTime();
                if (remains <= 0)
                {
                    _watchAvailableByState = true;
                    SetText(watchTxt, watchTerm);
                }
                else
                {
                    StartCountdown(remains, idle: false);
                    // Called after the countdown has started, because that writes the text the bar
                    // reads.
                    BottomButtons();
                }

                break;
            case WatchAdsRules.StateReady:
                StopCountdown();
                _watchAvailableByState = true;
                SetText(watchTxt, safeTerm);
                break;
            case WatchAdsRules.StateCompleted:
                StopCountdown();
                _watchAvailableByState = false;
                // The quest can complete while the window is hidden, and then there is nothing to
                // close.
                if (IsOpened())
                {
                    OnClose();
                }

                break;
        }

        UpdateWatchButton();
    }

    // The bottom bar shows the countdown this window runs.
    private void BottomButtons() => (_uiManager.GetWindow(Enums.UIBaseType.BotPanel) as BotPanel)?.UpdateRewardBtnState();

    private void StartCountdown(double seconds, bool idle)
    {
        // An idle quest with nothing to wait for would otherwise refresh the list every second.
        if (seconds <= 0)
        {
            // Also ends a countdown already running, so its old value does not carry on.
            StopCountdown();
            return;
        }

        _counting = true;
        _countingIdle = idle;
        _countdown = seconds;
        // Shows the time at once instead of leaving the old text until the next tick.
        WriteCountdown();
    }

    /// <summary>
    /// The last timer texts stay readable, so IsCountingDown tells whether they are still moving.
    /// </summary>
    private void StopCountdown() => _counting = false;

    private void WriteCountdown()
    {
        // 3725 seconds give 01:02:05. Part seconds round up, so 0.4 still shows 00:00:01.
        var text = WatchAdsRules.Clock(_countdown);
        if (_countingIdle)
        {
            IdleTimer = text;
        }
        else
        {
            WatchTimer = text;
        }

        if (watchTxt is not null)
        {
            watchTxt.Text = text;
        }
    }

    private void HandleTimerEnd()
    {
        // Stopped before the request, so later ticks do not send another while this one is
        // pending.
        StopCountdown();
        SetText(watchTxt, ReadyToCollect ? safeTerm : watchTerm);
        _questManager.UpdateDailyQuestList().Catch(_gameLogger.NetLogException);
    }

    private void OnWatch()
    {
        if (!WatchAvailable)
        {
            return;
        }

        // From here the counters stay locked until OnWatchFailed or CloseCallback runs, so a new
        // way out of the ad flow must reach one of them.
        SetCountersLocked(true);
        (_lastRewardId, _lastRewardCount) = (_rewardCurrencyId, _rewardCount);
        IsWatching = true;
        WatchAvailableByState = false;
        // Taken before the ad, since a list update may move the step while it plays, and the
        // server check must name the step the ad was shown for.
        var step = CurrentAdStep;
        _pluginsManager.ShowAd(Placement, Enums.AdType.DailyAd, () => OnMainThread(() => OnWatched(step)), () => OnMainThread(OnWatchFailed), null, step, 0, 0, 0);
    }

    private void OnWatched(int step)
    {
        // The parameters are built with the same ad type, step and zeros that ShowAd received.
        var check = RewardedAdSteps.Check(_networkManager, _pluginsManager.GetServerParamsForRewardedAd(Enums.AdType.DailyAd, step, 0, 0, 0));

        check.Then(() =>
            {
                // WatchAvailableByState stays false here, so the button waits for the refreshed
                // list to decide on the next view.
                IsWatching = false;
                _eventManager.HandleAdQuestTrigger();
                if (_lastRewardCount <= 0 || string.IsNullOrEmpty(_lastRewardId))
                {
                    // With no reward to show, the pop-up is skipped and its closing step runs
                    // directly, so the counters unlock and the list is refreshed.
                    CloseCallback();
                    return;
                }

                _analyticManager.LogEvent_CurrencyGain(_lastRewardId, _lastRewardCount, QuestManager.WatchAdsQuestId, "DailyAd");
                RewardPopUp.ShowContent(_uiManager, content => content.SetData(new RewardData { Id = _lastRewardId, Count = _lastRewardCount }, false), CloseCallback)
                    .Catch(error =>
                    {
                        _gameLogger.NetLogException(error);
                        // A pop-up that cannot open will not call back on closing, so the closing
                        // step is run from here.
                        CloseCallback();
                    });
            })
            .Catch(error =>
            {
                // A finally refused check pays nothing, but must not leave watching locked until tomorrow.
                _gameLogger.EngineLog.Warning("Daily ad not accepted: " + error.Message);
                OnWatchFailed();
                _questManager.UpdateDailyQuestList().Catch(_gameLogger.NetLogException);
            });
    }

    private void OnWatchFailed()
    {
        // Cleared before the property below is set: its setter refreshes the button, and
        // WatchAvailable is false while IsWatching holds.
        IsWatching = false;
        SetCountersLocked(false);
        // Lets the player try again without waiting for a new list, as the failed view did not
        // count.
        WatchAvailableByState = true;
    }

    private void CloseCallback()
    {
        // The counters are unlocked after the pop-up is closed, then the list brings the new
        // progress and wait.
        SetCountersLocked(false);
        _questManager.UpdateDailyQuestList().Catch(_gameLogger.NetLogException);
    }

    private void OnCollectDaily()
    {
        // Reads the quest again, because it may have changed since the view was drawn; the flag
        // stops a second collection.
        if (Quest is not { state: WatchAdsRules.StateReady } quest || IsCollecting)
        {
            return;
        }

        // Set before closing, so a tap during the hide animation does nothing. Collect clears it
        // when the request settles.
        IsCollecting = true;
        OnClose();
        var id = quest.id ?? QuestManager.WatchAdsQuestId;
        // Happens when the safe pays nothing but outfit items, or nothing at all: the collection
        // goes ahead without a pop-up.
        if (_rewardData.Count == 0)
        {
            Collect(id);
            return;
        }

        // A copy, because UpdateView clears and refills _rewardData while the pop-up may still be
        // using the list.
        var rewards = new List<RewardData>(_rewardData);
        var affection = rewards.Any(r => r.Id == "daily_affection_point");
        RewardPopUp.ShowContent(_uiManager, content => content.SetData(rewards, null, affection), () => Collect(id))
            .Catch(error =>
            {
                _gameLogger.NetLogException(error);
                // The server still holds the reward, so a pop-up that fails to open must not
                // prevent the collection.
                Collect(id);
            });
    }

    // Settles the collect either way: a refused one must not leave the button doing nothing.
    private void Collect(string id) =>
        _questManager.CollectDailyQuest(id)
            .Then(() => _pluginsManager.LogAmplitudeEvent(CollectEvent, new Dictionary<string, object?> { ["id"] = id }))
            .Catch(error => _gameLogger.EngineLog.Warning("Daily ads safe not collected: " + error.Message))
            .Finally(() => IsCollecting = false);

    private void SetCountersLocked(bool value) => RewardedAdSteps.SetCountersLocked(_uiManager, _gameLogger, value);

    private void ShowCurrency(CurrencyItem item, string id, int count)
    {
        // The reward id doubles as the sprite's name, and a count of 5 reads "+5".
        item.SetData(_assetManager.GetMainUiSprite(id), string.Format(CultureInfo.InvariantCulture, "+{0}", count));
        // Set on each call, since a cell that showed crystals may next show another currency and
        // must lose the flip.
        item.SetImageFlip(id == "crystal");
        item.GameObject.SetActive(true);
    }

    private void OnMainThread(Action work) => RewardedAdSteps.OnMainThread(_pluginsManager, work);

    private void SetText(Label? label, string term)
    {
        if (label is not null)
        {
            label.Text = LocalizationUtils.GetTranslation(_localization, term, "English");
        }
    }

    /// <summary>One of the safe's five marks: passed by a view, complete once the safe opens.</summary>
    [ClonedByValue]
    public sealed class ProgressItem
    {
#pragma warning disable SA1401 // template fields
        public GameObject? pass;
        public GameObject? complete;
#pragma warning restore SA1401
    }

    /// <summary>A paper card over a dimmed back: the header, the safe, its five marks, the reward and the one button.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.WatchAdsWindow;

        /// <summary>
        /// Creates the widgets and stores them in the window's fields. It binds no handlers and
        /// leaves the texts empty: Initialize adds the listeners, and SetData and UpdateView write
        /// the texts.
        /// </summary>
        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<WatchAdsWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 500, out var root);
            var box = Fill(root, "Container");
            window.container = Group(box, 0f);
            Paint(box, theme.Shadow);
            var card = At(box, "card", new Vector2(0.5f, 0.5f), new Vector2(860, 1180));
            Paint(card, theme.Paper, sprites.Card, ImageType.Sliced);
            var close = RewardedAdSteps.CloseCross(card, theme, sprites);
            window.closeButton = close;
            window.headerTxt = Line(At(card, "header", new Vector2(0.5f, 1f), new Vector2(640, 100), new Vector2(0, -80)), theme.HeaderSize, theme, FontStyle.Bold);
            var desc = Line(At(card, "description", new Vector2(0.5f, 1f), new Vector2(720, 170), new Vector2(0, -215)), theme.BodySize, theme, FontStyle.Normal);
            desc.Wrap = true;
            window.descTxt = desc;

            // The safe: shut with its lock, or open with the gift inside.
            var safe = At(card, "safe", new Vector2(0.5f, 1f), new Vector2(300, 300), new Vector2(0, -460));
            Paint(safe, theme.Slate, sprites.Card, ImageType.Sliced);
            window.safeLock = SafeFace(safe, "lock", theme.Steel, "icon_lock", sprites);
            window.safeOpen = SafeFace(safe, "open", theme.Gold, ShellIcons.BookReward, sprites);
            // Matches the shut safe that SetData restores; UpdateView keeps one face on and the
            // other off.
            window.safeOpen.SetActive(false);

            // The five marks under the safe.
            for (var i = 0; i < 5; i++)
            {
                // The offsets are -220, -110, 0, 110 and 220, which centres the row on the card.
                // Another number of marks needs another middle index than 2.
                var mark = At(card, "progress_" + i, new Vector2(0.5f, 1f), new Vector2(80, 80), new Vector2((i - 2) * 110, -680));
                Decor(mark, theme.Night, sprites.Circle);
                var pass = Decor(At(mark, "pass", new Vector2(0.5f), new Vector2(52, 52)), theme.Teal, sprites.Circle);
                pass.GameObject.SetActive(false);
                var complete = Decor(At(mark, "complete", new Vector2(0.5f), new Vector2(64, 64)), theme.Gold, sprites.Circle);
                var check = Decor(At(complete.RectTransform, "check", new Vector2(0.5f), new Vector2(44, 44)), Color.White);
                BundleIcon.Attach(check, "icon_check");
                complete.GameObject.SetActive(false);
                // Added from left to right, the order in which UpdateView lights them.
                window.progressItems.Add(new ProgressItem { pass = pass.GameObject, complete = complete.GameObject });
            }

            var drop = Line(At(card, "drop_description", new Vector2(0.5f, 1f), new Vector2(720, 70), new Vector2(0, -750)), theme.SecondarySize, theme, FontStyle.Normal);
            drop.Wrap = true;
            window.dropDescTxt = drop;

            // The reward of the next view, or the safe's rewards side by side.
            for (var i = 0; i < 3; i++)
            {
                // Offsets of -200, 0 and 200 centre three cells, with 1 as the middle index.
                var cell = At(card, "currency_" + i, new Vector2(0.5f, 1f), new Vector2(180, 110), new Vector2((i - 1) * 200, -880));
                var item = cell.GameObject.AddComponent<CurrencyItem>();
                var icon = At(cell, "icon", new Vector2(0.3f, 0.5f), new Vector2(80, 80));
                item.iconImg = Decor(icon, Color.White);
                item.iconImg.PreserveAspect = true;
                var count = At(cell, "count", new Vector2(0.75f, 0.5f), new Vector2(100, 60));
                item.countTxt = Text(count, string.Empty, theme.BodySize, theme.Ink, style: FontStyle.Bold);
                item.countTxt.Wrap = false;
                // Cells start hidden, and ShowCurrency turns on those that have a reward.
                cell.GameObject.SetActive(false);
                window.currencyItems.Add(item);
            }

            var outfit = At(card, "outfit_item", new Vector2(0.5f, 1f), new Vector2(90, 90), new Vector2(300, -880));
            Decor(outfit, theme.Violet, sprites.Circle);
            BundleIcon.Attach(Decor(At(outfit, "icon", new Vector2(0.5f), new Vector2(60, 60)), Color.White), ShellIcons.DressingRoom);
            outfit.GameObject.SetActive(false);
            // Kept apart from currencyItems because it stands for any number of outfit items and
            // shows no count.
            window.outfitCurrencyItem = outfit.GameObject;

            var (watch, watchLabel) = UiBuilder.Button(card, "watch", theme.Primary(sprites.Card), new Vector2(0.5f, 0f), new Vector2(420, 110), new Vector2(0, 110));
            watchLabel.Wrap = false;
            // The label holds a translated text or the countdown, so a long translation is cut
            // with an ellipsis on its one line.
            watchLabel.Overflow = TextOverflow.Ellipsis;
            window.watchButton = watch;
            window.watchTxt = watchLabel;
            return window;
        }

        /// <summary>
        /// Returns the face's own object, so switching it hides the disc and the icon together.
        /// </summary>
        private static GameObject SafeFace(RectTransform safe, string name, Color color, string icon, ShellSprites sprites)
        {
            var face = At(safe, name, new Vector2(0.5f), new Vector2(220, 220));
            Decor(face, color, sprites.Circle);
            var picture = Decor(At(face, "icon", new Vector2(0.5f), new Vector2(150, 150)), Color.White);
            picture.PreserveAspect = true;
            BundleIcon.Attach(picture, icon);
            return face.GameObject;
        }

        private static Label Line(RectTransform rt, float size, Theme theme, FontStyle style) =>
            Text(rt, string.Empty, size, theme.Ink, style: style, lineSpacing: theme.LineSpacing);
    }
}
