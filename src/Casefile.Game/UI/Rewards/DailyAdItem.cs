/*
 * Polls RewardManager to keep one ladder row current: SetData binds the row to a step, then
 * UpdateState works out the state on enabling and at each half-second tick, and SetState redraws
 * only on a change. Pressing a ready row starts a chain of callbacks: profile request, ad, server
 * check, reward pop-up, second profile request. _isProcessingAd stays set along that chain and
 * keeps the polling from starting the no-ad wait meanwhile. The wait itself is held in
 * RewardManager.NoAdTimerStartTime, not in the row. The bank step goes round these states and
 * takes its look straight from IsBankCrystalAdAvailable.
 */
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Rewards;

/// <summary>
/// One step of the daily rewarded-ad ladder (the last step leads to the bank): ready to watch,
/// waiting after no ad was available, locked until the earlier steps are done, or done.
/// </summary>
public sealed class DailyAdItem : Behaviour
{
    public const string collectBtnTxtWatchAdStateTerm = "ui/windows/reward_window/daily_ad_item/watch_ad_state";
    public const string collectBtnTxtLockedStateTerm = "ui/windows/reward_window/daily_ad_item/locked_state";
    public const string collectBtnTxtCollectedStateTerm = "ui/windows/reward_window/daily_ad_item/collected_state";
    public const string collectBtnTxtGetRewardStateTerm = "ui/windows/reward_window/daily_ad_item/get_reward_state";

    /// <summary>The step that sends the player to the bank.</summary>
    public const int BankStep = 4;

    public enum AdItemState
    {
        Ready = 0,
        Pending = 1,
        /// <summary>
        /// A step after the current one: despite the name it shows the locked text and cannot be
        /// pressed.
        /// </summary>
        InProgress = 2,
        Completed = 3,
        /// <summary>
        /// The starting value. UpdateState does not pick it, so the first state it does pick counts
        /// as a change and gets drawn.
        /// </summary>
        Idle = 4,
    }

#pragma warning disable SA1401 // the template's fields
    public Button? collectBtn;
    public Label? collectBtnTxt;
    public CurrencyItem? rewardItem;
    public GameObject? separator;
    public UIRewardPopUp? rewardPopUp;
    public Sprite? enabledButtonSprite;
    public Sprite? enabledButtonSpriteRed;
    public Sprite? disabledButtonSprite;
    public UIReward? uiReward;
    public CanvasGroup? loadingContainerCanvasGroup;
#pragma warning restore SA1401

    private readonly Subscriptions _whileEnabled = new();

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    // Optional: bound only where ad answers may arrive off the main thread; the local ad stand-in answers on it.
    [Inject(Optional = true)]
    private MainThreadDispatcher? _mainThread = null;

    [NotCloned]
    private AdItemState _state = AdItemState.Idle;

    /// <summary>
    /// Negative until SetData binds a step; UpdateState and _on_collect return at once while it is.
    /// </summary>
    [NotCloned]
    private int _id = -2;

    /// <summary>
    /// Set by a press on a ready row; cleared when the ad fails or when the profile request after
    /// the pop-up succeeds.
    /// </summary>
    [NotCloned]
    private bool _isProcessingAd;

    [NotCloned]
    private Color _disabledColor = Color.White;

    [NotCloned]
    private Color _enabledColor = Color.White;

    public AdItemState State => _state;

    public int Id => _id;

    public bool IsProcessingAd => _isProcessingAd;

    public bool IsAdAvailable => _pluginsManager.GetAvailableAd(Enums.AdType.DailyAd) is not null;

    private AdsData? Ads => _configManager.MainConfigData?.Ads;

    // The wait after no ad is the reward window's; a row outside it keeps its own reading of the state.
    private bool IsTimerExist => uiReward?.IsTimerExist ?? NoAdSeconds > 0;

