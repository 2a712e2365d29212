using Casefile.Platform.Hosting;

namespace Casefile.Game.Sdk;

/// <summary>The install-attribution service.</summary>
public interface IAttribution
{
    void InitSdk(string devKey, string appId);

    void StartSdk();

    void SendEvent(string eventName, IReadOnlyDictionary<string, string> values);
}

/// <summary>Writes install attribution to "sdk/attribution.jsonl".</summary>
public sealed class LocalAttribution(SdkCallLog calls, SdkStandInSettings settings, MainThreadDispatcher mainThread)
    : LocalSdkService("attribution", calls, settings, mainThread), IAttribution
{
    public void InitSdk(string devKey, string appId) => Record("InitSdk", new { appId });

    public void StartSdk() => Record("StartSdk");

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values) => Record("SendEvent", new { eventName, values });
}

/// <summary>The store's install-referrer data of this install.</summary>
public interface IInstallReferrerParams
{
    string GetMapAsJson();
}

/// <summary>Where the install referrer comes from; none when the platform offers no referrer.</summary>
public interface IInstallReferrerSource
{
    IInstallReferrerParams? GetInstance();
}

/// <summary>A desktop install has no store referrer unless the settings give one.</summary>
public sealed class LocalInstallReferrerSource(SdkStandInSettings settings) : IInstallReferrerSource
{
    public IInstallReferrerParams? GetInstance() => settings.InstallReferrer is { } json ? new Fixed(json) : null;

    private sealed class Fixed(string json) : IInstallReferrerParams
    {
        public string GetMapAsJson() => json;
    }
}
