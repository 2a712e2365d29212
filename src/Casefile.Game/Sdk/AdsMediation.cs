using Casefile.Platform.Core;
using Casefile.Platform.Hosting;

namespace Casefile.Game.Sdk;

/// <summary>The ads-mediation service with its ad-quality add-on. Its reports arrive on the main thread.</summary>
public interface IAdsMediation
{
    public const string RewardedVideoUnit = "REWARDED_VIDEO";
    public const string InterstitialUnit = "INTERSTITIAL";

    void SetMetaData(string key, string value);

    void OnApplicationPause(bool paused);

    void SetUserId(string userId);

    void Init(string appKey, params string[] adUnits);

    void ShouldTrackNetworkState(bool track);

    bool IsRewardedVideoAvailable();

    void SetRewardedVideoServerParams(IReadOnlyDictionary<string, string> parameters);

    void ClearRewardedVideoServerParams();

    void ShowRewardedVideo(string placement);

    void LoadInterstitial();

    bool IsInterstitialReady();

    void ShowInterstitial(string placement);

    void InitAdQuality(string appKey);

    /// <summary>The reward is granted (the placement).</summary>
    event Action<string>? RewardedVideoOnAdRewarded;

    event Action? RewardedVideoOnAdClosed;

    event Action<string>? RewardedVideoOnAdShowFailed;

    event Action? InterstitialOnAdReady;

    event Action<string>? InterstitialOnAdLoadFailed;

    event Action? InterstitialOnAdShowSucceeded;

    event Action<string>? InterstitialOnAdShowFailed;

    event Action? InterstitialOnAdClosed;

    // Reports only traced by the debug hooks.
    event Action? RewardedVideoOnAdOpened;

    event Action<string>? RewardedVideoOnAdClicked;

    event Action<bool>? RewardedVideoOnAvailabilityChanged;

    event Action? RewardedVideoOnAdStarted;

    event Action? RewardedVideoOnAdEnded;

    event Action? InterstitialOnAdClicked;

    event Action? InterstitialOnAdOpened;
}

/// <summary>How a shown placeholder ad ends.</summary>
public enum AdStandInOutcome
{
    /// <summary>Watched to the end: rewarded, then closed (an interstitial: shown, then closed).</summary>
    Reward = 0,

    /// <summary>Closed before the end: no reward.</summary>
    Close = 1,

    /// <summary>The show fails with an error.</summary>
    Fail = 2,
}

/// <summary>The placeholder ad on screen: its unit, its placement and when it ends.</summary>
public sealed record PlaceholderAd(string Unit, string Placement, double EndsAt);

/// <summary>
/// The desktop ads stand-in: every call goes to "sdk/ads.jsonl"; a show puts a placeholder ad up for
/// the configured seconds of frame time (none in tests) and then ends it as the stand-in settings
/// say. Reports come on the main thread in a later frame.
/// </summary>
public sealed class LocalAdsMediation : LocalSdkService, IAdsMediation
{
    public const string StandInError = "stand-in show failure";

    private readonly FrameTime _time;
    private readonly MainThreadDispatcher _mainThread;
    private bool _interstitialReady;
    private Dictionary<string, string>? _serverParams;

    public LocalAdsMediation(SdkCallLog calls, SdkStandInSettings settings, MainThreadDispatcher mainThread, FrameTime time)
        : base("ads", calls, settings, mainThread)
    {
        ArgumentNullException.ThrowIfNull(time);
        _time = time;
        _mainThread = mainThread;
    }

    public event Action<string>? RewardedVideoOnAdRewarded;

    public event Action? RewardedVideoOnAdClosed;

    public event Action<string>? RewardedVideoOnAdShowFailed;

    public event Action? InterstitialOnAdReady;

    public event Action<string>? InterstitialOnAdLoadFailed;

    public event Action? InterstitialOnAdShowSucceeded;

    public event Action<string>? InterstitialOnAdShowFailed;

    public event Action? InterstitialOnAdClosed;

    // The reports only the debug hooks trace: the stand-in never raises them.
    public event Action? RewardedVideoOnAdOpened { add { } remove { } }

    public event Action<string>? RewardedVideoOnAdClicked { add { } remove { } }

    public event Action<bool>? RewardedVideoOnAvailabilityChanged { add { } remove { } }

    public event Action? RewardedVideoOnAdStarted { add { } remove { } }

