/*
 * Checks how command-line arguments turn into AppOptions or into a usage error. Accepted lines go
 * through CommandLine.Parse alone, which hands back options and an error. Refused lines go through
 * Parse and then through AppMain.Run, so the exit code and both output streams are checked as
 * well. The tests share no state: a refused run gets its own in-memory writers and a manual clock.
 */
using Casefile.App;
using Casefile.Platform.Core;

namespace Casefile.App.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row gives the whole expected options object, so a value that also changes another
    /// property fails the test. A value may follow a space or an equals sign; "--data-dir=/tmp/a b"
    /// is one argument and keeps its space.
    /// </summary>
    public static TheoryData<string[], AppOptions> Accepted => new()
    {
        { Array.Empty<string>(), new AppOptions() },
        { new[] { "--headless" }, new AppOptions { Headless = true } },
        { new[] { "--smoke", "--timeout", "2.5" }, new AppOptions { Smoke = true, TimeoutSeconds = 2.5 } },
        { new[] { "--data-dir=/tmp/a b", "--gallery" }, new AppOptions { DataDir = "/tmp/a b", Gallery = true } },
        { new[] { "--server", "http://127.0.0.1:5080" }, new AppOptions { Server = new Uri("http://127.0.0.1:5080") } },
        { new[] { "--server", "http://localhost:5080" }, new AppOptions { Server = new Uri("http://localhost:5080") } },
        { new[] { "--server=https://casefile.example.org/api/" }, new AppOptions { Server = new Uri("https://casefile.example.org/api/") } },
        { new[] { "--screenshot", "shot.png", "--smoke" }, new AppOptions { Screenshot = "shot.png", Smoke = true } },
        { new[] { "--opened-by-notification=1001", "--headless" }, new AppOptions { OpenedByNotification = 1001, Headless = true } },
        { new[] { "--tour", "/tmp/tour" }, new AppOptions { Tour = "/tmp/tour" } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void ValidCommandLinesGiveTheirOptions(string[] args, AppOptions expected)
    {
        var (options, error) = CommandLine.Parse(args);

        Assert.Null(error);
        // Needs AppOptions to compare by value, since expected is a separately built instance.
        Assert.Equal(expected, options);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("headless")]
    [InlineData("--timeout")]
    [InlineData("--timeout", "0")]
    [InlineData("--timeout", "-3")]
    [InlineData("--timeout", "NaN")]
    [InlineData("--timeout", "soon")]
    [InlineData("--server", "ftp://example.org")]
    [InlineData("--server", "127.0.0.1:5080")]
    [InlineData("--server", "/relative")]
    [InlineData("--server", "http://user:pw@example.org")]
    [InlineData("--server", "http://casefile.example.org/api/")]
    [InlineData("--server", "http://192.168.1.20:5080")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--screenshot=")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--gallery", "--smoke", "--screenshot=shot.png", "--headless")]
    [InlineData("--smoke=yes")]
    [InlineData("--stage-times", "--headless")]
    [InlineData("--tour")]
    [InlineData("--tour", "/tmp/tour", "--headless")]
    [InlineData("--headless", "--headless")]
    [InlineData("--opened-by-notification")]
    [InlineData("--opened-by-notification", "-4")]
    [InlineData("--opened-by-notification=first")]
    public void BadCommandLinesPrintTheUsageAndExitWithTwo(params string[] args)
    {
        Assert.NotNull(CommandLine.Parse(args).Error);

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = AppMain.Run(args, stdout, stderr, new ManualMonotonicClock(), new GameBootstrap(), listenForSignals: false);

        Assert.Equal(AppMain.ExitUsage, code);
        Assert.Contains("Usage: Casefile", stderr.ToString());
        // The usage goes to stderr alone, so a script reading stdout gets nothing from a refused
        // line.
        Assert.Equal(string.Empty, stdout.ToString());
    }

    [Fact]
    public void SmokeWithoutTimeoutIsBoundedBySixtySeconds()
    {
        Assert.Equal(60, CommandLine.Parse(new[] { "--smoke" }).Options!.EffectiveTimeoutSeconds);
        Assert.Null(CommandLine.Parse(new[] { "--headless" }).Options!.EffectiveTimeoutSeconds);
    }
}
