using Casefile.Platform.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Core;

// How long the loader's stages take, reported to analytics as each stage is left.
public partial class GameManager
{
    private static readonly IWallClock FallbackClock = new SystemWallClock();
    private long _lastLoadingStageTime;
    private int _lastInnerLoadingStageTime;

    // The game's wall clock, the one the outside services read too.
    [Inject(Optional = true)]
    private IWallClock? _wallClock = null;

    private IWallClock LoadingClock => _wallClock ?? FallbackClock;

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

    private void MarkLoadingTimer()
    {
        _lastLoadingStageTime = LoadingClock.UnixMilliseconds;
        _lastInnerLoadingStageTime = _analyticManager.ElapsedSeconds;
    }

    internal void ReportLoaderStageLeft(Enums.LoaderStateEnum left)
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
}
