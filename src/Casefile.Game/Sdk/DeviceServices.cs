using Casefile.Platform.Hosting;

namespace Casefile.Game.Sdk;

/// <summary>The game-services sign-in (the part the start-up uses).</summary>
public interface IGameServicesSignIn
{
    void Configure(bool requestIdToken, bool requestServerAuthCode, bool forceRefresh);

    void Activate();
}

/// <summary>Writes game-services calls to "sdk/game_services.jsonl".</summary>
public sealed class LocalGameServicesSignIn(SdkCallLog calls, SdkStandInSettings settings, MainThreadDispatcher mainThread)
    : LocalSdkService("game_services", calls, settings, mainThread), IGameServicesSignIn
{
    public void Configure(bool requestIdToken, bool requestServerAuthCode, bool forceRefresh) =>
        Record("Configure", new { requestIdToken, requestServerAuthCode, forceRefresh });

    public void Activate() => Record("Activate");
}
