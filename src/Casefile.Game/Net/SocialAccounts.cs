using Casefile.Platform.Storage;

namespace Casefile.Game.Net;

/// <summary>
/// The signed-in social accounts: each id in the preferences, each token in the protected
/// credential store (never in the preferences, never logged).
/// </summary>
public sealed class SocialAccounts
{
    public const string Facebook = "facebook";
    public const string Google = "google";
    public const string FBUserIdPrefsKey = "fbuserid";
    public const string FBAccessToken = "fbtoken";
    public const string PGUserIdPrefsKey = "pguserid";
    public const string PGAccessToken = "pgtoken";

    private readonly PreferencesStore _prefs;
    private readonly ICredentialStore _credentials;

    public SocialAccounts(PreferencesStore prefs, ICredentialStore credentials)
    {
        _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
        _credentials = credentials ?? throw new ArgumentNullException(nameof(credentials));
    }

    public string FbSocialId => _prefs.GetString(FBUserIdPrefsKey, string.Empty);

    public string FbTokenString => _credentials.Get(FBAccessToken) ?? string.Empty;

    public string PGSocialId => _prefs.GetString(PGUserIdPrefsKey, string.Empty);

    public string PGTokenString => _credentials.Get(PGAccessToken) ?? string.Empty;

    /// <summary>The stored id of the link type (empty when none); none for a type without ids ("apple" and others).</summary>
    public string? SocialId(string? linkType) => linkType switch
    {
        Facebook => FbSocialId,
        Google => PGSocialId,
        _ => null,
    };

    public string? TokenString(string? linkType) => linkType switch
    {
        Facebook => FbTokenString,
        Google => PGTokenString,
        _ => null,
    };

    public void Store(string linkType, string userId, string token)
    {
        var (idKey, tokenKey) = Keys(linkType);
        _prefs.SetString(idKey, userId ?? string.Empty);
        _credentials.Set(tokenKey, token ?? string.Empty);
        _prefs.Save();
    }

    /// <summary>Deletes the id and token of the link type when an id is stored.</summary>
    public void Clear(string linkType)
    {
        var (idKey, tokenKey) = Keys(linkType);
        if (_prefs.GetString(idKey, string.Empty).Length == 0)
        {
            return;
        }

        _prefs.Delete(idKey);
        _credentials.Delete(tokenKey);
        _prefs.Save();
    }

    private static (string IdKey, string TokenKey) Keys(string linkType) => linkType switch
    {
        Facebook => (FBUserIdPrefsKey, FBAccessToken),
        Google => (PGUserIdPrefsKey, PGAccessToken),
        _ => throw new ArgumentOutOfRangeException(nameof(linkType), linkType, "no stored account for this link type"),
    };
}
