/*
 * Runs a rewarded-ad tile as a loop around one refresh that runs on enabling and then on each
 * second tick. The refresh derives two flags, ad ready and ladder open, and the button, its
 * inactive twin and the label colours follow from both. A tap closes the tile and shows the ad; a
 * watched ad then goes to the server, and only its acceptance leads to the reward pop-up. Success
 * and failure both clear the watching flag, without which the tile would stay closed.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Tutorial;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Bank;

/// <summary>
/// The bank's badges tile: one badge per watched ad, as far as the day's badges-ad ladder goes and
/// once the wait after the last one has run out. The server counts each ad before the badge shows.
/// </summary>
public sealed class UIBankEnergyRewardedAd : Behaviour
{
    public const string TimerDefaultTerm = "ui/widget/bank_item_reward/get_free_txt";
    public const string Placement = "WatchAd";
    public const string RewardId = "badges";

#pragma warning disable SA1401, SA1307, IDE1006 // the template's fields
    public Label? _restoreTimerTF;
    public Label? _adButtonTF;
    public Button? _adBtn;
    public GameObject? _innactiveButton;
    public Image? _badgesIcon;
#pragma warning restore SA1401, SA1307, IDE1006

    private readonly Subscriptions _whileEnabled = new();

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// Recomputed with the timer flag on each refresh. A tap also clears this one directly, so the
    /// button closes without waiting for the next tick.
    /// </summary>
    [NotCloned]
    private bool _watchAvailableByAds = true;

    [NotCloned]
    private bool _watchAvailableByTimer = true;

    // An ad on screen or its check under way: a second tap must not start another.
    [NotCloned]
    private bool _watching;

    /// <summary>
    /// Missing config counts as a ladder of length 0, which leaves no step open from step 0
    /// upwards.
    /// </summary>
    public int MaxStep => _configManager.MainConfigData?.Ads?.BadgesAds?.Length ?? 0;

    /// <summary>
    /// One above the stored index. With three ladder entries, index 1 gives step 2 and an ad is
    /// still allowed; index 2 gives step 3, which is not below 3, so the tile waits for the daily
    /// reset.
    /// </summary>
    public int CurrentStep => _rewardManager.BadgesAdIdx + 1;

    public bool WatchAvailable => _watchAvailableByAds && _watchAvailableByTimer;

    /// <summary>Whether the ladder and its wait allow another ad: steps left and the badges wait over.</summary>
    public static bool AvailableByTimer(int currentStep, int maxStep, bool badgesWaitOver) => badgesWaitOver && currentStep < maxStep;

    /// <summary>
    /// The tile's line: with steps left, the free text once the badges wait is over, else that wait;
    /// with none left, the wait until the day's reset.
    /// </summary>
    public static string LabelOf(int currentStep, int maxStep, float badgesSecondsLeft, float dailySecondsLeft, string freeText) =>
        currentStep < maxStep
            ? badgesSecondsLeft <= 0 ? freeText : UIBankItemRewardedAd.Countdown(badgesSecondsLeft)
            : UIBankItemRewardedAd.Countdown(dailySecondsLeft);

    public void HandleAdClick()
    {
        if (_tutorialManager.IsClickDisabled(_adBtn) || !WatchAvailable || _pluginsManager is null)
        {
            return;
        }

        // Set before the ad is requested, so that a tick arriving while it plays cannot reopen the
        // button.
        _watching = true;
        _watchAvailableByAds = false;
        UpdateWatchButton();
        _pluginsManager.ShowAd(Placement, Enums.AdType.BadgesAd, OnWatched, _on_video_failed_or_skipped, null, 0, CurrentStep, 0, 0);
    }

    /// <summary>
    /// Only paints the current flags; it does not recompute them, so callers set them first.
    /// </summary>
    public void UpdateWatchButton()
    {
        var on = WatchAvailable;
        if (_adBtn is not null)
        {
            _adBtn.Interactable = on;
        }

        _innactiveButton?.SetActive(!on);
        foreach (var label in new[] { _restoreTimerTF, _adButtonTF })
        {
            if (label is not null)
            {
                label.Color = on ? Color.White : Color.Black;
            }
        }
    }

    /// <summary>
    /// The delta is not used: state is read afresh from the managers, which is why other methods
    /// can call this with 0 to refresh at once.
    /// </summary>
    public void _on_second_tick(float delta)
    {
        _watchAvailableByAds = !_watching && _pluginsManager.IsAdAvailable(Enums.AdType.BadgesAd);
        _watchAvailableByTimer = AvailableByTimer(CurrentStep, MaxStep, _rewardManager.IsBadgesWatchingAdsRefreshed);
        if (_restoreTimerTF is not null)
        {
            // A wait of 61.2 seconds is rounded up and reads 00:01:02; at 0 or less the free text
            // takes its place while steps remain.
            _restoreTimerTF.Text = LabelOf(CurrentStep, MaxStep, _rewardManager.BadgesAdsCountdownRemaining, _rewardManager.AdsCountdownRemaining, LocalizationUtils.TranslateOrKey(_localization, TimerDefaultTerm));
        }

        UpdateWatchButton();
    }

    protected override void Awake() => _adBtn?.OnClick.AddListener(HandleAdClick);

    protected override void OnEnable()
    {
        if (_adButtonTF is not null)
        {
            _adButtonTF.Text = "1";
        }

        if (_badgesIcon is not null)
        {
            _badgesIcon.Sprite = _assetManager.GetMainUiSprite(RewardId);
            // Without a sprite the image is switched off.
            _badgesIcon.Enabled = _badgesIcon.Sprite is not null;
        }

        _eventManager.OnSecondTick.Subscribe(_on_second_tick, _whileEnabled);
        // Fills the tile right away; otherwise it would show stale text and button state until the
        // first tick.
        _on_second_tick(0);
    }

    /// <summary>
    /// Stops the ticks only. The watching flag is kept, so a check still under way finishes through
    /// its own callbacks.
    /// </summary>
    protected override void OnDisable() => _whileEnabled.Release();

    // The ad's callback may come from another thread; the check and the windows run on the main one.
    private void OnWatched()
    {
        if (_pluginsManager.Services?.MainThread is { } mainThread)
        {
            mainThread.Post(_on_video_offer_watched);
        }
        else
        {
            _on_video_offer_watched();
        }
    }

    private void _on_video_offer_watched()
    {
        var parameters = _pluginsManager!.GetServerParamsForRewardedAd(Enums.AdType.BadgesAd, 0, CurrentStep, 0, 0);
        _networkManager.AppRewardedAdCheckRequest(parameters)
            .Then(() =>
            {
                _eventManager.HandleAdQuestTrigger();
                _analyticManager.LogEvent_CurrencyGain(RewardId, 1, "BadgesAd", "BadgesAd");
                // Cleared before the pop-up opens, so ticks may reopen the tile while it is still
                // showing; the close callback therefore has no flag to reset.
                _watching = false;
                return RewardPopUp.ShowContent(_uiManager, content => content.SetData(new RewardData { Id = RewardId, Count = 1 }, false), CloseCallback);
            })
            .Catch(error =>
            {
                _gameLogger.NetLogException(error);
                _on_video_failed_or_skipped();
            });
    }

    private void CloseCallback()
    {
        UnlockCounters();
        _on_second_tick(0);
    }

    /// <summary>
    /// Shared by an ad that failed or was skipped and by an error in the server check; no reward is
    /// shown here. The flag must be cleared before the refresh, which would otherwise keep the
    /// button closed.
    /// </summary>
    private void _on_video_failed_or_skipped()
    {
        UnlockCounters();
        _watching = false;
        _on_second_tick(0);
    }

    /// <summary>
    /// Not awaited by its callers: the refresh after it runs whether or not the window has loaded,
    /// and a load error is only logged.
    /// </summary>
    private void UnlockCounters() =>
        _uiManager.LoadWindow(Enums.UIBaseType.RewardPopUpWindow)
            .Then(window => (window as RewardPopUp)?.SetCountersLocked(false))
            .Catch(_gameLogger.NetLogException);
}