    public event Action? RewardedVideoOnAdEnded { add { } remove { } }

    public event Action? InterstitialOnAdClicked { add { } remove { } }

    public event Action? InterstitialOnAdOpened { add { } remove { } }

    /// <summary>The ad on screen; none between ads (a window can draw it).</summary>
    public PlaceholderAd? CurrentAd { get; private set; }

    /// <summary>The rewarded-video server parameters in force.</summary>
    public IReadOnlyDictionary<string, string>? ServerParams => _serverParams;

    public bool Initialized { get; private set; }

    public void SetMetaData(string key, string value) => Record("SetMetaData", new { key, value });

    public void OnApplicationPause(bool paused) => Record("OnApplicationPause", new { paused });

    public void SetUserId(string userId) => Record("SetUserId", new { userId });

    public void Init(string appKey, params string[] adUnits)
    {
        Record("Init", new { appKey, adUnits });
        Initialized = true;
    }

    public void ShouldTrackNetworkState(bool track) => Record("ShouldTrackNetworkState", new { track });

    public bool IsRewardedVideoAvailable() => Initialized && Settings.RewardedVideoAvailable && CurrentAd is null;

    public void SetRewardedVideoServerParams(IReadOnlyDictionary<string, string> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        Record("SetRewardedVideoServerParams", new { parameters });
        _serverParams = new Dictionary<string, string>(parameters);
    }

    public void ClearRewardedVideoServerParams()
    {
        Record("ClearRewardedVideoServerParams");
        _serverParams = null;
    }

    public void ShowRewardedVideo(string placement)
    {
        Record("ShowRewardedVideo", new { placement });
        if (!IsRewardedVideoAvailable())
        {
            AnswerNextFrame(() => RewardedVideoOnAdShowFailed?.Invoke("no rewarded video available"));
            return;
        }

        Present(IAdsMediation.RewardedVideoUnit, placement, () =>
        {
            switch (Settings.AdOutcome)
            {
                case AdStandInOutcome.Reward:
                    RewardedVideoOnAdRewarded?.Invoke(placement);
                    RewardedVideoOnAdClosed?.Invoke();
                    break;
                case AdStandInOutcome.Close:
                    RewardedVideoOnAdClosed?.Invoke();
                    break;
                default:
                    RewardedVideoOnAdShowFailed?.Invoke(StandInError);
                    break;
            }
        });
    }

    public void LoadInterstitial()
    {
        Record("LoadInterstitial");
        var fails = Settings.InterstitialLoadFails;
        AnswerNextFrame(() =>
        {
            if (fails)
            {
                InterstitialOnAdLoadFailed?.Invoke("stand-in load failure");
                return;
            }

            _interstitialReady = true;
            InterstitialOnAdReady?.Invoke();
        });
    }

    public bool IsInterstitialReady() => _interstitialReady;

    public void ShowInterstitial(string placement)
    {
        Record("ShowInterstitial", new { placement });
        if (!_interstitialReady)
        {
            AnswerNextFrame(() => InterstitialOnAdShowFailed?.Invoke("no interstitial loaded"));
            return;
        }

        _interstitialReady = false;
        if (Settings.AdOutcome == AdStandInOutcome.Fail)
        {
            AnswerNextFrame(() => InterstitialOnAdShowFailed?.Invoke(StandInError));
            return;
        }

        AnswerNextFrame(() => InterstitialOnAdShowSucceeded?.Invoke());
        Present(IAdsMediation.InterstitialUnit, placement, () => InterstitialOnAdClosed?.Invoke());
    }

    public void InitAdQuality(string appKey) => Record("InitAdQuality", new { appKey });

    /// <summary>Puts the placeholder up and ends it after the configured seconds of frame time.</summary>
    private void Present(string unit, string placement, Action end)
    {
        var ad = new PlaceholderAd(unit, placement, _time.RealtimeSinceStartup + Math.Max(0, Settings.AdShowSeconds));
        CurrentAd = ad;
        void Check()
        {
            if (_time.RealtimeSinceStartup < ad.EndsAt)
            {
                _mainThread.Post(Check);
                return;
            }

            CurrentAd = null;
            Calls.Append("AdEnded", new { unit, placement, outcome = Settings.AdOutcome });
            end();
        }

        AnswerNextFrame(Check);
    }
}
