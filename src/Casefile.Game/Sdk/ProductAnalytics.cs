using Casefile.Platform.Hosting;

namespace Casefile.Game.Sdk;

/// <summary>The product-analytics service: named events and user properties.</summary>
public interface IProductAnalytics
{
    void SetLogging(bool enabled);

    void TrackSessionEvents(bool enabled);

    void Init(string apiKey, string userId);

    void LogEvent(string eventType, IDictionary<string, object?>? properties, bool outOfSession);

    void SetUserProperties(IDictionary<string, object?> properties);

    void SetOptOut(bool optOut);
}

/// <summary>Writes product analytics to "sdk/product_analytics.jsonl".</summary>
public sealed class LocalProductAnalytics(SdkCallLog calls, SdkStandInSettings settings, MainThreadDispatcher mainThread)
    : LocalSdkService("product_analytics", calls, settings, mainThread), IProductAnalytics
{
    public void SetLogging(bool enabled) => Record("SetLogging", new { enabled });

    public void TrackSessionEvents(bool enabled) => Record("TrackSessionEvents", new { enabled });

    // The key is a build setting, not a secret of the player; it is still left out of the record.
    public void Init(string apiKey, string userId) => Record("Init", new { userId });

    public void LogEvent(string eventType, IDictionary<string, object?>? properties, bool outOfSession) =>
        RecordData("LogEvent", new { eventType, properties, outOfSession });

    public void SetUserProperties(IDictionary<string, object?> properties) => RecordData("SetUserProperties", new { properties });

    public void SetOptOut(bool optOut)
    {
        Record("SetOptOut", new { optOut });
        IsCollecting = !optOut;
    }
}
