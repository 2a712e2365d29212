/*
 * Checks which addresses DesktopUrlOpener passes to the system's opener program and in what form.
 * FakeLauncher records starts instead of running them, so a test can read the exact program and
 * argument list. The last test uses the real SystemProcessLauncher on a temp folder and relies on
 * Unix file modes, which Windows does not support.
 */
using Casefile.Platform.Services;

namespace Casefile.Platform.Tests.Services;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class DesktopUrlOpenerTests
{
    private readonly LogCapture _log = new();
    private readonly FakeLauncher _launcher = new();

    /// <summary>
    /// The second case is trimmed and its inner spaces become %20, while ";" and "~" stay. The
    /// fourth is escaped already and must pass unchanged: escaping it again would turn %20 into
    /// %2520.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", "https://example.org/privacy")]
    [InlineData("  https://example.org/a b?q=1;rm -rf ~ ", "https://example.org/a%20b?q=1;rm%20-rf%20~")]
    [InlineData("mailto:support@example.org?subject=Case 12", "mailto:support@example.org?subject=Case%2012")]
    [InlineData("mailto:a@example.org?subject=A%20%26%20B&body=x%0Ay%3D1", "mailto:a@example.org?subject=A%20%26%20B&body=x%0Ay%3D1")]
    public void AllowedAddressesArePassedAsOneEscapedArgument(string url, string expected)
    {
        var opener = new DesktopUrlOpener(_log.Log, _launcher);

        Assert.True(opener.Open(url));

        var (program, arguments) = Assert.Single(_launcher.Started);
        Assert.Equal("/usr/bin/xdg-open", program);
        // The list has one element, so spaces or ";" in the address do not split it into further
        // arguments.
        Assert.Equal(new[] { expected }, arguments);
    }

    /// <summary>
    /// Covers other schemes, text shaped like an option, an address without a scheme, a mailto
    /// without a recipient and empty text.
    /// </summary>
    [Theory]
    [InlineData("http://example.org")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("example.org")]
    [InlineData("mailto:")]
    [InlineData("")]
    public void OtherAddressesAreRefused(string url)
    {
        var opener = new DesktopUrlOpener(_log.Log, _launcher);

        Assert.False(opener.Open(url));

        Assert.Empty(_launcher.Started);
    }

    [Fact]
    public void WithoutAnOpenerTheRequestIsOnlyLogged()
    {
        _launcher.Installed = false;
        var opener = new DesktopUrlOpener(_log.Log, _launcher);

        // Find returns null here, so Open reports false and leaves the address in the log.
        Assert.False(opener.Open("https://example.org"));

        Assert.Empty(_launcher.Started);
        Assert.Contains(_log.Lines, l => l.Message.Contains("https://example.org"));
    }

    [Fact]
    public void TheSystemLauncherSearchesOnlyAbsolutePathFolders()
    {
        using var folder = new TempFolder();
        var program = folder.File("xdg-open");
        File.WriteAllText(program, "#!/bin/sh\n");
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, folder.Path);
        // Both PATH entries lead to the same folder, the relative one first, so a search that
        // accepted it would return a different path string.
        var launcher = new SystemProcessLauncher(name => name == "PATH" ? relative + ":" + folder.Path : null);

        // The file exists but has no execute bit yet, and that alone keeps it from being found.
        Assert.Null(launcher.Find("xdg-open"));
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Assert.Equal(program, launcher.Find("xdg-open"));
    }

    private sealed class FakeLauncher : IProcessLauncher
    {
        public bool Installed { get; set; } = true;

        public List<(string Program, IReadOnlyList<string> Arguments)> Started { get; } = new();

        public string? Find(string program) => Installed ? "/usr/bin/" + program : null;

        public bool Start(string path, IReadOnlyList<string> arguments)
        {
            // Takes a snapshot, so later changes to the caller's list cannot alter the record.
            Started.Add((path, arguments.ToArray()));
            return true;
        }
    }
}
