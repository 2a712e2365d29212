using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Platform.Injection;

namespace Casefile.Game.UI;

// The open requests behind the loading pop-up.
public partial class UIManager
{
    [Inject]
    private NetworkManager _networkManager = null!;

    private int _loadingRequestCount;

    /// <summary>The number of loading requests still open; never below 0.</summary>
    public int LoadingRequestCount => _loadingRequestCount;

    /// <summary>Opens one loading request; counts even while no pop-up listens.</summary>
    public void OpenLoadingRequest() => _loadingRequestCount++;

    /// <summary>
    /// Closes one loading request and runs <paramref name="hide"/> only when none is left open and the
    /// network is up; while it is down the network's own hide (sent when it comes back) closes it. A
    /// close with no request open is reported and leaves the count at 0, so it cannot make a later show
    /// invisible or a later hide early.
    /// </summary>
    public void CloseLoadingRequest(Action hide)
    {
        ArgumentNullException.ThrowIfNull(hide);
        if (_loadingRequestCount > 0)
        {
            _loadingRequestCount--;
        }
        else
        {
            _gameLogger.NetLogMessage("[HandleHideLoadingPopUp]: a hide with no loading request open");
        }

        if (_networkManager.CurNetworkStatus == NetworkStatus.Down)
        {
            GameLogger.LogWarning("[HandleHideLoadingPopUp]:Cancelled " + _loadingRequestCount + " " + _networkManager.CurNetworkStatus);
            return;
        }

        if (_loadingRequestCount >= 1)
        {
            GameLogger.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[HandleHideLoadingPopUp]:Cancelled, _loadingActionCount is {0}", _loadingRequestCount));
            return;
        }

        hide();
        _loadingRequestCount = 0;
    }
}
