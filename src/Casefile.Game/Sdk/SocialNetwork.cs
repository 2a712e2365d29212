using Casefile.Platform.Hosting;

namespace Casefile.Game.Sdk;

/// <summary>What a sign-in reports: signed in with the account's id and token, or not.</summary>
public sealed record SocialSignInResult(bool SignedIn, string? UserId, string? Token)
{
    public static SocialSignInResult NotSignedIn { get; } = new(false, null, null);
}

/// <summary>How the local sign-in stand-ins answer.</summary>
public enum SignInOutcome
{
    SignedIn = 0,
    Cancelled = 1,
}

/// <summary>The social-network service and its ads settings.</summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }

    /// <summary>A player is signed in.</summary>
    bool IsLoggedIn { get; }

    /// <summary>Signs in asking for the permissions; the result may come from another thread.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialSignInResult> callback);

    void LogOut();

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

    public bool IsLoggedIn { get; private set; }

    /// <summary>Answers with the stand-in account or a cancel, as the settings say, in the next frame.</summary>
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialSignInResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Record("LogInWithReadPermissions", new { permissions });
        var signIn = Settings.SocialSignIn == SignInOutcome.SignedIn;
        var result = signIn ? new SocialSignInResult(true, Settings.FacebookUserId, Settings.FacebookAccessToken) : SocialSignInResult.NotSignedIn;
        AnswerNextFrame(() =>
        {
            IsLoggedIn = signIn;
            callback(result);
        });
    }

    public void LogOut()
    {
        Record("LogOut");
        IsLoggedIn = false;
    }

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
