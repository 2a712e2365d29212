using Casefile.Platform.Hosting;

namespace Casefile.Game.Sdk;

/// <summary>The local-notification service (the part the start-up uses).</summary>
public interface ILocalNotifications
{
    void CancelAllNotifications();

    void RegisterChannel(string id, string name, string description);
}

/// <summary>The in-app review service (the part the start-up uses).</summary>
public interface IReviewService
{
    /// <summary>Creates the handle through which the review flow is asked for.</summary>
    object CreateReviewManager();
}

/// <summary>The game-services sign-in (the part the start-up uses).</summary>
public interface IGameServicesSignIn
{
    void Configure(bool requestIdToken, bool requestServerAuthCode, bool forceRefresh);

    void Activate();
}

/// <summary>Writes local-notification calls to "sdk/notifications.jsonl".</summary>
public sealed class LocalNotificationService(SdkCallLog calls, SdkStandInSettings settings, MainThreadDispatcher mainThread)
    : LocalSdkService("notifications", calls, settings, mainThread), ILocalNotifications
{
    public void CancelAllNotifications() => Record("CancelAllNotifications");

    public void RegisterChannel(string id, string name, string description) => Record("RegisterChannel", new { id, name, description });
}

/// <summary>Writes review calls to "sdk/review.jsonl".</summary>
public sealed class LocalReviewService(SdkCallLog calls, SdkStandInSettings settings, MainThreadDispatcher mainThread)
    : LocalSdkService("review", calls, settings, mainThread), IReviewService
{
    public object CreateReviewManager()
    {
        Record("CreateReviewManager");
        return new object();
    }
}

/// <summary>Writes game-services calls to "sdk/game_services.jsonl".</summary>
public sealed class LocalGameServicesSignIn(SdkCallLog calls, SdkStandInSettings settings, MainThreadDispatcher mainThread)
    : LocalSdkService("game_services", calls, settings, mainThread), IGameServicesSignIn
{
    public void Configure(bool requestIdToken, bool requestServerAuthCode, bool forceRefresh) =>
        Record("Configure", new { requestIdToken, requestServerAuthCode, forceRefresh });

    public void Activate() => Record("Activate");
}