    /// <summary>
    /// Outside the reward window, the target time less the seconds since the start: a start 20,000
    /// ms ago leaves the target less 20. It goes negative once the wait is over, so callers compare
    /// with zero or clamp.
    /// </summary>
    private double NoAdSeconds => uiReward?.CalculateNoAdSeconds ?? UIReward.NoAdTimerTargetTime - ((_rewardManager.NowUnixMilliseconds - _rewardManager.NoAdTimerStartTime) / 1000.0);

    /// <summary>
    /// The bank step is tested before the reward list, so an entry at that index in NewRewards is
    /// not used. Any other id outside the list leaves the reward item as it was but is still stored
    /// and drawn by UpdateState.
    /// </summary>
    public void SetData(int id)
    {
        _id = id;
        if (id == BankStep)
        {
            // A missing or empty bank list gives null, which clears the item to no sprite and no
            // text.
            var first = Ads?.CurrentBank is [var entry, ..] ? entry : null;
            rewardItem?.SetData(first is null ? null : _assetManager.GetMainUiSprite(first.Id ?? string.Empty), first is null ? string.Empty : string.Format(CultureInfo.InvariantCulture, "x{0}", first.Count));
        }
        else if (Ads?.NewRewards is { } rewards && id >= 0 && id < rewards.Length)
        {
            var entry = rewards[id];
            rewardItem?.SetData(_assetManager.GetMainUiSprite(entry.Id ?? string.Empty), string.Format(CultureInfo.InvariantCulture, "x{0}", entry.Count));
        }

        UpdateState();
    }

    public void HideSeparator() => separator?.SetActive(false);

    /// <summary>
    /// The early return does more than save work: UpdateState comes here every half second, and
    /// redrawing an unchanged Ready would make the button pressable again while its ad is still
    /// being processed.
    /// </summary>
    public void SetState(AdItemState state)
    {
        if (_state == state)
        {
            return;
        }

        _state = state;
        UpdateView();
    }

    public void UpdateState()
    {
        if (_id < 0)
        {
            return;
        }

        // _state is left alone here, so the button is written on each call and the tick's
        // countdown is not drawn over the bank text.
        if (_id == BankStep)
        {
            // The key ad is never offered in the bank.
            var available = _rewardManager.IsBankCrystalAdAvailable;
            SetText(available ? collectBtnTxtGetRewardStateTerm : collectBtnTxtCollectedStateTerm);
            SetPressable(available);
            SetEnabledButtonImage(available ? enabledButtonSpriteRed : disabledButtonSprite, available, available);
            return;
        }

        // The step after the last one done is the current one. With PendingAdIdx 1, next is 2:
        // steps 0 and 1 are Completed, 2 is Ready or Pending, and 3 is InProgress, that is,
        // locked.
        var next = _rewardManager.PendingAdIdx + 1;
        AdItemState state;
        if (_id < next)
        {
            state = AdItemState.Completed;
        }
        else if (_id > next)
        {
            state = AdItemState.InProgress;
        }
        else if (!IsTimerExist && !IsAdAvailable && !_isProcessingAd)
        {
            // Written once per wait: while the timer runs, later ticks take the last branch and
            // stay Pending. When it has run out, ads are looked for again, giving Ready or a new
            // wait. The _isProcessingAd test keeps an ad that is being shown from being taken for
            // a missing one.
            SetNoAdTimer();
            state = AdItemState.Pending;
        }
        else
        {
            state = IsTimerExist ? AdItemState.Pending : AdItemState.Ready;
        }

        SetState(state);
    }

    public void UpdateTimer()
    {
        if (collectBtnTxt is not null)
        {
            // Clamped because the wait may already be over. Minutes are the total, not the part
            // within the hour: 3725 seconds reads "62:05".
            var left = TimeSpan.FromSeconds(Math.Max(0, NoAdSeconds));
            collectBtnTxt.Text = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", (int)left.TotalMinutes, left.Seconds);
        }
    }

    protected override void Awake()
    {
        collectBtn?.OnClick.AddListener(_on_collect);
        // Keeps the button shut until a state has been worked out for it.
        SetPressable(false);
        _disabledColor = Color.TryParseHex("#4DB39E", out var parsed) ? parsed : Color.White;
        _enabledColor = new Color(1, 1, 1, 1);
    }

