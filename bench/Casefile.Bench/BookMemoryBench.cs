using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;

namespace Casefile.Bench;

/// <summary>
/// Memory while playing, headless on the embedded server: a first launch to chapter 1's first line, then
/// the demo book read twice (every line of its first chapter shown in order, then back to the menu), with
/// the memory after each reading once the garbage is collected; and what the memory is made of (managed
/// heap, the textures' pixels, the rest: runtime, JIT, native libraries, the embedded server). Aim: the second
/// reading ends at most 5 % above the first. With --window the same run is made in the game's window (under
/// xvfb-run), where the textures drawn hold their pixels in the driver (a software one keeps them in the process).
///   dotnet run -c Release --project bench/Casefile.Bench -- book-memory
///   xvfb-run -a dotnet run -c Release --project bench/Casefile.Bench -- book-memory --window
/// </summary>
public static class BookMemoryBench
{
    private const string Book = "demo_case";
    private const double GrowthAimPercent = 5;
    private const double FirstLineAimMB = 250;

    public static int Run(string[] args, TextWriter output)
    {
        var window = args is ["--window"];
        if (args.Length != 0 && !window)
        {
            output.WriteLine("usage: book-memory [--window]");
            return 2;
        }

        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("book-memory --window needs a display: run it under xvfb-run -a.");
            return 2;
        }

        var where = window ? "in the window" : "headless";
        using var run = FrameCost.Run(firstLaunch: true, headless: !window);
        run.ToFirstLine();
        var firstLine = Measure(run);
        Report(output, "at chapter 1's first line", firstLine);
        var readings = new List<Snapshot>();
        for (var reading = 1; reading <= 2; reading++)
        {
            var (shown, lines) = ReadTheChapter(run);
            LeaveTheBook(run);
            readings.Add(Measure(run));
            Report(output, $"after reading {reading} ({shown} of {lines} lines came to rest), at the menu", readings[^1]);
            if (reading == 1)
            {
                OpenTheBook(run);
            }
        }

