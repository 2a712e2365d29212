using System.Text.RegularExpressions;

namespace Casefile.Bundles;

/// <summary>
/// The rules a bundle name and a bundle hash must pass before either becomes part of a file path or a
/// URL path. The game, the content host and the builder share them.
/// </summary>
public static partial class BundleNames
{
    public const int MaxNameLength = 128;
    public const string ZeroHash = "00000000000000000000000000000000";

    [GeneratedRegex("^[a-z0-9_]+$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();

    [GeneratedRegex("^[0-9a-fA-F]{32}$", RegexOptions.CultureInvariant)]
    private static partial Regex HashPattern();

    public static bool IsValidName(string? name) =>
        name is { Length: > 0 and <= MaxNameLength } && NamePattern().IsMatch(name);

    /// <summary>32 hexadecimal digits, either case (the manifest may carry upper case).</summary>
    public static bool IsValidHash(string? hash) => hash is not null && HashPattern().IsMatch(hash);

    public static string ManifestFileName(string name) => RequireName(name) + ".manifest";

    /// <summary>The bundle file's name, "name_hash", with the hash in lower case.</summary>
    public static string RequestName(string name, string hash)
    {
        RequireName(name);
        if (!IsValidHash(hash))
        {
            throw new ArgumentException($"Not a bundle hash: '{hash}'", nameof(hash));
        }

        return name + "_" + hash.ToLowerInvariant();
    }

    /// <summary>Splits "name_hash" at its last underscore; false unless both halves are valid.</summary>
    public static bool TryParseRequestName(string? requestName, out string name, out string hash)
    {
        name = hash = "";
        if (requestName is null)
        {
            return false;
        }

        var cut = requestName.LastIndexOf('_');
        if (cut <= 0)
        {
            return false;
        }

        var n = requestName[..cut];
        var h = requestName[(cut + 1)..];
        if (!IsValidName(n) || !IsValidHash(h))
        {
            return false;
        }

        name = n;
        hash = h.ToLowerInvariant();
        return true;
    }

    public static string RequireName(string name) =>
        IsValidName(name) ? name : throw new ArgumentException($"Not a bundle name: '{name}'", nameof(name));
}
