using System.Security.Cryptography;
using System.Text;
using Casefile.Server.Hosting;
using Casefile.Server.Store;
using Casefile.Server.Wire;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Endpoints;

/// <summary>
/// Links social accounts to game accounts. A social account counts as the caller's only when its access
/// token is one the local account provider issued for that id; only then may the session read the
/// linked owner's state or move the link.
/// </summary>
public static class LinkEndpoints
{
    private static readonly HashSet<string> LinkTypes = new(StringComparer.Ordinal) { "facebook", "google" };

    public static IEnumerable<ApiRoute> Routes(ServerServices s) =>
    [
        new("/link/check", Access.Signed, Check),
        new("/link/commit", Access.Signed, Commit),
    ];

    /// <summary>
    /// Answers the owner of a social id. When the check also carries a valid access token, the session
    /// may then read that owner's cloud state; without one the answer grants nothing.
    /// </summary>
    private static Reply Check(Call call)
    {
        var p = call.Payload;
        var linkType = JsonBody.String(p, "linkType");
        if (!LinkTypes.Contains(linkType))
        {
            return Reply.Fail(ResultCode.UnsupportedLinkType, "unsupported link type");
        }

        var socialId = JsonBody.OptString(p, "socialId");
        if (string.IsNullOrEmpty(socialId))
        {
            return Reply.Ok(new JObject { ["ownerId"] = "" });
        }

        var owner = Owner(call, linkType, socialId) ?? "";
        if (owner.Length > 0 && owner != call.UserId && TokenIsValid(call, linkType, socialId, AccessToken(p)))
        {
            call.Session!.VerifiedLinkOwners.Add(owner);
        }

        return Reply.Ok(new JObject { ["ownerId"] = owner });
    }

    private static Reply Commit(Call call)
    {
        var p = call.Payload;
        var linkType = JsonBody.String(p, "linkType");
        if (!LinkTypes.Contains(linkType))
        {
            return Reply.Fail(ResultCode.UnsupportedLinkType, "unsupported link type");
        }

        if (JsonBody.OptString(p, "resolveMethod") is not ("mine" or "theirs"))
        {
            return Reply.Fail(ResultCode.UnsupportedResolveMethod, "unsupported resolve method");
        }

        var socialId = JsonBody.OptString(p, "socialId");
        if (string.IsNullOrEmpty(socialId) || !TokenIsValid(call, linkType, socialId, AccessToken(p)))
        {
            return Reply.Fail(ResultCode.InvalidLinkCommit, "social account not verified");
        }

        call.Store.PutLink(linkType, socialId, call.UserId);
        return Reply.Ok();
    }

    private static string? AccessToken(JObject payload) => JsonBody.OptString(JsonBody.OptObject(payload, "params") ?? [], "accessToken");

    private static string? Owner(Call call, string linkType, string socialId) =>
        call.Store.LinkOwner(linkType, socialId);

    private static bool TokenIsValid(Call call, string linkType, string socialId, string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            return false;
        }

        var given = Encoding.UTF8.GetBytes(token);
        return call.Options.DevSocialAccounts.Any(a => a.LinkType == linkType && a.SocialId == socialId
            && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a.AccessToken), given));
    }
}
