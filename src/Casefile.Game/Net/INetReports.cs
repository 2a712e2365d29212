namespace Casefile.Game.Net;

/// <summary>
/// What the game-server client tells the product and game analytics and the crash reports at fixed
/// steps of its chains, and the two values it asks of them for the registration. The outside-service
/// layer (the plugins manager) answers it, so the client never names that layer.
/// </summary>
public interface INetPluginReports
{
    string? StoredInstallReferrer { get; }

    int? LoginGdprVersion { get; }

    void DevToDevSetUserId();

    void LogAmplitudeEvent(string? event_type, IDictionary<string, object?>? properties = null, bool outOfSession = false);

    void SetAmplitudeUserProperties(IDictionary<string, object?> userProperties);

    void CrashlytisLogException(Exception exception);
}

/// <summary>The analytics events the game-server client sends at fixed steps; the analytics manager answers it.</summary>
public interface INetAnalyticReports
{
    /// <summary>The analytics clock in whole seconds.</summary>
    int ElapsedSeconds { get; }

    void Varnex_LogEvent_SessionStart();

    void LogEvent_BundleDownloadStart(string bundleName, string bundleHash);

    void LogEvent_BundleDownloadResult(string bundleName, string bundleHash, string result, int duration, int innerDuration);

    void UpdateProfile();
}
