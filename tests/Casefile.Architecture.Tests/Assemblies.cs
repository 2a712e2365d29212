/*
 * Names the program's assemblies and answers questions about them for the other tests. Load finds
 * one by its simple name, and Closure walks outward from it breadth first, reading the references
 * stored in each loaded assembly. The result holds indirect references as well as direct ones.
 */
using System.Reflection;

namespace Casefile.Architecture.Tests;

/// <summary>The assemblies of src/, loaded from the test's output folder.</summary>
internal static class Assemblies
{
    public const string Platform = "Casefile.Platform";
    public const string Raylib = "Casefile.Platform.Raylib";
    public const string Bundles = "Casefile.Bundles";
    public const string Content = "Casefile.Content";
    public const string Game = "Casefile.Game";
    public const string Server = "Casefile.Server";
    public const string App = "Casefile";

    public static readonly string[] All = [Platform, Raylib, Bundles, Content, Game, Server, App];

    public static Assembly Load(string name) => Assembly.Load(new AssemblyName(name));

    /// <summary>The names of the assemblies <paramref name="name"/> reaches through its references, itself left out.</summary>
    public static SortedSet<string> Closure(string name)
    {
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>([Load(name)]);
        while (queue.Count > 0)
        {
            foreach (var reference in queue.Dequeue().GetReferencedAssemblies())
            {
                // Add is false for a name already seen, so an assembly reached by two paths is
                // queued once.
                if (reference.Name is not { } n || !seen.Add(n))
                {
                    continue;
                }

                // Other libraries are recorded by name but not loaded, so the walk ends at them.
                if (IsOurs(n) || n is "SkiaSharp" or "Raylib-cs")
                {
                    queue.Enqueue(Assembly.Load(reference));
                }
            }
        }

        return seen;
    }

    /// <summary>
    /// The dot keeps out a name such as "CasefileTools"; the app has no suffix and needs its own
    /// test.
    /// </summary>
    public static bool IsOurs(string name) => name == App || name.StartsWith("Casefile.", StringComparison.Ordinal);
}
