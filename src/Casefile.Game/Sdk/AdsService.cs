/*
 * Runs ads from provider start-up to the caller's callback. InitVideoOffers runs after login,
 * applies the stored consent, then creates and starts the providers one by one. ShowAd takes the
 * first provider that offers the ad kind, checks that a placement is configured, logs the start
 * and hands over two callbacks that log the outcome. GetPlacement and GetServerParamsForRewardedAd
 * read the same view counts, so a caller has to pass both the same numbers for one ad.
 */
using System.Collections;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Sdk;

/// <summary>
/// Rewarded videos and interstitials through the registered providers; the caller asks the server
/// for the reward with the parameters built here.
/// </summary>
public sealed class AdsService
{
    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    [Inject]
    private IWindowSwitch _windows = null!;

    [Inject]
    private IPluginsGameState _pluginsGameState = null!;

    [Inject]
    private PrivacyConsent _consent = null!;

    [Inject]
    private ProductAnalyticsService _productAnalytics = null!;

    // Optional: the app passes the outside services; a scene built without them (shell and view tests) has none to call.
    [Inject(Optional = true)]
    private SdkServices? _sdk = null;

    /// <summary>
    /// Throws only when used: without the outside services ShowAd still ends in ShowNoAd as long as
    /// no provider offers an ad.
    /// </summary>
    private SdkServices Sdk => _sdk ?? throw new InvalidOperationException("AdsService needs the outside services.");

    /// <summary>
    /// Order matters, because GetAvailableAd takes the first match and so prefers the provider
    /// added earlier.
    /// </summary>
    private readonly List<VideoOfferSystem> _videoOffers = new();
    private bool _isVideoOffersInitialized;

    /// <summary>The providers have been started (once per run, after the first login).</summary>
    public bool IsStarted => _isVideoOffersInitialized;

    [Inject]
    private PluginsManager.VO_IronSource.Factory _voIronSourceFactory = null!;

    /// <summary>The providers, in registration order.</summary>
    public IReadOnlyList<VideoOfferSystem> VideoOffers => _videoOffers;

    /// <summary>Post-login: the ads providers, once per run.</summary>
    public IEnumerator InitVideoOffers()
    {
        if (_isVideoOffersInitialized)
        {
            yield break;
        }

        // Set before the first yield, so a second run begun while this one waits between providers
        // ends at once. IsStarted is therefore already true before the providers' Init calls.
        _isVideoOffersInitialized = true;
        // Comes before the providers are created and started, so the stored choice is applied by
        // the time their Init runs.
        _consent.ApplyStoredShareChoice(CcpaGroup.Ads);
        if (_voIronSourceFactory is not null && _sdk is not null)
        {
            AddVideoOfferSystem(_voIronSourceFactory.Create());
        }

        // The loop runs over a copy because it yields between providers; an AddVideoOfferSystem
        // call in such a pause would otherwise break the enumeration.
        foreach (var provider in _videoOffers.ToList())
        {
            provider.Init();
            yield return null;
        }
    }

    /// <summary>
    /// Only registers the provider. InitVideoOffers calls Init on those present when its loop
    /// begins; one added later has to be started by whoever adds it.
    /// </summary>
    public void AddVideoOfferSystem(VideoOfferSystem provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        _videoOffers.Add(provider);
    }

    public VideoOfferSystem? GetAvailableAd(Enums.AdType type) => _videoOffers.FirstOrDefault(p => p.IsAvailable(type));

    public bool IsAdAvailable(Enums.AdType type) => GetAvailableAd(type) is not null;

    /// <summary>Shows one ad; at most one of the two callbacks is called.</summary>
    public void ShowAd(string analyticPlace, Enums.AdType type, Action? onVideoOfferWatched, Action? onVideoOfferFailed, string? activeBookId, int dailyViewCount, int badgesViewCount, int hubAdViewCount, int wheelAdViewCount)
    {
        var provider = GetAvailableAd(type);
        if (provider is null)
        {
            ShowNoAd(onVideoOfferFailed);
            return;
        }

        // A placement the configuration lacks (a view count past its list, no bank list) is no ad, not a crash.
        if (GetPlacement(type, dailyViewCount, badgesViewCount, hubAdViewCount, wheelAdViewCount, out var problem) is null)
        {
            GameLogger.LogError(problem!);
            ShowNoAd(onVideoOfferFailed);
            return;
        }

        // Both callbacks capture these two start marks, one from the outside clock and one from
        // the analytics counter, so Durations can report the two times side by side.
        var startMillis = Sdk.Clock.UnixMilliseconds;
        var startInner = _analyticManager.ElapsedSeconds;
        var typeName = type.ToString();
        _analyticManager.LogEvent_VideoStart(analyticPlace, typeName);
        provider.Show(
            type,
            () =>
            {
                var (time, inner) = Durations(startMillis, startInner);
                _analyticManager.LogEvent_VideoCompleted(analyticPlace, typeName, time, inner);
                onVideoOfferWatched?.Invoke();
                // Rises after the caller's callback, so code inside that callback still reads the
                // old count.
                _productAnalytics.RewardedViewed += 1;
            },
            reason =>
            {
                // An ad closed early is neither logged as a failure nor reported to the caller, so
                // a caller must not wait for one of its callbacks to arrive.
                if (reason == "Close")
                {
                    return;
                }

                var (time, inner) = Durations(startMillis, startInner);
                _analyticManager.LogEvent_VideoFail(analyticPlace, typeName, time, inner, reason, activeBookId);
                onVideoOfferFailed?.Invoke();
            },
            dailyViewCount,
            badgesViewCount,
            hubAdViewCount,
            wheelAdViewCount);
    }

