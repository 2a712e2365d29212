/*
 * Hashes user id, time and session token into a hex digest and checks a request's signature
 * against it; Matches recomputes the digest through Compute for a non-empty signature.
 */
using System.Security.Cryptography;
using System.Text;

namespace Casefile.Server.Wire;

/// <summary>The request signature: lower-case hex MD5 of user id, time and session token joined.</summary>
public static class Signature
{
    public static string Compute(string userId, long time, string token)
    {
        var bytes = MD5.HashData(Encoding.UTF8.GetBytes(userId + JsonBody.Text(time) + token));
        return Convert.ToHexStringLower(bytes);
    }

    public static bool Matches(string? signature, string userId, long time, string token)
    {
        if (string.IsNullOrEmpty(signature))
        {
            return false;
        }

        var expected = Encoding.ASCII.GetBytes(Compute(userId, time, token));
        var given = Encoding.UTF8.GetBytes(signature);
        // Differing lengths give false, and case counts: the digest is lower-case, so upper-case
        // hex does not match.
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
