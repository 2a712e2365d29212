/*
 * Lets only the raylib backend use raylib's types. Each other assembly is first checked for a
 * reference to the library, and only if it has one does TypeReferences search its types, so that a
 * failure names the exact members.
 */
namespace Casefile.Architecture.Tests;

public class RaylibTests
{
    public static TheoryData<string> NotTheBackend => [.. Assemblies.All.Where(a => a != Assemblies.Raylib)];

    [Theory]
    [MemberData(nameof(NotTheBackend))]
    public void Only_the_raylib_backend_touches_raylib(string project)
    {
        var assembly = Assemblies.Load(project);
        // An assembly without a reference to raylib cannot name any of its types.
        if (assembly.GetReferencedAssemblies().All(r => r.Name != "Raylib-cs"))
        {
            return;
        }

        // Nested types are left out here because Of reports their uses under the outermost type.
        var users = assembly.GetTypes()
            .Where(t => t.DeclaringType is null)
            .SelectMany(t => TypeReferences.Of(t)
                .Where(r => r.Used.Assembly.GetName().Name == "Raylib-cs")
                .Select(r => $"{t.FullName}.{r.Member} uses {r.Used.FullName}"))
            .ToList();
        Assert.True(users.Count == 0, $"{project} touches raylib:\n" + string.Join("\n", users));
    }
}
