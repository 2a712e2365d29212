/*
 * Connects the game's ad requests to the ads-mediation service. Init subscribes to the service's
 * events and starts the first interstitial load; Show stores the caller's two callbacks in fields,
 * and the event handlers later invoke whatever those fields hold, so an outcome goes to the
 * callbacks of the latest Show. Interstitials run in a cycle of load, show, close and load again,
 * with a flag that keeps two loads from overlapping. Init has to run before Show, or no handler is
 * there to report a result.
 */
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Sdk;

public partial class PluginsManager
{
    /// <summary>
    /// The provider over the ads-mediation service: rewarded videos load by themselves, interstitials
    /// one load at a time with a reload 5 seconds after a failure.
    /// </summary>
    public partial class VO_IronSource : VideoOfferSystem
    {
#pragma warning disable IDE1006, CA1805 // the established names
        /// <summary>
        /// Seconds, read at each failed load, so a changed value applies from the next failure on.
        /// </summary>
        public float interstitialReloadingDelay;

        [Inject]
        private TimeManager _timeManager = null!;

        [Inject]
        private PluginsManager _pluginsManager = null!;

        // Optional: the app passes the outside services; a scene built without them (shell and view tests) has none to call.
        [Inject(Optional = true)]
        private SdkServices? _sdk = null;

        /// <summary>
        /// Replaced by each Show and kept after an outcome; null means the caller wants no report.
        /// </summary>
        private Action? _OnSuccess;
        private Action<string>? _OnFail;
        /// <summary>
        /// Set only by LoadInterstitial and cleared by the ready and load-failed reports.
        /// </summary>
        private bool _interstitialLoadingInProgress;
#pragma warning restore IDE1006, CA1805

        public VO_IronSource()
        {
            interstitialReloadingDelay = 5;
        }

        /// <summary>The ads-mediation application key.</summary>
        public static string appKey => "0c0ffee0";

        /// <summary>An interstitial load is running.</summary>
        public bool InterstitialLoadingInProgress => _interstitialLoadingInProgress;

        /// <summary>
        /// Resolved on each access: the injected services come first, then those of the plugins
        /// manager, and with neither it throws.
        /// </summary>
        private IAdsMediation Ads => (_sdk ?? _pluginsManager.Services ?? throw new InvalidOperationException("The ads provider needs the outside services.")).Ads;

        /// <summary>
        /// The build's key wins; the constant serves when no services were injected or the build
        /// has no key.
        /// </summary>
        private string AppKey => _sdk?.Build.AdsAppKey ?? appKey;

        /// <summary>
        /// Meant for one call: the handlers add up, so a second call would run each callback twice
        /// per report.
        /// </summary>
        public override void Init()
        {
            var ads = Ads;
            ads.SetUserId(_pluginsManager.GameView.UserId);
            ads.Init(AppKey, IAdsMediation.RewardedVideoUnit, IAdsMediation.InterstitialUnit);

            // The handlers read the fields when the event fires, not when they are subscribed,
            // which is how one subscription serves all later shows.
            ads.RewardedVideoOnAdRewarded += _ => _OnSuccess?.Invoke();
            ads.RewardedVideoOnAdClosed += () => _OnFail?.Invoke("Close");
            ads.RewardedVideoOnAdShowFailed += error =>
            {
                GameLogger.LogError(string.Format(CultureInfo.InvariantCulture, "Rewarded show fail: {0}", error));
                _OnFail?.Invoke("Error " + error);
            };
            ads.ShouldTrackNetworkState(true);

            ads.InterstitialOnAdReady += () => _interstitialLoadingInProgress = false;
            ads.InterstitialOnAdLoadFailed += error =>
            {
                GameLogger.LogError(string.Format(CultureInfo.InvariantCulture, "Interstitial loading fail, error:\n {0}\nTry load new Interstitial later", error));
                // Cleared before the retry is scheduled, since LoadInterstitial returns at once
                // while the flag is set. With the delay of 5, a failure at second 10 leads to a
                // new load at second 15, and so on until one succeeds.
                _interstitialLoadingInProgress = false;
                _timeManager.DelayedCall(interstitialReloadingDelay, LoadInterstitial);
            };
            ads.InterstitialOnAdShowSucceeded += () => _OnSuccess?.Invoke();
            ads.InterstitialOnAdShowFailed += error =>
            {
                GameLogger.LogError(string.Format(CultureInfo.InvariantCulture, "Interstitial show fail, error:\n {0}\nTry load new Interstitial", error));
                _OnFail?.Invoke("Error " + error);
                // Reloads without the delay; only if this load fails too does the delayed retry
                // take over.
                LoadInterstitial();
            };
            ads.InterstitialOnAdClosed += LoadInterstitial;
            // Comes after the subscriptions, so the first load's report finds its handlers.
            LoadInterstitial();

            ads.InitAdQuality(AppKey);
        }

