using Casefile.Platform.Hosting;

namespace Casefile.Game.Sdk;

/// <summary>The game-services sign-in (the part the start-up uses).</summary>
public interface IGameServicesSignIn
{
    void Configure(bool requestIdToken, bool requestServerAuthCode, bool forceRefresh);

    void Activate();

    bool IsAuthenticated { get; }

    /// <summary>Signs in; the result may come from another thread.</summary>
    void Authenticate(bool showPromptEveryTime, Action<SocialSignInResult> callback);

    void SignOut();
}

/// <summary>Writes game-services calls to "sdk/game_services.jsonl".</summary>
public sealed class LocalGameServicesSignIn(SdkCallLog calls, SdkStandInSettings settings, MainThreadDispatcher mainThread)
    : LocalSdkService("game_services", calls, settings, mainThread), IGameServicesSignIn
{
    public void Configure(bool requestIdToken, bool requestServerAuthCode, bool forceRefresh) =>
        Record("Configure", new { requestIdToken, requestServerAuthCode, forceRefresh });

    public void Activate() => Record("Activate");

    public bool IsAuthenticated { get; private set; }

    /// <summary>Answers with the stand-in account or a cancel, as the settings say, in the next frame.</summary>
    public void Authenticate(bool showPromptEveryTime, Action<SocialSignInResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Record("Authenticate", new { showPromptEveryTime });
        var signIn = Settings.GameServicesSignIn == SignInOutcome.SignedIn;
        var result = signIn ? new SocialSignInResult(true, Settings.GameServicesUserId, Settings.GameServicesIdToken) : SocialSignInResult.NotSignedIn;
        AnswerNextFrame(() =>
        {
            IsAuthenticated = signIn;
            callback(result);
        });
    }

    public void SignOut()
    {
        Record("SignOut");
        IsAuthenticated = false;
    }
}
