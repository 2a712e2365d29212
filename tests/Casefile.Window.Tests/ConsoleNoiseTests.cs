/*
 * Runs the game as a child process on a data folder of its own and judges it by its exit code and
 * by what it wrote to its error stream. The folder is new for each test instance and is deleted in
 * Dispose, after the child has ended.
 */
using System.Diagnostics;

namespace Casefile.Window.Tests;

public sealed class ConsoleNoiseTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "casefile-noise-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, recursive: true);
        }
    }

    // The game in its window as a player starts it: the sound library's own complaints stay off the
    // console; at most the game's one line about sound remains.
    [WindowFact]
    public async Task A_window_start_prints_no_lines_of_the_sound_library()
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Casefile.dll"), "--smoke", "--data-dir", _dataDir, "--timeout", "90" })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both pipes are drained while the child runs: a full pipe would block its writes, and it
        // would never exit.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await process.WaitForExitAsync(bound.Token);
        }
        catch (OperationCanceledException)
        {
            // Disposing a Process does not end it, so a child that overstays is killed with its
            // own children before the timeout is rethrown.
            process.Kill(entireProcessTree: true);
            throw;
        }

        var errors = await stderr;
        Assert.True(process.ExitCode == 0, await stdout + errors);
        Assert.DoesNotContain("ALSA lib", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO:", errors, StringComparison.Ordinal);
        // No such line passes as well as one; two fail.
        Assert.True(errors.Split('\n').Count(l => l.Contains("sound is off", StringComparison.Ordinal)) <= 1, errors);
    }
}