    /// <summary>The parameters the server checks a watched ad against; empty for an interstitial.</summary>
    public Dictionary<string, string> GetServerParamsForRewardedAd(Enums.AdType type, int dailyViewCount, int badgesViewCount, int hubAdViewCount, int wheelAdViewCount)
    {
        // The invariant culture keeps the number text the same whatever the device language.
        static string N(int value) => value.ToString(CultureInfo.InvariantCulture);
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        // Kinds without a case, such as InterstitialAd, leave the dictionary empty.
        switch (type)
        {
            case Enums.AdType.DailyAd:
                parameters["daily_ads"] = N(dailyViewCount);
                break;
            case Enums.AdType.BankCryAd:
                // The suffix matches the index GetPlacement uses in CurrentBank: 0 for BankCryAd,
                // 1 for BankKeyAd. Change both together.
                parameters["bank_0_4_7"] = "bank_0";
                break;
            case Enums.AdType.BankKeyAd:
                parameters["bank_0_4_7"] = "bank_1";
                break;
            case Enums.AdType.ChapterEndAd:
                var bookId = _pluginsGameState.CurBookId ?? string.Empty;
                // Book "b1" with last completed chapter "c3" gives "b1|$|c3". Without a current
                // book the chapter lookup is skipped and the value is just "|$|".
                parameters["book"] = bookId + "|$|" + (bookId.Length == 0 ? string.Empty : _pluginsGameState.GetLastCompletedChapterId(bookId) ?? string.Empty);
                break;
            case Enums.AdType.MoneyboxAd:
                parameters["moneykeeper"] = N(_pluginsGameState.MoneyboxAmount);
                break;
            case Enums.AdType.BadgesAd:
                parameters["badges_ads"] = N(badgesViewCount);
                break;
            case Enums.AdType.HubAd:
                parameters["hub_ads"] = N(hubAdViewCount);
                break;
            case Enums.AdType.WheelAd:
                parameters["wheel_ads"] = N(wheelAdViewCount);
                break;
        }

        return parameters;
    }

    /// <summary>The configured placement of the ad kind; none when the configuration has none for it.</summary>
    public string? GetPlacement(Enums.AdType type, int dailyViewCount, int badgesViewCount, int hubAdViewCount, int wheelAdViewCount) =>
        GetPlacement(type, dailyViewCount, badgesViewCount, hubAdViewCount, wheelAdViewCount, out _);

    private string? GetPlacement(Enums.AdType type, int dailyViewCount, int badgesViewCount, int hubAdViewCount, int wheelAdViewCount, out string? problem)
    {
        var config = _configManager.MainConfigData;
        var ads = config?.Ads;
        var placement = type switch
        {
            Enums.AdType.DailyAd => At(ads?.DailyAds, dailyViewCount),
            Enums.AdType.BankCryAd => At(ads?.CurrentBank, 0),
            Enums.AdType.BankKeyAd => At(ads?.CurrentBank, 1),
            Enums.AdType.InterstitialAd => ads?.ChapterOpen?.Placement,
            Enums.AdType.ChapterEndAd => At(ads?.ChapterFinish, 0),
            Enums.AdType.MoneyboxAd => config?.MoneyKeeper?.AdReward?.Placement,
            Enums.AdType.BadgesAd => At(ads?.BadgesAds, badgesViewCount),
            Enums.AdType.HubAd => At(ads?.HubAds, hubAdViewCount),
            Enums.AdType.WheelAd => At(ads?.WheelAds, wheelAdViewCount),
            _ => null,
        };
        // Stays null exactly when a placement is returned, which is why ShowAd can log problem!
        // after a null result.
        problem = null;
        // An empty placement counts as missing, just like a null one.
        if (string.IsNullOrEmpty(placement))
        {
            var error = "no placement configured for " + type;
            problem = type switch
            {
                Enums.AdType.BankCryAd => "bankCrystalItemRewardedAd not found: " + error,
                Enums.AdType.BankKeyAd => "bankKeyItemRewardedAd not found: " + error,
                _ => "ShowAd: " + error,
            };
            return null;
        }

        return placement;
    }

    /// <summary>
    /// Gives null instead of throwing for a missing list, an empty slot or an index outside it:
    /// with three entries, 0 to 2 are valid and a view count of 3 finds nothing.
    /// </summary>
    private static string? At(BankRewardData[]? list, int index) =>
        list is not null && index >= 0 && index < list.Length ? list[index]?.Placement : null;

    private void ShowNoAd(Action? onVideoOfferFailed)
    {
        _windows.Show(Enums.UIBaseType.AdErrorPopUp);
        onVideoOfferFailed?.Invoke();
    }

    /// <summary>
    /// Integer division drops the rest, so 2900 ms count as 2 seconds.
    /// </summary>
    private (int Time, int InnerTime) Durations(long startMillis, int startInner) =>
        ((int)((Sdk.Clock.UnixMilliseconds - startMillis) / 1000), _analyticManager.ElapsedSeconds - startInner);
}
