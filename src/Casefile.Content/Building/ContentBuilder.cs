using System.Collections.Concurrent;
using System.Text;
using System.Text.RegularExpressions;

namespace Casefile.Content;

/// <summary>What a build did, bundle names in ordinal order.</summary>
public sealed record ContentBuildReport(IReadOnlyList<string> Built, IReadOnlyList<string> Skipped);

/// <summary>
/// Builds every bundle under "&lt;source&gt;/bundles/" into "&lt;output&gt;/": the archive
/// "&lt;name&gt;_&lt;hash&gt;" and its "&lt;name&gt;.manifest". Bundles build in parallel; equal sources
/// give equal bytes; bundles whose inputs did not change since the last build are skipped.
/// </summary>
public static class ContentBuilder
{
    public const string BundlesFolder = "bundles";

    public static ContentBuildReport Build(string sourceDir, string outputDir)
    {
        var root = Path.GetFullPath(sourceDir);
        var bundlesDir = Path.Combine(root, BundlesFolder);
        if (!Directory.Exists(bundlesDir))
        {
            throw new ContentBuildException($"No '{BundlesFolder}' folder in {root}");
        }

        Directory.CreateDirectory(outputDir);

        var folders = Directory.EnumerateDirectories(bundlesDir)
            .Where(d => File.Exists(Path.Combine(d, BundleSource.FileName)))
            .Order(StringComparer.Ordinal)
            .ToList();

        var stamps = BuildStamps.Load(outputDir);
        var built = new ConcurrentBag<string>();
        var skipped = new ConcurrentBag<string>();
        var failures = new ConcurrentBag<string>();
        var newStamps = new ConcurrentDictionary<string, string>(StringComparer.Ordinal);

        Parallel.ForEach(folders, folder =>
        {
            try
            {
                var source = BundleSource.Load(root, folder);
                var inputHash = BuildStamps.InputHash(source);
                if (stamps.Bundles.TryGetValue(source.Name, out var old) && old == inputHash && OutputsPresent(outputDir, source.Name))
                {
                    skipped.Add(source.Name);
                }
                else
                {
                    var (archive, assets) = BundleCompiler.Compile(source);
                    Publish(outputDir, source.Name, archive, assets);
                    built.Add(source.Name);
                }
                newStamps[source.Name] = inputHash;
            }
            catch (ContentBuildException e)
            {
                failures.Add(e.Message);
                KeepTrackOf(folder);
            }
            catch (IOException e)
            {
                failures.Add($"{Path.GetFileName(folder)}: {e.Message}");
                KeepTrackOf(folder);
            }
        });

        // A failed bundle keeps its earlier outputs, so its name stays recorded (with a stamp that
        // matches no input) and its outputs go once its sources are removed.
        void KeepTrackOf(string folder)
        {
            var name = Path.GetFileName(folder);
            if (BundleNames.IsValidName(name))
            {
                newStamps[name] = "";
            }
        }

        // A bundle whose sources were removed is no longer served; only names this builder recorded are touched.
        var present = folders.Select(Path.GetFileName).ToHashSet(StringComparer.Ordinal);
        foreach (var gone in stamps.Bundles.Keys.Where(n => !present.Contains(n) && BundleNames.IsValidName(n)))
        {
            Unpublish(outputDir, gone);
        }

        // Keep the stamps of bundles that built, so a fix to one broken bundle does not rebuild the rest.
        stamps.Bundles = new SortedDictionary<string, string>(newStamps, StringComparer.Ordinal);
        stamps.Save(outputDir);
        if (!failures.IsEmpty)
        {
            throw new ContentBuildException("Content build failed:\n" + string.Join("\n", failures.Order(StringComparer.Ordinal)));
        }

        return new ContentBuildReport(built.Order(StringComparer.Ordinal).ToList(), skipped.Order(StringComparer.Ordinal).ToList());
    }

    private static bool OutputsPresent(string outputDir, string name)
    {
        var manifest = Path.Combine(outputDir, BundleNames.ManifestFileName(name));
        if (!File.Exists(manifest))
        {
            return false;
        }

        var hash = BundleManifest.ReadHash(File.ReadAllText(manifest));
        return hash is not null && hash != BundleNames.ZeroHash && File.Exists(Path.Combine(outputDir, BundleNames.RequestName(name, hash)));
    }

    private static void Publish(string outputDir, string name, byte[] archive, IReadOnlyList<BundleAsset> assets)
    {
        var hash = BundleHash.Compute(archive);
        var fileName = BundleNames.RequestName(name, hash);
        // The archive lands before the manifest that points at it.
        AtomicFile.Write(Path.Combine(outputDir, fileName), archive);
        AtomicFile.Write(Path.Combine(outputDir, BundleNames.ManifestFileName(name)), Encoding.UTF8.GetBytes(BundleManifest.Write(name, archive, assets)));
        DeleteArchives(outputDir, name, keep: fileName);
    }

    private static void Unpublish(string outputDir, string name)
    {
        File.Delete(Path.Combine(outputDir, BundleNames.ManifestFileName(name)));
        DeleteArchives(outputDir, name, keep: null);
    }

    private static void DeleteArchives(string outputDir, string name, string? keep)
    {
        var archive = new Regex("^" + Regex.Escape(name) + "_[0-9a-f]{32}$", RegexOptions.CultureInvariant);
        foreach (var file in Directory.EnumerateFiles(outputDir, name + "_*"))
        {
            var n = Path.GetFileName(file);
            if (n != keep && archive.IsMatch(n))
            {
                File.Delete(file);
            }
        }
    }
}