        // What the second reading left that the first had not: where growth is to be looked for.
        var before = readings[0].TextureNames.CountBy(n => n).ToDictionary(p => p.Key, p => p.Value);
        var added = readings[1].TextureNames.CountBy(n => n)
            .Where(p => p.Value > before.GetValueOrDefault(p.Key))
            .Select(p => $"{p.Key} {before.GetValueOrDefault(p.Key)} -> {p.Value}")
            .ToList();
        output.WriteLine($"textures the second reading left more of than the first: {(added.Count == 0 ? "none" : string.Join(", ", added))}");
        var growth = 100.0 * (readings[1].ResidentBytes - readings[0].ResidentBytes) / readings[0].ResidentBytes;
        output.WriteLine("figure                                                  now         aim");
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "resident memory at the first line of chapter 1 ({0}) {1,6:0} MB   {2:0} MB or less ({3})",
            where, firstLine.ResidentBytes / 1e6, FirstLineAimMB, Met(firstLine.ResidentBytes / 1e6 <= FirstLineAimMB)));
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "memory after reading the demo book twice vs once          {0,6:+0.0;-0.0} %    {1:0} % more or less ({2})",
            growth, GrowthAimPercent, Met(growth <= GrowthAimPercent)));
        return 0;
    }

    private static string Met(bool met) => met ? "met" : "not met";

    // Every line of the chapter in the script's order, each gone to as the developer's go-to does and waited
    // for until it rests (a line that does not come to rest within its bound is passed over).
    private static (int Shown, int Lines) ReadTheChapter(FrameCost.BenchRun run)
    {
        var lines = run.Books.Story.State.Graph.Vertices.Keys
            .Where(v => run.Books.GetCmdLine(v).StartsWith("CMD_Say", StringComparison.Ordinal))
            .ToList();
        var shown = 0;
        foreach (var vertex in lines)
        {
            // The go-to is taken only once the line before it has shown.
            run.Loop.RunUntil(() => run.TakeEvidenceCard() && run.Reading.IsDeveloperStepAllowed, 10);
            run.Reading._on_goto_cmd(vertex);
            // A character met drops its card over the story: it is taken, as the reader would.
            if (run.Loop.RunUntil(() => run.TakeEvidenceCard() && run.Books.Story.State.Vertex?.Name == vertex && run.AtRest(), 10))
            {
                shown++;
            }
        }

        return (shown, lines.Count);
    }

    private static void OpenTheBook(FrameCost.BenchRun run)
    {
        var opened = false;
        run.Game.EventManager.OnBookInitialized += () => opened = true;
        run.Books.OpenBook(Book, fromStart: false, sourceWindow: "BookPreview");
        Must(run.Loop.RunUntil(() => opened && run.AtRest(), 60), "the book did not open again");
    }

    // The home button, as the player leaves the book for the menu.
    private static void LeaveTheBook(FrameCost.BenchRun run)
    {
        var reading = run.Reading;
        var panel = (UIBookTopPanel)reading.bookTopPanel!;
        Must(run.Loop.RunUntil(() => !panel.IsAnimating, 20), "the top area did not settle");
        reading.topAreaBtn!.Press();
        Must(run.Loop.RunUntil(() => panel.IsShow && !panel.IsAnimating && reading.homeBtn!.IsInteractable(), 20), "the top area did not come up");
        reading.homeBtn!.Press();
        Must(run.Loop.RunUntil(() => !reading.IsClosing && run.Game.SceneViewManager.CurrentViewType == Enums.SceneViewType.MenuView, 30), "the book did not close");
        Must(run.Loop.RunUntil(() => run.Game.EventManager.LoadingActionCount == 0, 20), "the menu did not settle");
        // A few seconds at the menu, so what is let go on leaving is gone.
        run.Loop.RunUntil(() => false, 3);
    }

    private static Snapshot Measure(FrameCost.BenchRun run)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var info = GC.GetGCMemoryInfo();
        var textures = run.Screen.Display.Textures.Loaded;
        long kept = 0;
        long decoded = 0;
        long drawn = 0;
        var drawnCount = 0;
        foreach (var texture in textures)
        {
            kept += texture.Pixels?.LongLength ?? 0;
            decoded += (long)texture.Width * texture.Height * 4;
            // In the window a texture is decoded and uploaded when first drawn; headless none is.
            if (run.Screen.IsWindow && !texture.WaitsForUpload)
            {
                drawn += (long)texture.Width * texture.Height * 4;
                drawnCount++;
            }
        }

        var names = textures.Select(t => $"{t.Name} {t.Width}x{t.Height}{(t.Pixels is null ? "" : " kept")}").ToList();
        return new Snapshot(Status("VmRSS:"), Status("VmHWM:"), GC.GetTotalMemory(forceFullCollection: false), info.TotalCommittedBytes, textures.Count, kept, decoded, names)
        {
            Drawn = run.Screen.IsWindow ? (drawnCount, drawn) : null,
        };
    }

    private static void Report(TextWriter output, string when, Snapshot s)
    {
        static string MB(long bytes) => (bytes / 1e6).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
        output.WriteLine($"{when}: resident {MB(s.ResidentBytes)} (peak {MB(s.PeakBytes)}): managed heap {MB(s.ManagedBytes)} live, {MB(s.CommittedBytes)} committed " +
            $"(of which texture pixels kept {MB(s.KeptPixelBytes)}); {s.Textures} textures, {MB(s.DecodedBytes)} once all drawn" +
            (s.Drawn is var (count, bytes) ? $", {count} drawn so far holding {MB(bytes)} in the driver; " : "; ") +
            $"the rest (runtime, JIT, native libraries, embedded server, fonts' glyphs) {MB(s.ResidentBytes - s.CommittedBytes)}");
    }

    private static long Status(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(field, StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
        }

        return 0;
    }

    private static void Must(bool held, string what)
    {
        if (!held)
        {
            throw new InvalidOperationException(what);
        }
    }

    private sealed record Snapshot(long ResidentBytes, long PeakBytes, long ManagedBytes, long CommittedBytes, int Textures, long KeptPixelBytes, long DecodedBytes, IReadOnlyList<string> TextureNames)
    {
        /// <summary>In the window: the textures uploaded so far and their bytes.</summary>
        public (int Count, long Bytes)? Drawn { get; init; }
    }
}
