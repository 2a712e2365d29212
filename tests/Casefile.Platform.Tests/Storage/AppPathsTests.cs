/*
 * Checks how AppPaths chooses the data folder and reports the version and the shipped-data folder.
 * The data folder test passes the environment as a function, so the process's own variables play
 * no part in it.
 */
using System.Reflection;
using Casefile.Platform.Storage;

namespace Casefile.Platform.Tests.Storage;

public class AppPathsTests
{
    /// <summary>
    /// A relative or empty XDG value is passed over in favour of home. "casefile" is appended below
    /// XDG and home, but the override is used exactly as given.
    /// </summary>
    [Theory]
    [InlineData("/tmp/override", "/x/data", "/home/u", "/tmp/override")]
    [InlineData(null, "/x/data", "/home/u", "/x/data/casefile")]
    [InlineData(null, "relative/data", "/home/u", "/home/u/.local/share/casefile")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/casefile")]
    public void TheDataFolderFollowsTheOverrideThenXdgThenHome(string? dataDir, string xdg, string home, string expected)
    {
        string? Env(string name) => name switch
        {
            "XDG_DATA_HOME" => xdg,
            "HOME" => home,
            _ => null,
        };

        Assert.Equal(expected, AppPaths.ResolveDataFolder(dataDir, Env));
    }

    [Fact]
    public void TheVersionDropsBuildMetadataAndTheShippedFolderIsTheExecutables()
    {
        var paths = AppPaths.FromEnvironment("/tmp/casefile-paths-test");

        Assert.Equal(Path.GetFullPath(AppContext.BaseDirectory), paths.ShippedDataPath);
        Assert.DoesNotContain('+', AppPaths.VersionOf(typeof(AppPaths).Assembly));
        Assert.Matches(@"^\d+\.\d+\.\d+", AppPaths.VersionOf(typeof(AppPaths).Assembly));
        // Without an assembly to ask, the version falls back to "0.0.0" instead of throwing.
        Assert.Equal("0.0.0", AppPaths.VersionOf((Assembly?)null));
    }
}
