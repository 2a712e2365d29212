using Casefile.Game.Core;
using Casefile.Platform.Core;

namespace Casefile.Game.Net;

/// <summary>
/// A self-contained event set for the server client: subscriptions are kept here and raised
/// directly, pop-up requests are only counted and written to the log. Used until the client is
/// wired to the game's event hub, and by tests that look at what was raised.
/// </summary>
public class LocalNetworkEvents(LogSink? log = null) : INetworkEvents
{
    private readonly List<Action<NetworkStatus>> _status = new();
    private readonly List<Action<bool>> _pause = new();
    private readonly List<Action<bool>> _focus = new();

    public LogSink? Sink { get; } = log;

    /// <summary>Shows minus hides of the loading pop-up.</summary>
    public int LoadingCount { get; private set; }

    /// <summary>The line shown now, or null.</summary>
    public string? LineInfo { get; private set; }

    public int MaintenancePanels { get; private set; }

    public int NewVersionPanels { get; private set; }

    public List<string> NetLines { get; } = new();

    public List<string> Errors { get; } = new();

    /// <summary>The diagnostic lines.</summary>
    public List<string> Lines { get; } = new();

    public List<string> Raised { get; } = new();

    public void HandleNetworkStatusChanged(NetworkStatus status)
    {
        foreach (var handler in _status.ToArray())
        {
            handler(status);
        }
    }

    public IDisposable SubscribeNetworkStatusChanged(Action<NetworkStatus> handler) => Add(_status, handler);

    public IDisposable SubscribeApplicationPause(Action<bool> handler) => Add(_pause, handler);

    public IDisposable SubscribeApplicationFocus(Action<bool> handler) => Add(_focus, handler);

    /// <summary>Raises the application-pause event (as the life cycle does).</summary>
    public void RaiseApplicationPause(bool paused)
    {
        foreach (var handler in _pause.ToArray())
        {
            handler(paused);
        }
    }

    public void HandleShowLoadingPopUp()
    {
        LoadingCount++;
        Raised.Add("ShowLoadingPopUp");
    }

    public void HandleHideLoadingPopUp()
    {
        LoadingCount--;
        Raised.Add("HideLoadingPopUp");
    }

    public void HandleShowLineInfoPopUp(string text, bool autoHide)
    {
        LineInfo = text;
        Raised.Add("ShowLineInfoPopUp");
    }

    public void HandleHideLineInfoPopUp()
    {
        LineInfo = null;
        Raised.Add("HideLineInfoPopUp");
    }

    public void HandleShowMaintenancePanel()
    {
        MaintenancePanels++;
        Raised.Add("ShowMaintenancePanel");
    }

    public void HandleShowNewVersionPanel()
    {
        NewVersionPanels++;
        Raised.Add("ShowNewVersionPanel");
    }

    public void HandleAppServerUserRegistrationSuccess(string userId) => Raised.Add("AppServerUserRegistrationSuccess");

    public void HandleAppServerUserLoginSuccess() => Raised.Add("AppServerUserLoginSuccess");

    public void HandleDailyQuestProgress() => Raised.Add("DailyQuestProgress");

    public void NetLogMessage(string message)
    {
        NetLines.Add(message);
        Sink?.Error("~>" + message);
    }

    public void LogError(string message) => Errors.Add(message);

    public void Log(string message) => Lines.Add(message);

    private static IDisposable Add<T>(List<T> list, T handler)
    {
        list.Add(handler);
        return new Removal(() => list.Remove(handler));
    }

    private sealed class Removal(Action remove) : IDisposable
    {
        private Action? _remove = remove;

        public void Dispose()
        {
            _remove?.Invoke();
            _remove = null;
        }
    }
}
