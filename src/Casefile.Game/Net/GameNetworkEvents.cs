/*
 * Forwards each INetworkEvents call in one step to the EventManager or the GameLogger, so code
 * written against the interface need not name either. It keeps no state beyond those two
 * references and does no counting, filtering or queuing, so a call runs on its caller's thread.
 * Whatever the hub or the logger throws reaches the caller unchanged.
 */
using Casefile.Game.Core;

namespace Casefile.Game.Net;

/// <summary>The server client's events on the game's event hub and its lines through <see cref="GameLogger"/>.</summary>
public sealed class GameNetworkEvents(EventManager events, GameLogger logger) : INetworkEvents
{
    /// <summary>
    /// Checked during construction, so a missing hub fails there and not at the first event.
    /// </summary>
    private readonly EventManager _events = events ?? throw new ArgumentNullException(nameof(events));
    private readonly GameLogger _logger = logger ?? throw new ArgumentNullException(nameof(logger));

    public void HandleNetworkStatusChanged(NetworkStatus status) => _events.HandleNetworkStatusChanged(status);

    /// <summary>
    /// Hands back the hub's own subscription handle and keeps no copy, so the caller must hold it
    /// to unsubscribe later.
    /// </summary>
    public IDisposable SubscribeNetworkStatusChanged(Action<NetworkStatus> handler) => _events.OnNetworkStatusChanged.Subscribe(handler);

    public IDisposable SubscribeApplicationPause(Action<bool> handler) => _events.OnApplicationPause.Subscribe(handler);

    public IDisposable SubscribeApplicationFocus(Action<bool> handler) => _events.OnApplicationFocus.Subscribe(handler);

    public void HandleShowLoadingPopUp() => _events.HandleShowLoadingPopUp();

    public void HandleHideLoadingPopUp() => _events.HandleHideLoadingPopUp();

    public void HandleShowLineInfoPopUp(string text, bool autoHide) => _events.HandleShowLineInfoPopUp(text, autoHide);

    public void HandleHideLineInfoPopUp() => _events.HandleHideLineInfoPopUp();

    public void HandleShowMaintenancePanel() => _events.HandleShowMaintenancePanel();

    public void HandleShowNewVersionPanel() => _events.HandleShowNewVersionPanel();

    public void HandleAppServerUserRegistrationSuccess(string userId) => _events.HandleAppServerUserRegistrationSuccess(userId);

    public void HandleAppServerUserLoginSuccess() => _events.HandleAppServerUserLoginSuccess();

    public void HandleDailyQuestProgress() => _events.HandleDailyQuestProgress();

    public void NetLogMessage(string message) => _logger.NetLogMessage(message);

    /// <summary>
    /// Static call, as in Log: the injected logger instance serves NetLogMessage only.
    /// </summary>
    public void LogError(string message) => GameLogger.LogError(message);

    public void Log(string message) => GameLogger.Log(message);
}
