namespace Casefile.Bundles;

/// <summary>
/// Serves built bundles from an output folder to the content host: "&lt;name&gt;.manifest" as text and
/// "&lt;name&gt;_&lt;hash&gt;" as bytes. Names are checked before they touch a path, so a request can
/// only ever reach files of that folder.
/// </summary>
public sealed class BundleStore
{
    public BundleStore(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    /// <summary>The manifest text, or null for an invalid or unknown bundle name.</summary>
    public string? GetManifest(string bundleName)
    {
        if (!BundleNames.IsValidName(bundleName))
        {
            return null;
        }

        var path = Path.Combine(Root, BundleNames.ManifestFileName(bundleName));
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>The archive bytes for "name_hash", or null when the request name is invalid or not built.</summary>
    public byte[]? GetBundle(string requestName)
    {
        if (!BundleNames.TryParseRequestName(requestName, out var name, out var hash))
        {
            return null;
        }

        var path = Path.Combine(Root, BundleNames.RequestName(name, hash));
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>The bundle names that have a manifest here, in ordinal order.</summary>
    public IReadOnlyList<string> BundleNamesPresent() =>
        !Directory.Exists(Root) ? [] :
        Directory.EnumerateFiles(Root, "*.manifest")
            .Select(p => Path.GetFileNameWithoutExtension(p))
            .Where(BundleNames.IsValidName)
            .Order(StringComparer.Ordinal)
            .ToList();
}
