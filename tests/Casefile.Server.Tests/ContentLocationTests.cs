using Casefile.Server.Hosting;

namespace Casefile.Server.Tests;

public sealed class ContentLocationTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("casefile-locate-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Content_and_bundles_shipped_beside_the_executable_win_over_the_repository_above_it()
    {
        // A repository with its content, and a build folder inside it.
        File.WriteAllText(Path.Combine(_root, "Casefile.sln"), "");
        Directory.CreateDirectory(Path.Combine(_root, "content", "config"));
        var build = Path.Combine(_root, "src", "bin");
        Directory.CreateDirectory(build);
        Assert.Equal(Path.Combine(_root, "content"), ServerLocations.ContentDir(baseDir: build));

        // Once the build shipped its own copy and bundles, those are used and nothing is built.
        Directory.CreateDirectory(Path.Combine(build, "content", "config"));
        var bundles = Directory.CreateDirectory(Path.Combine(build, "bundles")).FullName;
        File.WriteAllText(Path.Combine(bundles, "main.manifest"), "");
        Assert.Equal(Path.Combine(build, "content"), ServerLocations.ContentDir(baseDir: build));
        Assert.Equal(bundles, ServerLocations.BundleDir(null, "/nonexistent", Path.Combine(_root, "data"), build));
        Assert.False(Directory.Exists(Path.Combine(_root, "data")));
    }
}
