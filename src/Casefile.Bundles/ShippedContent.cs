namespace Casefile.Bundles;

/// <summary>
/// The demo content a build ships beside its executable: the sources the game server reads
/// ("content/") and the bundles built from them at build time ("bundles/"), which the server serves
/// and the client opens as its shipped copies before asking the content host.
/// </summary>
public static class ShippedContent
{
    public const string ContentFolder = "content";

    public const string BundlesFolder = "bundles";

    public static string ContentDir(string baseDir) => Path.Combine(baseDir, ContentFolder);

    public static string BundlesDir(string baseDir) => Path.Combine(baseDir, BundlesFolder);

    /// <summary>The content folder beside <paramref name="baseDir"/>, or null when none was shipped there.</summary>
    public static string? FindContent(string baseDir)
    {
        var dir = ContentDir(baseDir);
        return Directory.Exists(Path.Combine(dir, "config")) ? dir : null;
    }

    /// <summary>The bundles folder beside <paramref name="baseDir"/>, or null when it holds no built bundle.</summary>
    public static string? FindBundles(string baseDir)
    {
        var dir = BundlesDir(baseDir);
        return new BundleStore(dir).BundleNamesPresent().Count > 0 ? dir : null;
    }
}
