using System.Collections;
using Casefile.Game.Net;
using Casefile.Platform.Injection;

namespace Casefile.Game.Sdk;

// Social-network and game-services sign-in; the work is the sign-in service's.
public partial class PluginsManager
{
    public const string FBUserIdPrefsKey = SocialAccounts.FBUserIdPrefsKey;
    public const string FBAccessToken = SocialAccounts.FBAccessToken;
    public const string PGUserIdPrefsKey = SocialAccounts.PGUserIdPrefsKey;
    public const string PGAccessToken = SocialAccounts.PGAccessToken;

    [Inject]
    private SocialSignIn _signIn = null!;

    /// <summary>Start step 4: the social network; ends when its initialization has called back.</summary>
    public IEnumerator InitFacebook() => _signIn.InitFacebook();

    /// <summary>Start step 9: game-services sign-in asks for an ID token and a server code.</summary>
    public IEnumerator InitPlayGames() => _signIn.InitPlayGames();

    /// <summary>The stored accounts (ids in the preferences, tokens in the credential store).</summary>
    public SocialAccounts Accounts => _signIn.Accounts;

    /// <summary>Asks the server to check the link of a signed-in account; the network's check unless a test sets its own.</summary>
    public Action<string> RequestLinkCheck { get => _signIn.RequestLinkCheck; set => _signIn.RequestLinkCheck = value; }

    public bool IsFbLoggedInBefore => _signIn.IsFbLoggedInBefore;

    public string FbSocialId => _signIn.FbSocialId;

    public string FbTokenString => _signIn.FbTokenString;

    public bool IsPGLoggedInBefore => _signIn.IsPGLoggedInBefore;

    public string PGSocialId => _signIn.PGSocialId;

    public string PGTokenString => _signIn.PGTokenString;

    public string? SocialId(string linkType) => _signIn.SocialId(linkType);

    public string? TokenString(string linkType) => _signIn.TokenString(linkType);

    public void LoginFacebook() => _signIn.LoginFacebook();

    public void AuthCallback(SocialSignInResult result) => _signIn.AuthCallback(result);

    public void LogoutFacebook() => _signIn.LogoutFacebook();

    public void LoginPlayGames() => _signIn.LoginPlayGames();

    public void LogoutPlayGames() => _signIn.LogoutPlayGames();
}