    protected override void OnEnable()
    {
        // Catches up at once with what changed while the row was disabled, instead of showing the
        // old state until the first tick.
        UpdateState();
        _eventManager.OnHalfSecondTick.Subscribe(OnHalfSecondTick, _whileEnabled);
    }

    protected override void OnDisable() => _whileEnabled.Release();

    protected override void OnDestroy() => collectBtn?.OnClick.RemoveListener(_on_collect);

    private void OnHalfSecondTick(float delta)
    {
        // The state comes first, so a wait that starts on this tick gets its countdown text on the
        // same tick.
        UpdateState();
        if (_state == AdItemState.Pending)
        {
            UpdateTimer();
        }
    }

    /// <summary>
    /// Dated one millisecond back, so the elapsed time is above zero from the start.
    /// </summary>
    private void SetNoAdTimer() => _rewardManager.NoAdTimerStartTime = _rewardManager.NowUnixMilliseconds - 1;

    private void UpdateView()
    {
        if (_id == BankStep)
        {
            return;
        }

        switch (_state)
        {
            case AdItemState.Ready:
                SetPressable(true);
                SetText(collectBtnTxtWatchAdStateTerm);
                SetEnabledButtonImage(enabledButtonSprite, true, true);
                break;
            // No text is set here: the label belongs to UpdateTimer, and keeps its former text
            // until the next half-second tick.
            case AdItemState.Pending:
                SetPressable(false);
                SetEnabledButtonImage(disabledButtonSprite, true, true);
                break;
            case AdItemState.InProgress:
                SetPressable(false);
                SetText(collectBtnTxtLockedStateTerm);
                SetEnabledButtonImage(disabledButtonSprite, true, true);
                break;
            case AdItemState.Completed:
                SetPressable(false);
                SetText(collectBtnTxtCollectedStateTerm);
                SetEnabledButtonImage(disabledButtonSprite, false, false);
                break;
            case AdItemState.Idle:
                SetPressable(false);
                SetText(collectBtnTxtWatchAdStateTerm);
                SetEnabledButtonImage(enabledButtonSprite, true, true);
                break;
        }
    }

    private void SetEnabledButtonImage(Sprite? sprite, bool imageOn, bool enabledLabel)
    {
        if (collectBtn?.GameObject.GetComponent<Image>() is { } image)
        {
            image.Sprite = sprite;
            image.Enabled = imageOn;
        }

        if (collectBtnTxt is not null)
        {
            // Stops a colour change still under way, so that two tweens do not pull the label
            // towards different colours; SetTarget ties the new one to the label for the next
            // Kill.
            _tweens.Kill(collectBtnTxt);
            _tweens.Colour(collectBtnTxt, enabledLabel ? _enabledColor : _disabledColor, 0.5f).SetTarget(collectBtnTxt);
        }
    }

    private void _on_collect()
    {
        if (_id < 0)
        {
            return;
        }

        // Blocks a second press at once. The bank row gets its button back from the next
        // UpdateState; an ad row stays Ready, which SetState does not redraw, so OnFailed has to
        // open it again.
        SetPressable(false);
        if (_id == BankStep)
        {
            _uiManager.SetData(Enums.UIBaseType.BankWindow, Enums.BankItemType.Crystal)
                .Then(_ => _uiManager.Show(Enums.UIBaseType.BankWindow))
                .Catch(_gameLogger.NetLogException);
            return;
        }

        if (_isProcessingAd || _state != AdItemState.Ready)
        {
            return;
        }

        ShowLoadingContainer(true);
        _isProcessingAd = true;
        // Finally, not Then: the ad goes ahead even if the profile request fails.
        _networkManager.AppProfileGetRequest().Finally(() =>
        {
            var reward = StepReward();
            if (reward is not null)
            {
                // Only fills the pop-up ahead of time; it is shown after the server has accepted
                // the watched ad.
                rewardPopUp?.SetData(_assetManager.GetMainUiSprite(reward.Id ?? string.Empty), reward, _assetManager.GetMainUiSprite(reward.Id ?? string.Empty));
            }

            _analyticManager.StoreCurrencies();
            if (_pluginsManager is null)
            {
                OnFailed();
                return;
            }

            _pluginsManager.ShowAd("Daily", Enums.AdType.DailyAd, OnWatched, OnFailed, null, 0, 0, 0, 0);
        });
    }

