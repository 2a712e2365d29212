/*
 * Builds the bundles from the source tree's content folder when Folder is first read; Lazy lets
 * parallel tests share that one build.
 */
using Casefile.Content;
using Casefile.Tests;

namespace Casefile.App.Tests;

/// <summary>The demo bundles, built once per test run.</summary>
internal static class DemoBundles
{
    private static readonly Lazy<string> Built = new(() =>
    {
        var root = AppContext.BaseDirectory;
        var dir = new DirectoryInfo(root);
        // Climbs parent by parent; dir ends as null when no ancestor holds content/bundles.
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "content", "bundles")))
        {
            dir = dir.Parent;
        }

        var output = ProcessTempFolder.Create("casefile-app-tests-bundles-");
        ContentBuilder.Build(Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("content not found above " + root), "content"), output);
        return output;
    });

    public static string Folder => Built.Value;
}