        /// <summary>Subscribes the developer traces of the service's reports; nothing calls it.</summary>
        public void InitDebugEvents()
        {
            // These handlers join those of Init and replace none of them.
            var ads = Ads;
            const string Sdk = "[TEST] [IronSource] ";
            ads.RewardedVideoOnAdOpened += () => GameLogger.Log(Sdk + "RewardedVideoOnAdOpenedEvent");
            ads.RewardedVideoOnAdClicked += p => GameLogger.Log(Sdk + "RewardedVideoOnAdClickedEvent " + p);
            ads.RewardedVideoOnAdClosed += () => GameLogger.Log(Sdk + "RewardedVideoOnAdClosedEvent");
            ads.RewardedVideoOnAvailabilityChanged += a => GameLogger.Log(Sdk + "RewardedVideoOnAdAvailabilityChangedEvent " + a);
            ads.RewardedVideoOnAdStarted += () => GameLogger.Log(Sdk + "RewardedVideoOnAdStartedEvent");
            ads.RewardedVideoOnAdEnded += () => GameLogger.Log(Sdk + "RewardedVideoOnAdEndedEvent");
            ads.RewardedVideoOnAdRewarded += p => GameLogger.Log(Sdk + "RewardedVideoOnAdRewardedEvent " + p);
            ads.RewardedVideoOnAdShowFailed += e => GameLogger.Log(Sdk + "RewardedVideoOnAdShowFailedEvent " + e);
            ads.InterstitialOnAdReady += () => GameLogger.Log(Sdk + "InterstitialOnAdReadyEvent");
            ads.InterstitialOnAdLoadFailed += e => GameLogger.Log(Sdk + "InterstitialOnAdLoadFailed " + e);
            ads.InterstitialOnAdShowSucceeded += () => GameLogger.Log(Sdk + "InterstitialOnAdShowSucceededEvent");
            ads.InterstitialOnAdShowFailed += e => GameLogger.Log(Sdk + "InterstitialOnAdShowFailedEvent " + e);
            ads.InterstitialOnAdClicked += () => GameLogger.Log(Sdk + "InterstitialOnAdClickedEvent");
            ads.InterstitialOnAdOpened += () => GameLogger.Log(Sdk + "InterstitialOnAdOpenedEvent");
            ads.InterstitialOnAdClosed += () => GameLogger.Log(Sdk + "InterstitialOnAdClosedEvent");
        }

        public override bool IsAvailable(Enums.AdType type)
        {
            var ads = Ads;
            // The first matching arm wins. With only an interstitial ready, HubAd, WheelAd and
            // types numbered above WheelAd give true, while the types left for the last arm give
            // false.
            return type switch
            {
                Enums.AdType.InterstitialAd => ads.IsInterstitialReady(),
                Enums.AdType.HubAd or Enums.AdType.WheelAd => ads.IsInterstitialReady() || ads.IsRewardedVideoAvailable(),
                _ when type > Enums.AdType.WheelAd => ads.IsInterstitialReady() || ads.IsRewardedVideoAvailable(),
                _ => ads.IsRewardedVideoAvailable(),
            };
        }

        public override void Show(Enums.AdType type, Action? onSuccess, Action<string>? onFail, int dailyViewCount, int badgesViewCount, int hubAdViewCount, int wheelAdViewCount)
        {
            // Stored before anything can report, as the missing-placement branch below already
            // uses them.
            _OnSuccess = onSuccess;
            _OnFail = onFail;
            var ads = Ads;
            // Drops the parameters of an earlier show, so they can't go out with this one.
            ads.ClearRewardedVideoServerParams();
            var parameters = _pluginsManager.GetServerParamsForRewardedAd(type, dailyViewCount, badgesViewCount, hubAdViewCount, wheelAdViewCount);
            var placement = _pluginsManager.GetPlacement(type, dailyViewCount, badgesViewCount, hubAdViewCount, wheelAdViewCount);
            if (!Enum.IsDefined(type))
            {
                return;
            }

            if (placement is null)
            {
                // Reported within the call itself, whereas the service's outcomes arrive through
                // events.
                _OnFail?.Invoke("Error no placement for " + type);
                return;
            }

            if (type == Enums.AdType.InterstitialAd)
            {
                ads.ShowInterstitial(placement);
                return;
            }

            // Set before the show, so the service has them when the video starts; interstitials
            // have left above without any.
            ads.SetRewardedVideoServerParams(parameters);
            ads.ShowRewardedVideo(placement);
        }

        private void LoadInterstitial()
        {
            // A request during a running load is dropped, not queued; the running load's own
            // report continues the cycle.
            if (_interstitialLoadingInProgress)
            {
                return;
            }

            // Set before the call, so a report raised inside it clears the flag instead of being
            // overwritten.
            _interstitialLoadingInProgress = true;
            Ads.LoadInterstitial();
        }
    }
}
