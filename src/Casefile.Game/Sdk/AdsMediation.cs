using Casefile.Platform.Hosting;

namespace Casefile.Game.Sdk;

/// <summary>The ads-mediation service (the part the start-up and the consent switch use).</summary>
public interface IAdsMediation
{
    void SetMetaData(string key, string value);

    void OnApplicationPause(bool paused);
}

/// <summary>Writes ads-mediation calls to "sdk/ads.jsonl".</summary>
public sealed class LocalAdsMediation(SdkCallLog calls, SdkStandInSettings settings, MainThreadDispatcher mainThread)
    : LocalSdkService("ads", calls, settings, mainThread), IAdsMediation
{
    public void SetMetaData(string key, string value) => Record("SetMetaData", new { key, value });

    public void OnApplicationPause(bool paused) => Record("OnApplicationPause", new { paused });
}
