/*
 * Measures the windowed game from outside, through its output lines and the Linux /proc files. Run
 * checks the arguments and the display, builds the game unless one is given, fills a warm folder
 * and then alternates cold and warm calls of Start, which return a Sample each. IdleCores follows
 * with one more launch, and the Report methods print medians over the samples. Launch leaves the
 * output reading to its callers, who must begin it so that the game does not block on a full pipe.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Casefile.Bench;

/// <summary>
/// Start-up of the built game in its window, on the display this runs under (xvfb-run): process start
/// to the first view ("smoke: ok"), the CPU seconds and the peak memory used to get there, cold (a fresh
/// data folder) and warm (the same folder again), then the CPU an idle first view costs over 10 s.
/// The warm starts are timed stage by stage (the game's --stage-times), and the figures are set next to
/// their aims.
/// Runs outside BenchmarkDotNet because it measures whole processes:
///   xvfb-run -a dotnet run -c Release --project bench/Casefile.Bench -- window-start [--runs N] [--app FILE]
/// </summary>
public static partial class WindowStartUp
{
    /// <summary>
    /// Both the length of the idle measurement and the divisor that turns CPU seconds into cores.
    /// </summary>
    private const double IdleSeconds = 10;
    /// <summary>
    /// The aims are only printed beside the medians; missing one does not change the exit code.
    /// </summary>
    private const double FirstViewAimSeconds = 1.0;
    private const double PeakAimMiB = 190;
    private static readonly double TicksPerSecond = 100; // USER_HZ of /proc/<pid>/stat

    /// <summary>
    /// Returns 0 when the report is complete and 2 for wrong arguments or a missing display. A
    /// start that fails throws, after the work folder has been deleted.
    /// </summary>
    public static int Run(string[] args, TextWriter output)
    {
        var runs = 5;
        string? app = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A count that is missing, not a number or below 1 falls through to the usage
                // text. At least one run is needed, because Min and the medians in Report fail on
                // an empty list.
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0:
                    runs = n;
                    i++;
                    break;
                case "--app" when i + 1 < args.Length:
                    app = Path.GetFullPath(args[++i]);
                    break;
                default:
                    output.WriteLine("usage: window-start [--runs N] [--app Casefile.dll|Casefile]");
                    return 2;
            }
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("window-start needs a display: run it under xvfb-run -a.");
            return 2;
        }

        // Builds only when no --app was given; a given file is measured as it is.
        app ??= BuiltApp();
        var work = Directory.CreateTempSubdirectory("casefile-window-start-").FullName;
        try
        {
            var warmDir = Path.Combine(work, "warm");
            Start(app, warmDir); // the warm folder's first start, not counted
            var cold = new List<Sample>();
            var warm = new List<Sample>();
            for (var i = 0; i < runs; i++)
            {
                // Alternating, so both see the same machine.
                cold.Add(Start(app, Path.Combine(work, "cold" + i)));
                warm.Add(Start(app, warmDir, stageTimes: true));
            }

            // Runs after the counted starts so that it cannot disturb them. The fastest warm start
            // serves as the estimate of when the first view appears.
            var idle = IdleCores(app, warmDir, warm.Min(s => s.FirstViewSeconds));
            output.WriteLine($"window start-up of {app}, {runs} runs each (median, min-max)");
            Report(output, "cold", cold);
            Report(output, "warm", warm);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "idle at the first view: {0:0.000} cores over {1} s", idle, IdleSeconds));
            ReportStages(output, warm);
            ReportAims(output, warm);
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static void Report(TextWriter output, string name, List<Sample> samples)
    {
        // The format receives median, minimum and maximum in that order. For an even count the
        // upper middle value is the median: of 4 runs, index 2, the third smallest.
        string Line(Func<Sample, double> pick, string format)
        {
            var values = samples.Select(pick).Order().ToList();
            return string.Format(CultureInfo.InvariantCulture, format, values[values.Count / 2], values[0], values[^1]);
        }

        output.WriteLine($"{name}: first view {Line(s => s.FirstViewSeconds, "{0:0.000} s ({1:0.000}-{2:0.000})")}, " +
            $"CPU {Line(s => s.CpuSeconds, "{0:0.00} s ({1:0.00}-{2:0.00})")}, " +
            $"peak memory {Line(s => s.PeakMiB, "{0:0} MiB ({1:0}-{2:0})")}");
    }

    /// <summary>
    /// Picks the same middle value as Report does, but gives 0 for an empty sequence, which happens
    /// when no sample has resident figures.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }

    // The warm start by stage, medians over the runs. The server starts beside the window, and the JIT runs
    // inside every stage, so those two are not added to the rest.
    private static void ReportStages(TextWriter output, List<Sample> warm)
    {
        // A run that did not print the stage counts as 0 in the median.
        double Stage(string name) => Median(warm.Select(s => s.Stages.GetValueOrDefault(name)));
        // Adds up the chain steps within one run; the median is then taken over these sums, not
        // over the single steps.
        double Chain(Sample s) => s.Stages.Where(p => p.Key.StartsWith("chain ", StringComparison.Ordinal)).Sum(p => p.Value);
        string F(double seconds) => seconds.ToString("0.000", CultureInfo.InvariantCulture) + " s";
        output.WriteLine("warm start by stage (median):");
        // The game's own "total" is subtracted from the time seen from outside: a first view at
        // 0.900 s with a total of 0.700 s leaves 0.200 s for the runtime.
        output.WriteLine($"  runtime start (process to Main)   {F(Median(warm.Select(s => s.FirstViewSeconds - s.Stages.GetValueOrDefault("total"))))}");
        output.WriteLine($"  data folder                       {F(Stage("data folder"))}");
        output.WriteLine($"  window and GL context             {F(Stage("window and GL context"))}");
        output.WriteLine($"  embedded server (beside it)       {F(Stage("embedded server (beside the window)"))}, waited for after the window {F(Stage("waiting for the server"))}");
        output.WriteLine($"  container and scene               {F(Stage("container and scene"))}");
        output.WriteLine($"  first frame                       {F(Stage("first frame"))}");
        output.WriteLine($"  start chain to the first view     {F(Median(warm.Select(Chain)))}");
        // Collects step names over all warm runs, so a step seen in only one run is still ranked.
        // k[6..] cuts off the prefix "chain ", which is 6 characters long.
        var slowest = warm.SelectMany(s => s.Stages.Keys).Where(k => k.StartsWith("chain ", StringComparison.Ordinal)).Distinct()
            .Select(k => (Name: k[6..], Seconds: Stage(k))).OrderByDescending(p => p.Seconds).Take(6);
        output.WriteLine("    slowest steps: " + string.Join(", ", slowest.Select(p => $"{p.Name} {F(p.Seconds)}")));
        output.WriteLine($"  JIT (inside all of them)          {F(Stage("jit"))}");
        output.WriteLine($"  Main to the first view            {F(Stage("total"))}");
        // Samples without resident figures are left out, so a failed reading does not pull the
        // median towards 0. A kind missing from a sample that has figures does count as 0.
        string R(string kind) => Median(warm.Where(s => s.Resident.Count > 0).Select(s => s.Resident.GetValueOrDefault(kind))).ToString("0", CultureInfo.InvariantCulture) + " MiB";
        output.WriteLine("resident at the first view (median): native libraries, the GL driver among them, " + R("native") +
            "; managed assemblies " + R("managed") + "; JIT code and stubs " + R("jit") +
            "; heap and anonymous (managed heap, textures and glyph atlases in a software driver, buffers) " + R("anonymous") + "; other " + R("other"));
    }

    /// <summary>
    /// Compares the unrounded medians with the aims, limits included. A start of 1.004 s is printed
    /// as 1.00 s and still reads "not met".
    /// </summary>
    private static void ReportAims(TextWriter output, List<Sample> warm)
    {
        var firstView = Median(warm.Select(s => s.FirstViewSeconds));
        var peak = Median(warm.Select(s => s.PeakMiB));
        string Met(bool met) => met ? "met" : "not met";
        output.WriteLine("figure                                      now        aim");
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "warm start to the first view, whole process  {0,6:0.00} s   {1:0.0} s or less ({2})", firstView, FirstViewAimSeconds, Met(firstView <= FirstViewAimSeconds)));
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "peak memory of that start                    {0,6:0} MiB {1:0} MiB or less ({2})", peak, PeakAimMiB, Met(peak <= PeakAimMiB)));
    }

    /// <summary>
    /// Runs the build each time, so the measured file follows the current sources. A failed build
    /// throws even if an older file is there.
    /// </summary>
    private static string BuiltApp()
    {
        var root = FindRepoRoot();
        var dll = Path.Combine(root, "src", "Casefile.App", "bin", "Release", "net10.0", "Casefile.dll");
        using var build = Process.Start("dotnet", ["build", "-c", "Release", "-nologo", "-v", "q", Path.Combine(root, "src", "Casefile.App")]);
        build.WaitForExit();
        return build.ExitCode == 0 && File.Exists(dll) ? dll : throw new InvalidOperationException("the game did not build");
    }

    // One smoke start in the window; the CPU and memory are read when the first view is reported.
    // With stageTimes, the game's "stage: NAME SECONDS" lines are kept by name.
    private static Sample Start(string app, string dataDir, bool stageTimes = false)
    {
        using var process = Launch(app, stageTimes ? ["--smoke", "--stage-times", "--data-dir", dataDir] : ["--smoke", "--data-dir", dataDir]);
        // Starts right after the process was launched, before its output is read.
        var clock = Stopwatch.StartNew();
        Sample? sample = null;
        var stages = new Dictionary<string, double>();
        var seen = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            // A stage name that is printed more than once has its times added together.
            if (e.Data is { } text && StageLine().Match(text) is { Success: true } stage)
            {
                var name = stage.Groups[1].Value;
                stages[name] = stages.GetValueOrDefault(name) + double.Parse(stage.Groups[2].Value, CultureInfo.InvariantCulture);
            }
            else if (e.Data?.StartsWith("smoke: ok", StringComparison.Ordinal) == true && sample is null)
            {
                // Taken at the first "smoke: ok" only. The clock is read before the /proc files,
                // so their cost stays out of the first-view time; they must be read now, while the
                // process still exists. The sample holds the same stages dictionary, so stage
                // lines printed afterwards still reach it.
                sample = new Sample(clock.Elapsed.TotalSeconds, CpuSeconds(process.Id), PeakMiB(process.Id), stages) { Resident = ResidentByKind(process.Id) };
                seen.Set();
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // A game that hangs is killed after two minutes, and the checks below then turn that into
        // an exception.
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
        }

        // Waits for the output handlers as well, so sample and stages are complete before they are
        // used.
        process.WaitForExit();
        return process.ExitCode == 0 && seen.IsSet && sample is not null
            ? sample
            : throw new InvalidOperationException($"{app} --smoke --data-dir {dataDir} ended with {process.ExitCode} before a first view");
    }

    // The game left at its first view: the CPU it uses while nothing happens.
    private static double IdleCores(string app, string dataDir, double firstViewSeconds)
    {
        // Launched without --smoke, so the game stays open instead of ending at its first view.
        using var process = Launch(app, ["--data-dir", dataDir]);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // Nothing reports the first view here, so the wait is the expected time plus 3 seconds
            // for start-up work to settle.
            Thread.Sleep(TimeSpan.FromSeconds(firstViewSeconds + 3));
            var before = CpuSeconds(process.Id);
            Thread.Sleep(TimeSpan.FromSeconds(IdleSeconds));
            // CPU seconds per second of waiting: 0.5 s used over 10 s is 0.05 cores.
            return (CpuSeconds(process.Id) - before) / IdleSeconds;
        }
        finally
        {
            // SIGTERM lets the game run its quit work.
            using (Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
            {
            }

            // A game that has not quit within 10 seconds is killed, so that it does not outlive
            // the measurement or keep using the work folder.
            if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }

    private static Process Launch(string app, string[] args)
    {
        // A .dll needs the dotnet host and must be its first argument, because what follows is
        // passed on to the game. Any other file is started directly.
        var info = app.EndsWith(".dll", StringComparison.Ordinal) ? new ProcessStartInfo("dotnet") : new ProcessStartInfo(app);
        if (app.EndsWith(".dll", StringComparison.Ordinal))
        {
            info.ArgumentList.Add(app);
        }

        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        var process = new Process { StartInfo = info };
        // Throws the error text away. The callers begin reading, which lets Start attach its
        // output handler first.
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        return process;
    }

    // utime + stime of the process, all threads included; NaN once it is gone.
    private static double CpuSeconds(int pid)
    {
        // A missing /proc entry surfaces as an IOException; NaN marks the reading as lost without
        // ending the output handler that asked for it.
        try
        {
            return ReadCpuSeconds(pid);
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }

    private static double ReadCpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name in parentheses may contain spaces, so splitting starts after the last
        // ')'. Index 0 is then the third field of the file, and indexes 11 and 12 are utime and
        // stime. 150 and 50 ticks give 200 / 100 = 2 s.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
    }

    private static double PeakMiB(int pid)
    {
        try
        {
            return ReadPeakMiB(pid);
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }

    private static double ReadPeakMiB(int pid)
    {
        // VmHWM is the highest resident size so far, in kB, so one reading at the first view
        // covers the whole start: "VmHWM: 204800 kB" gives 200 MiB.
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            }
        }

        // A status file without that line gives 0, unlike a vanished process, which gives NaN.
        return 0;
    }

    private static string FindRepoRoot()
    {
        // Climbs from the folder of the binaries only, so the current folder plays no part.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Casefile.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("Run the benchmarks from inside the repository (Casefile.sln not found)");
    }

    /// <summary>
    /// The name is matched lazily up to a number with a decimal point, and a trailing note in
    /// parentheses is ignored: "stage: first frame 0.120 (x)" gives "first frame" and 0.120.
    /// </summary>
    [GeneratedRegex(@"^stage: (.+?) (\d+\.\d+)(?: \(.*\))?$")]
    private static partial Regex StageLine();

    // What the resident memory at the first view is made of, in MiB by kind of mapping; empty once the process is gone.
    private static Dictionary<string, double> ResidentByKind(int pid)
    {
        var kinds = new Dictionary<string, double>();
        try
        {
            // In smaps a header line names a mapping and detail lines follow it, so kind has to
            // carry over from the header to its Rss line.
            var kind = "anonymous";
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                if (MappingLine().Match(line) is { Success: true } mapping)
                {
                    var path = mapping.Groups[1].Value;
                    // The first matching case wins. A mapping without a path is anonymous memory,
                    // and ".so" is searched anywhere in the path so that versioned names such as
                    // libc.so.6 count as native.
                    kind = path switch
                    {
                        "" or "[heap]" or "[stack]" => "anonymous",
                        _ when path.Contains(".so", StringComparison.Ordinal) => "native",
                        _ when path.EndsWith(".dll", StringComparison.Ordinal) => "managed",
                        _ when path.Contains("doublemapper", StringComparison.Ordinal) => "jit",
                        _ => "other",
                    };
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    // Sums the mappings of one kind, converted from kB: two of 512 kB add up to 1
                    // MiB.
                    kinds[kind] = kinds.GetValueOrDefault(kind) + (long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0);
                }
            }
        }
        catch (IOException)
        {
            // The process ended during the reading. Partial sums would look like real figures, so
            // they are dropped, and ReportStages skips the empty result.
            kinds.Clear();
        }

        return kinds;
    }

    /// <summary>
    /// Matches only header lines: address range, permissions, offset, device and inode, then the
    /// path as the group, which is empty for anonymous mappings. Detail lines such as "Rss:" have
    /// no address range and do not match.
    /// </summary>
    [GeneratedRegex(@"^[0-9a-f]+-[0-9a-f]+ \S+ \S+ \S+ \S+\s*(.*)$")]
    private static partial Regex MappingLine();

    /// <summary>
    /// Figures of one start. The CPU and peak values may be NaN if the process vanished before they
    /// were read.
    /// </summary>
    private sealed record Sample(double FirstViewSeconds, double CpuSeconds, double PeakMiB, IReadOnlyDictionary<string, double> Stages)
    {
        /// <summary>
        /// Stays empty when nothing could be read, which ReportStages takes as no reading, not as
        /// zero memory.
        /// </summary>
        public IReadOnlyDictionary<string, double> Resident { get; init; } = new Dictionary<string, double>();
    }
}
