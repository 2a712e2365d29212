using System.Security.Cryptography;

namespace Casefile.Bundles;

/// <summary>A bundle's version: the MD5 of its archive bytes, 32 lower-case hex digits.</summary>
public static class BundleHash
{
    public static string Compute(ReadOnlySpan<byte> archive) => Convert.ToHexStringLower(MD5.HashData(archive));

    public static bool Matches(ReadOnlySpan<byte> archive, string hash) =>
        BundleNames.IsValidHash(hash) && string.Equals(Compute(archive), hash, StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether the rest of <paramref name="archive"/> hashes to <paramref name="hash"/>, read in pieces.</summary>
    public static bool Matches(Stream archive, string hash) =>
        BundleNames.IsValidHash(hash) && string.Equals(Convert.ToHexStringLower(MD5.HashData(archive)), hash, StringComparison.OrdinalIgnoreCase);
}
