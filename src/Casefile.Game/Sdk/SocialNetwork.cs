using Casefile.Platform.Hosting;

namespace Casefile.Game.Sdk;

/// <summary>The social-network service and its ads settings.</summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }

    /// <summary>Starts the service; <paramref name="onInitComplete"/> may come from another thread.</summary>
    void Init(Action onInitComplete);

    void ActivateApp();

    void SetDataProcessingOptions(string[] options);

    void SetDataProcessingOptions(string[] options, int country, int state);

    /// <summary>The ads settings' own data-processing setter (reached through the platform bridge).</summary>
    void SetAdsDataProcessingOptions(string[] options);

    void SetAdsDataProcessingOptions(string[] options, int country, int state);

    void LogPurchase(decimal amount, string currency, IReadOnlyDictionary<string, object> parameters);
}

/// <summary>Writes social-network calls to "sdk/social.jsonl"; initialization completes in the next frame.</summary>
public sealed class LocalSocialNetwork(SdkCallLog calls, SdkStandInSettings settings, MainThreadDispatcher mainThread)
    : LocalSdkService("social", calls, settings, mainThread), ISocialNetwork
{
    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        Record("Init");
        AnswerNextFrame(() =>
        {
            IsInitialized = true;
            onInitComplete();
        });
    }

    public void ActivateApp() => Record("ActivateApp");

    public void SetDataProcessingOptions(string[] options) => Record("SetDataProcessingOptions", new { options });

    public void SetDataProcessingOptions(string[] options, int country, int state) => Record("SetDataProcessingOptions", new { options, country, state });

    public void SetAdsDataProcessingOptions(string[] options) => Record("AdSettings.setDataProcessingOptions", new { options });

    public void SetAdsDataProcessingOptions(string[] options, int country, int state) => Record("AdSettings.setDataProcessingOptions", new { options, country, state });

    public void LogPurchase(decimal amount, string currency, IReadOnlyDictionary<string, object> parameters) =>
        Record("LogPurchase", new { amount, currency, parameters });
}