    private AdsRewardData? StepReward() => Ads?.NewRewards is { } rewards && _id >= 0 && _id < rewards.Length ? rewards[_id] : null;

    // The ad SDK may answer off the main thread.
    private void OnWatched()
    {
        if (_mainThread is not null)
        {
            _mainThread.Post(ProcessVideoOfferWatched);
        }
        else
        {
            ProcessVideoOfferWatched();
        }
    }

    private void ProcessVideoOfferWatched()
    {
        // Stored again right before the check, since the ad took time; the differences are read in
        // OnPopUpClosed, after the profile has been fetched anew.
        _analyticManager.StoreCurrencies();
        var parameters = _pluginsManager!.GetServerParamsForRewardedAd(Enums.AdType.DailyAd, 0, 0, 0, 0);
        _networkManager.AppRewardedAdCheckRequest(parameters)
            .Then(() =>
            {
                _eventManager.HandleAdQuestTrigger();
                // The chain goes on only when the player closes the pop-up, through OnPopUpClosed.
                rewardPopUp?.Show(OnPopUpClosed, true);
            })
            .Catch(_gameLogger.NetLogException);
    }

    private void OnPopUpClosed()
    {
        _networkManager.AppProfileGetRequest()
            .Then(() =>
            {
                _isProcessingAd = false;
                // Looked up by the row's own step, so it is still the watched reward after
                // PendingAdIdx has moved on.
                var reward = StepReward();
                if (reward is not null && _analyticManager is not null)
                {
                    (string Id, int Diff)[] rises = [("crystal", _analyticManager.CrystalDiff()), ("badges", _analyticManager.BadgesDiff()), ("softcurrency", _analyticManager.SoftcurrencyDiff())];
                    foreach (var (id, diff) in rises.Where(r => r.Diff > 0))
                    {
                        // The difference only decides which currencies are logged. The amount is
                        // the step's configured count: a crystal rise of 7 on a reward of 5 logs
                        // 5.
                        _analyticManager.LogEvent_CurrencyGain(id, reward.Count, reward.Id ?? string.Empty, "DailyAd");
                    }
                }

                ShowLoadingContainer(false);
            })
            .Catch(_gameLogger.NetLogException);
    }

    private void OnFailed()
    {
        _isProcessingAd = false;
        SetPressable(true);
        ShowLoadingContainer(false);
        // With no other ad to offer, the wait starts now; the next UpdateState then turns the row
        // Pending and shuts the button opened above.
        if (!IsAdAvailable)
        {
            SetNoAdTimer();
        }
    }

    private void ShowLoadingContainer(bool shown)
    {
        if (loadingContainerCanvasGroup is not { } group)
        {
            return;
        }

        // A fade still running would otherwise go on driving a group that is being hidden or
        // started over.
        _tweens.Kill(group);
        if (!shown)
        {
            group.GameObject.SetActive(false);
            return;
        }

        // Made transparent before it is activated, so it does not flash at its old opacity.
        group.Alpha = 0f;
        group.GameObject.SetActive(true);
        _tweens.Fade(group, 1f, 0.3f).SetTarget(group);
    }

    private void SetPressable(bool pressable)
    {
        if (collectBtn is not null)
        {
            collectBtn.Interactable = pressable;
        }
    }

    private void SetText(string term)
    {
        if (collectBtnTxt is not null)
        {
            collectBtnTxt.Text = RewardTexts.Term(_localization, term);
        }
    }
}
