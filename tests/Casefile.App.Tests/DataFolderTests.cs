/*
 * Runs the start-up against a temporary folder that is held or unusable and checks the exit code
 * and the reported line. xUnit makes a new instance for each case, so the folder and the two
 * writers start empty every time, and Dispose removes the folder with whatever the case left in
 * it. Each test spoils the folder first, then calls Run, and compares the output with the text
 * from Expected. Smoke runs report on stdout, the others on stderr.
 */
using Casefile.App;
using Casefile.Platform.Core;
using Casefile.Platform.Storage;

namespace Casefile.App.Tests;

/// <summary>The data folder: held by one run at a time, and a folder that cannot be used stops the start with why.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "casefile-folder-test-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _stdout = new();
    private readonly StringWriter _stderr = new();

    public DataFolderTests() => Directory.CreateDirectory(_dataDir);

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASecondRunOnAHeldFolderStopsWithoutTouchingIt(bool smoke)
    {
        using (DataFolderLock.Acquire(_dataDir))
        {
            var code = Run(smoke, "--server", "http://127.0.0.1:1");

            Assert.Equal(AppMain.ExitFailed, code);
            Assert.Equal(Expected(smoke, "setup", "data folder in use: " + _dataDir), (smoke ? _stdout : _stderr).ToString().TrimEnd());
            // The holder's lock file must be the sole entry; anything the refused run wrote here
            // would show up as a second one.
            Assert.Equal([Path.Combine(_dataDir, DataFolderLock.FileName)], Directory.GetFileSystemEntries(_dataDir));
        }

        // Released with its holder: the next run may take it.
        using var next = DataFolderLock.Acquire(_dataDir);
        Assert.Equal(_dataDir, next.Folder);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFolderThatCannotBeWrittenStopsTheStartInTheSameWordsWithOrWithoutSmoke(bool smoke)
    {
        // A lock file that cannot be opened for writing stands for a folder the game cannot write.
        Directory.CreateDirectory(Path.Combine(_dataDir, DataFolderLock.FileName));

        // The lock path is now a directory, so opening it as a file fails whatever rights the
        // account has.
        var code = Run(smoke, "--server", "http://127.0.0.1:1");

        Assert.Equal(AppMain.ExitFailed, code);
        var line = (smoke ? _stdout : _stderr).ToString().TrimEnd();
        // Compares the start only, because the rest of the line carries the cause.
        Assert.StartsWith(Expected(smoke, "setup", "cannot use the data folder: "), line, StringComparison.Ordinal);
        Assert.Contains(DataFolderLock.FileName, line, StringComparison.Ordinal);
        Assert.DoesNotContain("Could not write", _stderr.ToString(), StringComparison.Ordinal);
    }

    private static string Expected(bool smoke, string step, string reason) =>
        smoke ? $"smoke: failed {step}: {reason}" : $"Start-up failed at {step}: {reason}";

    private int Run(bool smoke, params string[] args)
    {
        // Every run names _dataDir, which keeps it away from the user's real data folder.
        string[] all = smoke ? ["--headless", "--smoke", "--data-dir", _dataDir, .. args] : ["--headless", "--data-dir", _dataDir, .. args];
        return AppMain.Run(all, _stdout, _stderr, new ManualMonotonicClock(), new GameBootstrap(), listenForSignals: false);
    }
}
