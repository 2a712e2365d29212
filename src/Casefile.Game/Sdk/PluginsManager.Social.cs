using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Platform.Injection;
using Casefile.Platform.Storage;

namespace Casefile.Game.Sdk;

// Social-network and game-services sign-in: after a sign-in the server is asked to link the
// account; a sign-out forgets the stored id and token.
public partial class PluginsManager
{
    public const string FBUserIdPrefsKey = SocialAccounts.FBUserIdPrefsKey;
    public const string FBAccessToken = SocialAccounts.FBAccessToken;
    public const string PGUserIdPrefsKey = SocialAccounts.PGUserIdPrefsKey;
    public const string PGAccessToken = SocialAccounts.PGAccessToken;

    private static readonly string[] FacebookReadPermissions = { "public_profile", "email" };

    // Optional: the app passes the stored sign-in; a scene built without it signs nobody in.
    [Inject(Optional = true)]
    private ICredentialStore? _credentials = null;

    private Action<string>? _requestLinkCheck;

    /// <summary>The stored accounts (ids in the preferences, tokens in the credential store).</summary>
    public SocialAccounts Accounts => new(Prefs, _credentials ?? throw new InvalidOperationException("PluginsManager needs the credential store."));

    /// <summary>Asks the server to check the link of a signed-in account; the network's check unless a test sets its own.</summary>
    public Action<string> RequestLinkCheck
    {
        get => _requestLinkCheck ?? (linkType => _networkManager.AppLinkCheckRequest(linkType));
        set => _requestLinkCheck = value;
    }

    public bool IsFbLoggedInBefore => FbSocialId.Length > 0;

    public string FbSocialId => Accounts.FbSocialId;

    public string FbTokenString => Accounts.FbTokenString;

    public bool IsPGLoggedInBefore => PGSocialId.Length > 0;

    public string PGSocialId => Accounts.PGSocialId;

    public string PGTokenString => Accounts.PGTokenString;

    public string? SocialId(string linkType) => Accounts.SocialId(linkType);

    public string? TokenString(string linkType) => Accounts.TokenString(linkType);

    public void LoginFacebook()
    {
        if (IsFbLoggedInBefore)
        {
            return;
        }

        _eventManager.HandleShowLoadingPopUp();
        Sdk.Social.LogInWithReadPermissions(FacebookReadPermissions, result => PostToMainThread(() => AuthCallback(result)));
    }

    public void AuthCallback(SocialSignInResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var action = SignedIn(SocialAccounts.Facebook, result) ? "login" : "cancel";
        LogAmplitudeEvent("Facebook", new Dictionary<string, object?> { ["Action"] = action });
        _eventManager.HandleFacebookAuthenticated(Sdk.Social.IsLoggedIn);
        _eventManager.HandleHideLoadingPopUp();
    }

    public void LogoutFacebook()
    {
        Accounts.Clear(SocialAccounts.Facebook);
        if (Sdk.Social.IsLoggedIn)
        {
            Sdk.Social.LogOut();
            LogAmplitudeEvent("Facebook", new Dictionary<string, object?> { ["Action"] = "logout" });
        }

        _eventManager.HandleFacebookAuthenticated(Sdk.Social.IsLoggedIn);
    }

    public void LoginPlayGames()
    {
        if (IsPGLoggedInBefore)
        {
            return;
        }

        _eventManager.HandleShowLoadingPopUp();
        Sdk.GameServices.Authenticate(true, result => PostToMainThread(() =>
        {
            var action = SignedIn(SocialAccounts.Google, result) ? "login" : "cancel";
            LogAmplitudeEvent("PlayGames", new Dictionary<string, object?> { ["Action"] = action });
            _eventManager.HandlePlayGamesAuthenticated(Sdk.GameServices.IsAuthenticated);
            _eventManager.HandleHideLoadingPopUp();
        }));
    }

    public void LogoutPlayGames()
    {
        Accounts.Clear(SocialAccounts.Google);
        if (Sdk.GameServices.IsAuthenticated)
        {
            Sdk.GameServices.SignOut();
            LogAmplitudeEvent("PlayGames", new Dictionary<string, object?> { ["Action"] = "logout" });
        }

        _eventManager.HandlePlayGamesAuthenticated(Sdk.GameServices.IsAuthenticated);
    }

    /// <summary>On a sign-in: stores the account and asks, in a later frame, for the link check.</summary>
    private bool SignedIn(string linkType, SocialSignInResult result)
    {
        if (!result.SignedIn || string.IsNullOrEmpty(result.UserId))
        {
            return false;
        }

        Accounts.Store(linkType, result.UserId, result.Token ?? string.Empty);
        PostToMainThread(() => RequestLinkCheck(linkType));
        return true;
    }

    private void PostToMainThread(Action work)
    {
        if (Sdk.MainThread is { } mainThread)
        {
            mainThread.Post(work);
        }
        else
        {
            work();
        }
    }
}
