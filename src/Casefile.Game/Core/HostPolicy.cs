using System.Net;

namespace Casefile.Game.Core;

/// <summary>Which base URLs the server's settings may move the client to.</summary>
public static class HostPolicy
{
    /// <summary>
    /// True for an absolute https URL, or an http URL on a loopback host; such a URL carries no
    /// user info, query or fragment.
    /// </summary>
    public static bool IsAcceptableHost(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return false;
        }

        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            return false;
        }

        return uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri));
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));
}
