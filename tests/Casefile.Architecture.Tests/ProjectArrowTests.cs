/*
 * Checks the references between whole assemblies, as recorded in the compiled files. The first
 * test compares each project's direct references with its row in Allowed; the second follows
 * references through other assemblies by way of Assemblies.Closure.
 */
namespace Casefile.Architecture.Tests;

/// <summary>Which project may use which, and which may reach a drawing library.</summary>
public class ProjectArrowTests
{
    /// <summary>What each project may reference of ours; the app composes everything.</summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        [Assemblies.Platform] = [],
        [Assemblies.Raylib] = [Assemblies.Platform],
        [Assemblies.Bundles] = [],
        [Assemblies.Content] = [Assemblies.Bundles],
        [Assemblies.Game] = [Assemblies.Platform, Assemblies.Bundles],
        [Assemblies.Server] = [Assemblies.Bundles, Assemblies.Content],
        [Assemblies.App] = [Assemblies.Platform, Assemblies.Raylib, Assemblies.Bundles, Assemblies.Content, Assemblies.Game, Assemblies.Server],
    };

    /// <summary>
    /// Each name in Assemblies.All becomes a test case and needs a row in Allowed, or the lookup
    /// throws.
    /// </summary>
    public static TheoryData<string> Projects => [.. Assemblies.All];

    [Theory]
    [MemberData(nameof(Projects))]
    public void A_project_references_only_the_projects_below_it(string project)
    {
        // The compiler records only references the code really uses, so an unused project
        // reference does not show here.
        var ours = Assemblies.Load(project).GetReferencedAssemblies()
            .Select(r => r.Name!)
            .Where(Assemblies.IsOurs);
        var upward = ours.Except(Allowed[project]).ToList();
        Assert.True(upward.Count == 0, $"{project} references {string.Join(", ", upward)}, which it may not use");
    }

    [Theory]
    [InlineData(Assemblies.Bundles, "SkiaSharp")]
    [InlineData(Assemblies.Bundles, "Raylib-cs")]
    [InlineData(Assemblies.Game, "SkiaSharp")]
    [InlineData(Assemblies.Game, "Raylib-cs")]
    [InlineData(Assemblies.Game, Assemblies.Content)]
    [InlineData(Assemblies.Platform, "Raylib-cs")]
    [InlineData(Assemblies.Server, "Raylib-cs")]
    public void A_project_does_not_reach_a_drawing_library_through_its_references(string project, string library)
    {
        // Indirect paths count: if Platform used Raylib-cs, Game would fail as well by referencing
        // Platform.
        Assert.DoesNotContain(library, Assemblies.Closure(project));
    }
}
