using Casefile.Platform.Hosting;

namespace Casefile.Game.Sdk;

/// <summary>What the push service reports when a notification opened the app.</summary>
public sealed record PushOpenedResult(string NotificationId, int ActionType);

/// <summary>The push-notification service.</summary>
public interface IPushService
{
    event Action<PushOpenedResult>? NotificationOpened;

    void SetLogLevel(string level);

    void SetRequiresPrivacyConsent(bool required);

    void Initialize(string appId);
}

/// <summary>Writes push calls to "sdk/push.jsonl"; an opened notification comes only from <see cref="RaiseOpened"/>.</summary>
public sealed class LocalPushService(SdkCallLog calls, SdkStandInSettings settings, MainThreadDispatcher mainThread)
    : LocalSdkService("push", calls, settings, mainThread), IPushService
{
    public event Action<PushOpenedResult>? NotificationOpened;

    public void SetLogLevel(string level) => Record("SetLogLevel", new { level });

    public void SetRequiresPrivacyConsent(bool required) => Record("SetRequiresPrivacyConsent", new { required });

    public void Initialize(string appId) => Record("Initialize", new { appId });

    /// <summary>Test hook: the player opened a push notification; answered in the next frame.</summary>
    public void RaiseOpened(PushOpenedResult result) => AnswerNextFrame(() => NotificationOpened?.Invoke(result));
}
