/*
 * Times complete runs of the game as child processes under BenchmarkDotNet. Setup finds or builds
 * the game and makes one start that fills the warm folder; Cold and Warm then go through
 * StartGame, which launches the game with Run and stores its peak memory by name. Cleanup prints
 * those peaks and deletes the folders.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Casefile.Bench;

/// <summary>
/// Start-up of the real executable, headless on its embedded server: process start to the first view
/// ("smoke: ok"), cold (fresh data folder: bundles built and downloaded) and warm (bundles cached).
/// The peak memory of the last run of each is printed at the end.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class StartUpBench
{
    /// <summary>
    /// Overwritten by each start of the same name, including the one made in Setup under "Warm".
    /// </summary>
    private readonly Dictionary<string, long> _peakBytes = new();
    private string _work = "";
    private string _app = "";
    /// <summary>
    /// Gives each cold start, warm-up iterations included, a folder that no earlier start has used.
    /// </summary>
    private int _coldRun;

    [GlobalSetup]
    public void Setup()
    {
        var root = FindRepoRoot();
        _app = Path.Combine(root, "src", "Casefile.App", "bin", "Release", "net10.0", "Casefile.dll");
        // Builds only when the file is missing, so an existing build is measured as it stands.
        if (!File.Exists(_app))
        {
            Run("dotnet", ["build", "-c", "Release", Path.Combine(root, "src", "Casefile.App")], untilLine: null);
        }

        _work = Path.Combine(Path.GetTempPath(), "casefile-startup-bench-" + Guid.NewGuid().ToString("N"));
        StartGame(Path.Combine(_work, "warm"), "Warm");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (name, bytes) in _peakBytes)
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// {0}: peak working set {1:0.0} MiB", name, bytes / (1024.0 * 1024.0)));
        }

        Directory.Delete(_work, recursive: true);
    }

    [Benchmark]
    public void Cold() => StartGame(Path.Combine(_work, "cold" + _coldRun++), nameof(Cold));

    [Benchmark]
    public void Warm() => StartGame(Path.Combine(_work, "warm"), nameof(Warm));

    private void StartGame(string dataDir, string name) =>
        _peakBytes[name] = Run("dotnet", [_app, "--headless", "--smoke", "--data-dir", dataDir], untilLine: "smoke: ok");

    // Runs a process to its end; fails unless it printed a line starting with untilLine. Returns its peak working set.
    private static long Run(string file, string[] args, string? untilLine)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + file);
        // Without a line to wait for, as for the build, exit code 0 alone decides success.
        var seen = untilLine is null;
        process.OutputDataReceived += (_, e) => seen |= e.Data?.StartsWith(untilLine ?? "", StringComparison.Ordinal) == true;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        long peak = 0;
        // The peak is polled every 20 ms because it cannot be read once the process has ended;
        // growth in the last interval may be missed.
        while (!process.WaitForExit(20))
        {
            try
            {
                process.Refresh();
                peak = Math.Max(peak, process.PeakWorkingSet64);
            }
            catch (InvalidOperationException)
            {
                // The process ended between the wait and the reading, so the peak found so far
                // stands.
                break;
            }
        }

        // This overload also waits for the redirected output to be handled, so seen is final when
        // it is tested.
        process.WaitForExit();
        if (process.ExitCode != 0 || !seen)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} ended with {process.ExitCode}");
        }

        return peak;
    }

    private static string FindRepoRoot()
    {
        // Searches upwards from the current folder first, then from the folder of the binaries,
        // and takes the nearest one holding the solution file.
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Casefile.sln")))
                {
                    return dir.FullName;
                }
            }
        }

        throw new InvalidOperationException("Run the benchmarks from inside the repository (Casefile.sln not found)");
    }
}
