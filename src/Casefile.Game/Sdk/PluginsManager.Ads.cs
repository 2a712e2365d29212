using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Sdk;

// Rewarded videos and interstitials; the work is the ads service's.
public partial class PluginsManager
{
    [Inject]
    private AdsService _ads = null!;

    /// <summary>The providers, in registration order.</summary>
    public IReadOnlyList<VideoOfferSystem> VideoOffers => _ads.VideoOffers;

    /// <summary>Post-login: the ads providers, once per run.</summary>
    public IEnumerator InitVideoOffers() => _ads.InitVideoOffers();

    public void AddVideoOfferSystem(VideoOfferSystem provider) => _ads.AddVideoOfferSystem(provider);

    public VideoOfferSystem? GetAvailableAd(Enums.AdType type) => _ads.GetAvailableAd(type);

    public bool IsAdAvailable(Enums.AdType type) => _ads.IsAdAvailable(type);

    /// <summary>Shows one ad; at most one of the two callbacks is called.</summary>
    public void ShowAd(string analyticPlace, Enums.AdType type, Action? onVideoOfferWatched, Action? onVideoOfferFailed, string? activeBookId, int dailyViewCount, int badgesViewCount, int hubAdViewCount, int wheelAdViewCount) => _ads.ShowAd(analyticPlace, type, onVideoOfferWatched, onVideoOfferFailed, activeBookId, dailyViewCount, badgesViewCount, hubAdViewCount, wheelAdViewCount);

    /// <summary>The parameters the server checks a watched ad against; empty for an interstitial.</summary>
    public Dictionary<string, string> GetServerParamsForRewardedAd(Enums.AdType type, int dailyViewCount, int badgesViewCount, int hubAdViewCount, int wheelAdViewCount) => _ads.GetServerParamsForRewardedAd(type, dailyViewCount, badgesViewCount, hubAdViewCount, wheelAdViewCount);

    /// <summary>The configured placement of the ad kind; none when the configuration has none for it.</summary>
    public string? GetPlacement(Enums.AdType type, int dailyViewCount, int badgesViewCount, int hubAdViewCount, int wheelAdViewCount) => _ads.GetPlacement(type, dailyViewCount, badgesViewCount, hubAdViewCount, wheelAdViewCount);
}
