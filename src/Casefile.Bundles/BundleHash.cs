using System.Security.Cryptography;

namespace Casefile.Bundles;

/// <summary>A bundle's version: the MD5 of its archive bytes, 32 lower-case hex digits.</summary>
public static class BundleHash
{
    public static string Compute(ReadOnlySpan<byte> archive) => Convert.ToHexStringLower(MD5.HashData(archive));

    public static bool Matches(ReadOnlySpan<byte> archive, string hash) =>
        BundleNames.IsValidHash(hash) && string.Equals(Compute(archive), hash, StringComparison.OrdinalIgnoreCase);
}
