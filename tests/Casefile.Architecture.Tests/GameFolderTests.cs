/*
 * Keeps the layer table, the source folders and the namespaces in step. One test compares
 * GameLayers.Folders with the namespaces of the compiled game; the other reads the source files on
 * disk, so it needs the repository around the test's output folder.
 */
using System.Text.RegularExpressions;

namespace Casefile.Architecture.Tests;

/// <summary>The layer table names real folders, and each folder of the game is a namespace of its own.</summary>
public partial class GameFolderTests
{
    private const string Root = "Casefile.Game";

    [Fact]
    public void Every_folder_the_layers_name_exists()
    {
        var namespaces = Assemblies.Load(Assemblies.Game).GetTypes().Select(t => t.Namespace).OfType<string>().ToHashSet();
        // A folder also exists when only a namespace below it holds types. The added dot stops
        // "Core" from being met by a name like "CoreExtra".
        var missing = GameLayers.Folders
            .Where(f => !namespaces.Any(ns => ns == Root + "." + f || ns.StartsWith(Root + "." + f + ".", StringComparison.Ordinal)))
            .ToList();
        Assert.True(missing.Count == 0, "The layers name folders that hold no type (remove or rename them):\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Each_folder_of_the_game_is_its_own_namespace()
    {
        var src = Path.Combine(RepositoryRoot(), "src", Root);
        // The expected name comes from the path: "Story/Commands/X.cs" loses its last part and
        // gives "Casefile.Game.Story.Commands". Files with no namespace line are passed over, and
        // so is build output in obj and bin.
        var wrong = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(src, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("obj/", StringComparison.Ordinal) && !f.StartsWith("bin/", StringComparison.Ordinal))
            .Select(f => (File: f, Declared: DeclaredNamespace(Path.Combine(src, f)), Expected: string.Join('.', [Root, .. f.Split('/')[..^1]])))
            .Where(x => x.Declared is not null && x.Declared != x.Expected)
            .Select(x => $"{x.File}: namespace {x.Declared}, its folder's is {x.Expected}")
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(wrong.Count == 0, "Files whose namespace is not their folder's:\n" + string.Join("\n", wrong));
    }

    /// <summary>
    /// Reads only as far as the first matching line; null when there is none.
    /// </summary>
    private static string? DeclaredNamespace(string file) =>
        File.ReadLines(file).Select(l => NamespaceLine().Match(l)).FirstOrDefault(m => m.Success)?.Groups[1].Value;

    /// <summary>
    /// Matches from the first column, with a semicolon, a brace or nothing after the name.
    /// </summary>
    [GeneratedRegex(@"^namespace ([\w.]+)\s*[;{]?\s*$")]
    private static partial Regex NamespaceLine();

    private static string RepositoryRoot()
    {
        // Climbs from the output folder, so the depth of the build path does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Casefile.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (Casefile.sln) was not found above " + AppContext.BaseDirectory);
    }
}
