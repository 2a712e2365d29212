using System.Diagnostics;
using Casefile.App;
using Casefile.Platform.Raylib;

namespace Casefile.App.Tests;

public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":4242", "the display \":4242\" cannot be opened")]
    [InlineData(":4242.0", "the display \":4242.0\" cannot be opened")]
    [InlineData("127.0.0.1:4242", "the display \"127.0.0.1:4242\" cannot be opened")]
    [InlineData("not a display", "the display \"not a display\" cannot be opened")]
    public void ADisplayThatDoesNotAnswerIsNamedWithWhy(string? display, string problem) =>
        Assert.Equal(problem, DisplayProbe.Problem(display));

    [Fact]
    public async Task TheGameExitsWithTheNoDisplayLineInsteadOfCrashingOnADisplayThatIsNotThere()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "casefile-nodisplay-test-" + Guid.NewGuid().ToString("N"));
        var start = ChildProcess.Dotnet("Casefile.dll", "--smoke", "--data-dir", dataDir);
        start.Environment["DISPLAY"] = ":4242";
        var (code, stdout, stderr) = await ChildProcess.RunAsync(start, TimeSpan.FromSeconds(60));

        try
        {
            Assert.Equal(AppMain.ExitUsage, code);
            Assert.Equal(AppMain.NoDisplay("the display \":4242\" cannot be opened"), stderr.Trim());
            Assert.Equal(string.Empty, stdout);
        }
        finally
        {
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }
}
