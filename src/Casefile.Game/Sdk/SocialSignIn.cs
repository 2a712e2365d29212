using System.Collections;
using System.Runtime.CompilerServices;
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Platform.Injection;
using Casefile.Platform.Storage;

namespace Casefile.Game.Sdk;

/// <summary>
/// Social-network and game-services sign-in: after a sign-in the server is asked to link the
/// account; a sign-out forgets the stored id and token.
/// </summary>
public sealed class SocialSignIn
{
    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private PrivacyConsent _consent = null!;

    [Inject]
    private ProductAnalyticsService _productAnalytics = null!;

    // Optional: the app passes the settings file of the player's data folder; a scene built without one keeps these for the run only.
    [Inject(Optional = true)]
    private PreferencesStore? _prefs = null;

    // Optional: the app passes the outside services; a scene built without them (shell and view tests) has none to call.
    [Inject(Optional = true)]
    private SdkServices? _sdk = null;

    private SdkServices Sdk => _sdk ?? throw new InvalidOperationException("SocialSignIn needs the outside services.");

    private PreferencesStore Prefs => _prefs ?? throw new InvalidOperationException("SocialSignIn needs the preferences store.");

    private static readonly string[] FacebookReadPermissions = { "public_profile", "email" };

    // Optional: the app passes the stored sign-in; a scene built without it signs nobody in.
    [Inject(Optional = true)]
    private ICredentialStore? _credentials = null;

    private Action<string>? _requestLinkCheck;

    /// <summary>Start step 4: the social network; ends when its initialization has called back.</summary>
    public IEnumerator InitFacebook()
    {
        var social = Sdk.Social;
        if (!social.IsInitialized)
        {
            var initialized = new StrongBox<bool>();
            social.Init(() => Volatile.Write(ref initialized.Value, true));
            while (!Volatile.Read(ref initialized.Value))
            {
                yield return null;
            }
        }

        _consent.ApplyStoredShareChoice(CcpaGroup.Social);
        social.ActivateApp();
    }

    /// <summary>Start step 9: game-services sign-in asks for an ID token and a server code.</summary>
    public IEnumerator InitPlayGames()
    {
        Sdk.GameServices.Configure(requestIdToken: true, requestServerAuthCode: true, forceRefresh: false);
        Sdk.GameServices.Activate();
        yield return null;
    }

    /// <summary>The stored accounts (ids in the preferences, tokens in the credential store).</summary>
    public SocialAccounts Accounts => new(Prefs, _credentials ?? throw new InvalidOperationException("SocialSignIn needs the credential store."));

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
        _productAnalytics.LogAmplitudeEvent("Facebook", new Dictionary<string, object?> { ["Action"] = action });
        _eventManager.HandleFacebookAuthenticated(Sdk.Social.IsLoggedIn);
        _eventManager.HandleHideLoadingPopUp();
    }

    public void LogoutFacebook()
    {
        Accounts.Clear(SocialAccounts.Facebook);
        if (Sdk.Social.IsLoggedIn)
        {
            Sdk.Social.LogOut();
            _productAnalytics.LogAmplitudeEvent("Facebook", new Dictionary<string, object?> { ["Action"] = "logout" });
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
            _productAnalytics.LogAmplitudeEvent("PlayGames", new Dictionary<string, object?> { ["Action"] = action });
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
            _productAnalytics.LogAmplitudeEvent("PlayGames", new Dictionary<string, object?> { ["Action"] = "logout" });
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
