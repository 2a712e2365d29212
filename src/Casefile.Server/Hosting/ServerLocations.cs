using Casefile.Bundles;
using Casefile.Content;
using Casefile.Server.Content;

namespace Casefile.Server.Hosting;

/// <summary>
/// Where a server finds what it serves when not told: the content sources and the built bundles.
/// A published build ships both beside the executable; a build in the repository finds content/
/// above itself and builds the bundles into the server's data folder.
/// </summary>
public static class ServerLocations
{
    /// <summary>Name of the folder of built bundles shipped beside the executable.</summary>
    public const string ShippedBundlesFolder = ShippedContent.BundlesFolder;

    /// <summary>The content folder: the given one, else content/ beside the executable, else the repository's.</summary>
    /// <exception cref="DirectoryNotFoundException">No content folder can be found.</exception>
    public static string ContentDir(string? given = null, string? baseDir = null)
    {
        if (given != null)
        {
            return Path.GetFullPath(given);
        }

        baseDir ??= AppContext.BaseDirectory;
        return ShippedContent.FindContent(baseDir) ?? ContentCatalog.Locate(baseDir);
    }

    /// <summary>
    /// The folder of built bundles: the given one, else the bundles shipped beside the executable,
    /// else <paramref name="dataDir"/>/bundles built from <paramref name="contentDir"/> (only changed
    /// bundles rebuild).
    /// </summary>
    public static string BundleDir(string? given, string contentDir, string dataDir, string? baseDir = null)
    {
        if (given != null)
        {
            return Path.GetFullPath(given);
        }

        if (ShippedContent.FindBundles(baseDir ?? AppContext.BaseDirectory) is { } shipped)
        {
            return shipped;
        }

        var output = Path.Combine(dataDir, "bundles");
        ContentBuilder.Build(contentDir, output);
        return output;
    }
}
