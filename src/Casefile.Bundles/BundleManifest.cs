using System.Globalization;
using System.Text;

namespace Casefile.Bundles;

/// <summary>
/// The manifest the content host serves beside each bundle. Readers take the hash from the sixth line
/// after its first ":"; the other lines describe the bundle for people.
/// </summary>
public static class BundleManifest
{
    public const int HashLineIndex = 5;

    public static string Write(string bundleName, byte[] archive, IReadOnlyList<BundleAsset> assets)
    {
        var hash = BundleHash.Compute(archive);
        var sb = new StringBuilder();
        sb.Append("ManifestFileVersion: 1\n");
        sb.Append("Bundle: ").Append(BundleNames.RequireName(bundleName)).Append('\n');
        sb.Append("Format: casefile-zip ").Append(ArchiveLayout.FormatVersion.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("Size: ").Append(archive.Length.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("Hashes:\n");
        sb.Append("    Hash: ").Append(hash).Append('\n');
        sb.Append("Assets:\n");
        foreach (var a in assets)
        {
            sb.Append("- ").Append(a.Name).Append(": ").Append(a.Type.Key()).Append('\n');
        }

        return sb.ToString();
    }

    /// <summary>
    /// The hash a manifest carries: the all-zero hash for an empty text, null when the sixth line holds
    /// no valid hash, otherwise the 32 hex digits in lower case.
    /// </summary>
    public static string? ReadHash(string? manifest)
    {
        if (string.IsNullOrEmpty(manifest))
        {
            return BundleNames.ZeroHash;
        }

        var lines = manifest.Split('\n');
        if (lines.Length <= HashLineIndex)
        {
            return null;
        }

        var parts = lines[HashLineIndex].Split(':');
        if (parts.Length < 2)
        {
            return null;
        }

        var hash = parts[1].Trim();
        return BundleNames.IsValidHash(hash) ? hash.ToLowerInvariant() : null;
    }
}
