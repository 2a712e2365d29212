using Casefile.Game.Core;
using Casefile.Platform.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Sdk;

/// <summary>
/// The start-up's analytics: how long the loader's stages take, reported as each stage is left, the
/// first launch and the first book's start.
/// </summary>
public sealed class StartUpAnalytics
{
    private static readonly IWallClock FallbackClock = new SystemWallClock();
    private long _lastLoadingStageTime;
    private int _lastInnerLoadingStageTime;

    [Inject]
    private EventManager _eventManager = null!;
    [Inject]
    private PluginsManager _pluginsManager = null!;
    [Inject]
    private AnalyticManager _analyticManager = null!;

    // The game's wall clock, the one the outside services read too.
    [Inject(Optional = true)]
    private IWallClock? _wallClock = null;

    private IWallClock LoadingClock => _wallClock ?? FallbackClock;

    /// <summary>Marks the start of a loading interval.</summary>
    public void StartLoadingTimer()
    {
        _lastLoadingStageTime = LoadingClock.UnixMilliseconds;
        _lastInnerLoadingStageTime = _analyticManager.ElapsedSeconds;
    }

    /// <summary>
    /// Whole wall-clock seconds since <see cref="StartLoadingTimer"/>, and analytics seconds since
    /// the previous claim; only the second mark moves.
    /// </summary>
    public (int LoadingTime, int InnerLoadingTime) ClaimLoadingInterval()
    {
        var loading = (int)((LoadingClock.UnixMilliseconds - _lastLoadingStageTime) / 1000);
        var elapsed = _analyticManager.ElapsedSeconds;
        var inner = elapsed - _lastInnerLoadingStageTime;
        _lastInnerLoadingStageTime = elapsed;
        return (loading, inner);
    }

    public void ReportLoaderStageLeft(Enums.LoaderStateEnum left)
    {
        var (loadingTime, innerLoadingTime) = ClaimLoadingInterval();
        switch (left)
        {
            case Enums.LoaderStateEnum.Init:
                _pluginsManager.LogAmplitudeEvent("SPLASH_SCREEN");
                _analyticManager.LogEvent_LoadingStage("SPLASH_SCREEN", loadingTime, innerLoadingTime);
                break;
            case Enums.LoaderStateEnum.Auth:
                _analyticManager.LogEvent_LoadingStage("BASE_INIT_COMPLETE", loadingTime, innerLoadingTime);
                break;
            case Enums.LoaderStateEnum.AssetsDownloading:
                _eventManager.HandleMainBundleLoaded();
                _analyticManager.LogEvent_LoadingStage("MAIN_BUNDLES_LOADED", loadingTime, innerLoadingTime);
                break;
        }
    }

    /// <summary>The product-analytics user property "isFirstLaunch".</summary>
    public void SetFirstLaunchUserProperty(bool isFirstLaunch) =>
        _pluginsManager.SetAmplitudeUserProperties(new Dictionary<string, object?> { ["isFirstLaunch"] = isFirstLaunch });

    /// <summary>The product-analytics event "FIRST_START_" + book id.</summary>
    public void LogFirstStart(string bookId) => _pluginsManager.LogAmplitudeEvent("FIRST_START_" + bookId);
}
