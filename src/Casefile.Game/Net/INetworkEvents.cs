using Casefile.Game.Core;

namespace Casefile.Game.Net;

/// <summary>
/// What the server client raises and listens to on the game's event hub, and where its log lines go.
/// The game routes these through <c>EventManager</c> and <c>GameLogger</c>; tests record them.
/// </summary>
public interface INetworkEvents
{
    void HandleNetworkStatusChanged(NetworkStatus status);

    IDisposable SubscribeNetworkStatusChanged(Action<NetworkStatus> handler);

    IDisposable SubscribeApplicationPause(Action<bool> handler);

    IDisposable SubscribeApplicationFocus(Action<bool> handler);

    void HandleShowLoadingPopUp();

    void HandleHideLoadingPopUp();

    void HandleShowLineInfoPopUp(string text, bool autoHide);

    void HandleHideLineInfoPopUp();

    void HandleShowMaintenancePanel();

    void HandleShowNewVersionPanel();

    void HandleAppServerUserRegistrationSuccess(string userId);

    void HandleAppServerUserLoginSuccess();

    /// <summary>A daily quest's progress grew in a list answer.</summary>
    void HandleDailyQuestProgress();

    /// <summary>An error line that the error log keeps and uploads.</summary>
    void NetLogMessage(string message);

    /// <summary>A diagnostic error line (not uploaded).</summary>
    void LogError(string message);

    /// <summary>A diagnostic line (not uploaded).</summary>
    void Log(string message);
}
