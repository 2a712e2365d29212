using Casefile.Game.Net.Clients;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

// Linking a signed-in social account to the game account: the requests are the link client's.
public partial class NetworkManager
{
    private LinkClient Link => new(Net);

    /// <summary>The stored social ids and tokens (the session's preferences and credential store).</summary>
    public SocialAccounts SocialAccounts => new(Net.Session.Preferences, Net.Session.Credentials);

    /// <summary>
    /// Asks the server who owns the signed-in social account of <paramref name="linkType"/>: links an
    /// unowned one, and reads another owner's state so the player can choose.
    /// </summary>
    public IPromise AppLinkCheckRequest(string linkType) => Link.Check(linkType, () => AppStorageGetRequest(true, linkType));

    /// <summary>Links the social account to this game account, keeping the state <see cref="NetClient.ResolveMethod"/> names.</summary>
    public IPromise AppLinkCommitRequest(string linkType) => Link.Commit(linkType);
}
