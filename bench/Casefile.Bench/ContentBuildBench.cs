/*
 * Times ContentBuilder on the repository's content folder, writing to two outputs under one
 * randomly named temporary folder. Setup fills the warm output once, so UnchangedBuild finds it up
 * to date, while the cold one is deleted before each ColdBuild iteration.
 */
using BenchmarkDotNet.Attributes;
using Casefile.Content;

namespace Casefile.Bench;

/// <summary>The demo content build: cold (empty output) and with nothing changed (every bundle skipped).</summary>
[MemoryDiagnoser]
public class ContentBuildBench
{
    private string _work = "";
    private string _content = "";

    [GlobalSetup]
    public void Setup()
    {
        _content = Path.Combine(FindRepoRoot(), "content");
        _work = Path.Combine(Path.GetTempPath(), "casefile-bench-" + Guid.NewGuid().ToString("N"));
        ContentBuilder.Build(_content, Path.Combine(_work, "warm"));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_work, recursive: true);

    /// <summary>
    /// With an iteration setup, BenchmarkDotNet by default invokes the benchmark once per
    /// iteration, so no second build meets a filled output.
    /// </summary>
    [IterationSetup(Target = nameof(ColdBuild))]
    public void ClearCold()
    {
        var cold = Path.Combine(_work, "cold");
        // Before the first cold build the folder does not exist, and Directory.Delete would throw.
        if (Directory.Exists(cold))
        {
            Directory.Delete(cold, recursive: true);
        }
    }

    [Benchmark]
    public int ColdBuild() => ContentBuilder.Build(_content, Path.Combine(_work, "cold")).Built.Count;

    [Benchmark]
    public int UnchangedBuild() => ContentBuilder.Build(_content, Path.Combine(_work, "warm")).Skipped.Count;

    /// <summary>
    /// Climbs from the working directory, then from the binaries' folder, to the nearest ancestor
    /// holding Casefile.sln; either start may lie outside the repository.
    /// </summary>
    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Casefile.sln")))
            {
                return dir.FullName;
            }
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Casefile.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("Run the benchmarks from inside the repository (Casefile.sln not found)");
    }
}
