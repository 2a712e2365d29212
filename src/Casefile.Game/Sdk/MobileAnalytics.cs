/*
 * Defines the typed event parameters and the contracts for analytics and crash reporting, with
 * implementations that write each call to a call log. Every call passes through the base class,
 * which can throw for a configured failure before anything is logged. The data calls of the
 * analytics class go through RecordData and are marked dropped while collection is off; its
 * settings calls, and the calls of the crash class, go through Record.
 */
using Casefile.Platform.Hosting;

namespace Casefile.Game.Sdk;

public enum AnalyticsParameterKind
{
    Text,
    Integer,
    Floating,
}

/// <summary>One typed event parameter of the mobile-analytics service.</summary>
public sealed record AnalyticsParameter(string Name, AnalyticsParameterKind Kind, object Value)
{
    /// <summary>
    /// The factories keep Kind in step with the type boxed in Value: string, long or double. The
    /// record's own constructor does not check that pairing.
    /// </summary>
    public static AnalyticsParameter Text(string name, string value) => new(name, AnalyticsParameterKind.Text, value);

    public static AnalyticsParameter Integer(string name, long value) => new(name, AnalyticsParameterKind.Integer, value);

    public static AnalyticsParameter Floating(string name, double value) => new(name, AnalyticsParameterKind.Floating, value);
}

/// <summary>The mobile-analytics service.</summary>
public interface IMobileAnalytics
{
    /// <summary>Checks the service's dependencies; the status arrives later (maybe on another thread).</summary>
    void CheckAndFixDependencies(Action<string> onChecked);

    void SetAnalyticsCollectionEnabled(bool enabled);

    void SetSessionTimeoutDuration(TimeSpan timeout);

    void LogEvent(string name);

    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    void SetUserProperty(string name, string value);

    void SetUserId(string userId);
}

/// <summary>The crash-reporting service that comes with mobile analytics.</summary>
public interface ICrashReports
{
    void SetCrashlyticsCollectionEnabled(bool enabled);

    void SetUserId(string userId);

    void Log(string message);

    void SetCustomKey(string key, string value);

    void RecordException(Exception exception);
}

/// <summary>Writes mobile analytics to "sdk/mobile_analytics.jsonl".</summary>
public sealed class LocalMobileAnalytics(SdkCallLog calls, SdkStandInSettings settings, MainThreadDispatcher mainThread)
    : LocalSdkService("mobile_analytics", calls, settings, mainThread), IMobileAnalytics
{
    /// <summary>
    /// MobileAnalyticsService compares the status with this value; any other status leaves it not
    /// ready.
    /// </summary>
    public const string Available = "Available";

    public void CheckAndFixDependencies(Action<string> onChecked)
    {
        ArgumentNullException.ThrowIfNull(onChecked);
        // Read once, so the logged status and the one handed to the callback agree even if the
        // setting changes before the next frame.
        var status = Settings.MobileAnalyticsStatus;
        Record("CheckAndFixDependencies", new { status });
        // Reached only when Record did not throw: after a configured failure the caller gets the
        // exception and no callback.
        AnswerNextFrame(() => onChecked(status));
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        Record("SetAnalyticsCollectionEnabled", new { enabled });
        // Set after Record, so a configured failure leaves the old state. Once this is false,
        // later events are still logged, but as dropped.
        IsCollecting = enabled;
    }

    public void SetSessionTimeoutDuration(TimeSpan timeout) => Record("SetSessionTimeoutDuration", new { seconds = timeout.TotalSeconds });

    public void LogEvent(string name) => RecordData("LogEvent", new { name });

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        // ToList builds the log's shape at once, so the log does not receive a lazy query over the
        // caller's list.
        var typed = parameters.Select(p => new { name = p.Name, type = p.Kind, value = p.Value }).ToList();
        RecordData("LogEvent", new { name, parameters = typed });
    }

    public void SetUserProperty(string name, string value) => RecordData("SetUserProperty", new { name, value });

    public void SetUserId(string userId) => RecordData("SetUserId", new { userId });
}

/// <summary>Writes crash reporting to "sdk/crash.jsonl".</summary>
public sealed class LocalCrashReports(SdkCallLog calls, SdkStandInSettings settings, MainThreadDispatcher mainThread)
    : LocalSdkService("crash", calls, settings, mainThread), ICrashReports
{
    public void SetCrashlyticsCollectionEnabled(bool enabled) => Record("SetCrashlyticsCollectionEnabled", new { enabled });

    public void SetUserId(string userId) => Record("SetUserId", new { userId });

    public void Log(string message) => Record("Log", new { message });

    public void SetCustomKey(string key, string value) => Record("SetCustomKey", new { key, value });

    /// <summary>
    /// StackTrace is null on an exception that was never thrown, hence the empty string.
    /// </summary>
    public void RecordException(Exception exception) =>
        Record("RecordException", new { type = exception.GetType().FullName, message = exception.Message, stackTrace = exception.StackTrace ?? string.Empty });
}
