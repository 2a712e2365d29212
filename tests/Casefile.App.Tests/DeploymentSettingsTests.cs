/*
 * Checks how DeploymentSettings loads a settings file, redirects it to another server and refuses
 * bad input. The first test reads the shipped file, while the others write a small JSON file under
 * a unique temporary name, load it and delete it in a finally block, so a failed assertion leaves
 * nothing behind. Refusals must surface as InvalidDataException with a message that says where to
 * look.
 */
using Casefile.App;
using Casefile.Game.Core;
using Casefile.Game.Net;

namespace Casefile.App.Tests;

public sealed class DeploymentSettingsTests
{
    [Fact]
    public void TheShippedFileCarriesTheBuiltInDefaultsAndAServerMovesTheGameContentAndTimeHosts()
    {
        var shipped = DeploymentSettings.Load(GameServerConnection.SettingsPath);
        var defaults = new DeploymentSettings();
        Assert.Equal(
            (defaults.AppServerHostProduction, defaults.AppServerHostDevelopment, defaults.ContentHost, defaults.TimeServiceUrl, defaults.VarnexHost, defaults.AppId, defaults.AllowServerSwitch),
            (shipped.AppServerHostProduction, shipped.AppServerHostDevelopment, shipped.ContentHost, shipped.TimeServiceUrl, shipped.VarnexHost, shipped.AppId, shipped.AllowServerSwitch));
        // Keys stays out of the comparison above and only has to hold something.
        Assert.NotEmpty(shipped.Keys);

        var local = shipped.WithServer(new Uri("http://127.0.0.1:4100/"));
        // The slash at the end of the given address is dropped, so the paths below join with a
        // single one: /content/ and /time.
        Assert.Equal("http://127.0.0.1:4100", local.AppServerHostProduction);
        Assert.Equal("http://127.0.0.1:4100", local.AppServerHostDevelopment);
        Assert.Equal("http://127.0.0.1:4100/content/", local.ContentHost);
        Assert.Equal("http://127.0.0.1:4100/time", local.TimeServiceUrl);
        // WithServer leaves this host as the file had it.
        Assert.Equal(shipped.VarnexHost, local.VarnexHost);
    }

    [Fact]
    public void ADamagedSettingsFileIsReportedWithItsPath()
    {
        var path = Path.Combine(Path.GetTempPath(), "casefile-settings-" + Guid.NewGuid().ToString("N") + ".json");
        // The JSON breaks off before the value, so parsing has to fail.
        File.WriteAllText(path, "{\"AppId\": ");
        try
        {
            var error = Assert.Throws<InvalidDataException>(() => DeploymentSettings.Load(path));
            Assert.Contains(path, error.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("ContentHost", "http://content.casefile.example/", false)]
    [InlineData("AppServerHostProduction", "http://game.casefile.example", false)]
    [InlineData("TimeServiceUrl", "http://10.0.0.5/time", false)]
    [InlineData("VarnexHost", "http://127.0.0.1:4200", true)]
    public void AHostOffThisMachineMustBeHttps(string key, string host, bool accepted)
    {
        var path = Path.Combine(Path.GetTempPath(), "casefile-settings-" + Guid.NewGuid().ToString("N") + ".json");
        // The host goes into the JSON unescaped, so a row must not contain quotes or backslashes.
        File.WriteAllText(path, "{\"" + key + "\": \"" + host + "\"}");
        try
        {
            if (accepted)
            {
                // Reads VarnexHost whatever the key is, so a new accepted row for another key
                // needs this line changed.
                Assert.Equal(host, DeploymentSettings.Load(path).VarnexHost);
            }
            else
            {
                var error = Assert.Throws<InvalidDataException>(() => DeploymentSettings.Load(path));
                Assert.Contains(key, error.Message, StringComparison.Ordinal);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
