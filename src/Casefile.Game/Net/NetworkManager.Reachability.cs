using Casefile.Game.Net.Wire;
using System.Globalization;
using Casefile.Platform.Services;

namespace Casefile.Game.Net;

public partial class NetworkManager
{
    private IReachability? _reachability;

    /// <summary>The platform's reachability; the desktop's interface check (server in use) when none was given.</summary>
    public IReachability Reachability
    {
        get => _reachability ??= new InterfaceReachability(
            () => Uri.TryCreate(Net?.Session.AppServerHost, UriKind.Absolute, out var server) ? server : null);
        set => _reachability = value;
    }

    /// <summary>Whether a network route exists (not whether the game server answers).</summary>
    public bool IsInternetAvailable => CheckNetworkIsReachable(Reachability, Net.Events);

    public static bool CheckNetworkIsReachable(IReachability reachability, INetworkEvents events)
    {
        ArgumentNullException.ThrowIfNull(reachability);
        ArgumentNullException.ThrowIfNull(events);
        switch (reachability.Reachability)
        {
            case NetworkReachability.NotReachable:
                events.LogError("Internet: Not Reachable.");
                return false;
            case NetworkReachability.ViaCarrierDataNetwork:
                events.Log("Internet: Reachable via carrier data network.");
                return true;
            case NetworkReachability.ViaLocalAreaNetwork:
                events.Log("Internet: Reachable via Local Area Network.");
                return true;
            default:
                events.Log("Internet: Network information is not available.");
                return false;
        }
    }

    /// <summary>Without a network route: the loading pop-up, the restart line and the "NETWORK_ERROR" report.</summary>
    public void CheckInternetConnection()
    {
        if (IsInternetAvailable)
        {
            return;
        }

        Net.Events.HandleShowLoadingPopUp();
        Net.Events.HandleShowLineInfoPopUp(Localized(NetworkRestartPopupLocalization), false);
        LogNetworkError("Internet connection unavailable");
    }

    public void ProcessFault(string msg, Core.Enums.ResultCode responseCode) =>
        Net.Events.LogError("<color='yellow'>NetworkManager:</color> " + msg);

    /// <summary>The product-analytics event "NETWORK_ERROR" with its "msg", through the outside services.</summary>
    protected virtual void LogNetworkError(string msg) =>
        _pluginReports?.LogAmplitudeEvent("NETWORK_ERROR", new Dictionary<string, object?> { ["msg"] = msg });

    /// <summary>The request language and two time formatters.</summary>
    public static class LocalizationHelper
    {
        /// <summary>Remaining seconds of <paramref name="time"/> at <paramref name="progress"/> as minutes (uncapped) and seconds.</summary>
        public static string TimeToString(float time, float progress)
        {
            var remaining = (int)((1f - progress) * time);
            return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", remaining / 60, remaining % 60);
        }

        /// <summary>Minutes (0-59) and seconds (0-59) of a span of <paramref name="time"/> seconds.</summary>
        public static string GetLocalizedTimeSimple(float time)
        {
            var span = TimeSpan.FromMilliseconds(Math.Round(time * 1000d));
            return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", span.Minutes, span.Seconds);
        }
    }
}
