/*
 * Runs a button that plays one rewarded ad and shows the reward set for that step of the config's
 * hub ad list. OnEnable loads the next entry into the label, the icon and the cached reward, and a
 * click shows the ad through PluginsManager. A watched ad is first checked with the server; only
 * then come the quest trigger, the analytics event and the pop-up, whose closing hides this
 * object. A failed or skipped ad frees the button for another try.
 */
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Tutorial;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Rewards;

/// <summary>
/// The rewarded-ad button of a story hub: it offers the next of the day's hub ads with its reward
/// and, once the server has counted the ad, shows the reward pop-up and hides itself.
/// </summary>
public sealed class UIHubRewardedAd : Behaviour
{
    public const string Placement = "WatchAd";
    public const string SourceType = "HubAd";

#pragma warning disable SA1401, SA1307, IDE1006 // the template's fields
    public Button? _adBtn;
    public Label? _count;
    public Image? _rewardIcon;
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    /// <summary>
    /// The pop-up shows this copy and the cached count, so it names the reward that was on the
    /// button even if CurrentStep has moved on since.
    /// </summary>
    [NotCloned]
    private string _cachedRewardId = string.Empty;

    [NotCloned]
    private int _cachedRewardCount;

    /// <summary>
    /// Keeps a second click out once an ad is started. Cleared when the ad fails or is skipped, or
    /// when SetContent loads an entry.
    /// </summary>
    [NotCloned]
    private bool _isWatching;

    public int MaxStep => _configManager.MainConfigData?.Ads?.HubAds?.Length ?? 0;

    /// <summary>
    /// HubAdIdx stands at the last ad counted: at 0 the next step is 1. With a list of 3, an index
    /// of 2 gives step 3, which is past the end.
    /// </summary>
    public int CurrentStep => _rewardManager.HubAdIdx + 1;

    public string CachedRewardId => _cachedRewardId;

    public int CachedRewardCount => _cachedRewardCount;

    public bool IsWatching => _isWatching;

    /// <summary>Shows the next hub ad's reward; keeps what it shows once the day's hub ads are all watched.</summary>
    public void SetContent()
    {
        // The server's index may run past the list (a shorter list than it counted): that is all watched too.
        if (CurrentStep >= MaxStep)
        {
            return;
        }

        // Math.Max turns a step below 0 into the first entry.
        var entry = _configManager.MainConfigData!.Ads!.HubAds![Math.Max(0, CurrentStep)];
        if (_count is not null)
        {
            _count.Text = "+" + entry.Count.ToString(CultureInfo.InvariantCulture);
            _count.GameObject.SetActive(true);
        }

        if (_rewardIcon is not null)
        {
            // The entry's own icon wins; without one the sprite is looked up by the reward's id.
            _rewardIcon.Sprite = entry.Icon ?? _assetManager.GetMainUiSprite(entry.Id ?? string.Empty);
            _rewardIcon.GameObject.SetActive(true);
        }

        _cachedRewardId = entry.Id ?? string.Empty;
        _cachedRewardCount = entry.Count;
        _isWatching = false;
    }

    public void HandleAdClick()
    {
        if (_tutorialManager.IsClickDisabled(_adBtn) || _isWatching)
        {
            return;
        }

        // Set before ShowAd, so that a callback which comes back at once can clear it for good.
        _isWatching = true;
        if (_pluginsManager is null)
        {
            _on_video_failed_or_skipped();
            return;
        }

        _pluginsManager.ShowAd(Placement, Enums.AdType.HubAd, _on_video_offer_watched, _on_video_failed_or_skipped, null, 0, 0, CurrentStep, 0);
    }

    protected override void Awake() => _adBtn?.OnClick.AddListener(HandleAdClick);

    protected override void OnEnable() => SetContent();

    protected override void OnDestroy() => _adBtn?.OnClick.RemoveListener(HandleAdClick);

    private void _on_video_offer_watched()
    {
        // Repeats the ad type and step given to ShowAd, so the request describes the ad that was
        // played.
        var parameters = _pluginsManager!.GetServerParamsForRewardedAd(Enums.AdType.HubAd, 0, 0, CurrentStep, 0);
        _networkManager.AppRewardedAdCheckRequest(parameters)
            .Then(() =>
            {
                _eventManager.HandleAdQuestTrigger();
                _analyticManager.LogEvent_CurrencyGain(_cachedRewardId, 1, SourceType, SourceType);
                // Returning the pop-up's promise joins it to this chain, so a failure to show it
                // is also logged by the Catch below.
                return RewardPopUp.ShowContent(
                    _uiManager,
                    content => content.SetData(new RewardData { Id = _cachedRewardId, Count = _cachedRewardCount }, _cachedRewardId == "daily_affection_point"),
                    CloseCallback);
            })
            .Catch(_gameLogger.NetLogException);
    }

    /// <summary>
    /// Runs when the pop-up closes. The object then stays hidden until something enables it, and
    /// OnEnable loads the next entry.
    /// </summary>
    private void CloseCallback()
    {
        UnlockCounters();
        GameObject.SetActive(false);
    }

    private void _on_video_failed_or_skipped()
    {
        _isWatching = false;
        UnlockCounters();
    }

    /// <summary>
    /// The counters' lock is reached through the pop-up window, so that window is loaded first; a
    /// window of another type is left alone.
    /// </summary>
    private void UnlockCounters() =>
        _uiManager.LoadWindow(Enums.UIBaseType.RewardPopUpWindow)
            .Then(window => (window as RewardPopUp)?.SetCountersLocked(false))
            .Catch(_gameLogger.NetLogException);
}
