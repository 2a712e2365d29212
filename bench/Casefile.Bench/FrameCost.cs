using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Casefile.App;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Input;
using Casefile.Platform.UI;

namespace Casefile.Bench;

/// <summary>
/// What the game's frames cost, each figure next to its aim:
/// - the CPU of the whole process over 10 s in the window, at rest on the first line of chapter 1 (only
///   the tap hint moves) and on the library (nothing moves);
/// - our CPU (thread time) and the bytes allocated per reading-screen frame, headless on the counting
///   renderer: lines typing out, a menu sliding in, a location fading through black, and at rest.
/// Runs outside BenchmarkDotNet because it drives the whole game:
///   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Casefile.Bench -- frame-cost [--skip-window]
/// </summary>
public static class FrameCost
{
    private const double IdleSeconds = 10;
    private const double SettleSeconds = 10;
    private const float FrameSeconds = 1f / 60f;

    public static int Run(string[] args, TextWriter output)
    {
        var window = !args.Contains("--skip-window");
        if (args.Any(a => a != "--skip-window"))
        {
            output.WriteLine("usage: frame-cost [--skip-window]");
            return 2;
        }

        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("frame-cost needs a display for its window figures: run it under xvfb-run -a (or pass --skip-window).");
            return 2;
        }

        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "machine: {0} cores, load average {1}", Environment.ProcessorCount, LoadAverage()));
        if (window)
        {
            var (line, lineFrames) = IdleInWindow(firstLaunch: true);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "CPU at rest on a line (tap hint pulsing): {0:0.000} cores over {1} s, {2} frames drawn (aim: 0.10 or less)", line, IdleSeconds, lineFrames));
            var (library, libraryFrames) = IdleInWindow(firstLaunch: false);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "CPU on the library (nothing moves): {0:0.000} cores over {1} s, {2} frames drawn (aim: 0.02 or less)", library, IdleSeconds, libraryFrames));
        }

        output.WriteLine("our CPU per reading-screen frame, counting renderer (aim: under 2 ms, 0 B allocated at rest):");
        foreach (var (kind, stats) in ReadingFrames())
        {
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-22} {1,5} frames, {2,6:0.000} ms mean, {3,6:0.000} ms p95, {4,8:0} B allocated mean ({5,3:0}% of frames none), {6,4} drawn",
                kind, stats.Count, stats.MeanMs, stats.P95Ms, stats.MeanBytes, stats.NonePercent, stats.Drawn));
        }

        return 0;
    }

    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    // The game in its window, brought to rest; the CPU of the process (every thread) over the next 10 s.
    private static (double Cores, long Frames) IdleInWindow(bool firstLaunch)
    {
        using var run = Run(firstLaunch, headless: false);
        if (firstLaunch)
        {
            run.ToFirstLine();
        }
        else
        {
            run.ToQuietMenu();
        }

        run.Loop.RunUntil(() => false, SettleSeconds);
        var drawn = run.Screen.DrawnFrames;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        run.Loop.RunUntil(() => false, IdleSeconds);
        var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        var frames = run.Screen.DrawnFrames - drawn;
        run.Loop.Quit();
        return (used / IdleSeconds, frames);
    }

    // Headless, in fixed steps: every frame is stepped and presented on the counting renderer, and sorted
    // by what moves in it.
    private static IEnumerable<(string Kind, Stats Stats)> ReadingFrames()
    {
        using var run = Run(firstLaunch: true, headless: true);
        run.ToFirstLine();
        var counting = new NullRenderer();
        var presenter = new FramePresenter(run.Screen.Display);
        var frames = new Dictionary<string, Stats>();
        var tapped = false;
        void Frame()
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = ThreadCpu.Seconds();
            run.Loop.Host.Step(FrameSeconds);
            var drew = presenter.Present(counting);
            var ms = (ThreadCpu.Seconds() - start) * 1000;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // The frame that takes a tap does the tap's work: it is none of the kinds measured.
            var kind = tapped ? "tap taken" : run.Moving(drew);
            tapped = false;
            (frames.TryGetValue(kind, out var s) ? s : frames[kind] = new Stats()).Add(ms, allocated, drew);
        }

        // Warm up, then the line at rest with its tap hint.
        for (var i = 0; i < 60 * SettleSeconds; i++)
        {
            presenter.Present(counting);
            run.Loop.Host.Step(FrameSeconds);
        }

        for (var i = 0; i < 600; i++)
        {
            Frame();
        }

        // On through the chapter's first lines, the walk to the pier and its menu.
        void FramesUntil(Func<bool> done)
        {
            var clock = Stopwatch.StartNew();
            while (!done() && clock.Elapsed.TotalSeconds < 10)
            {
                Frame();
            }
        }

        for (var step = 0; step < 8 && run.Reading.CurCmdHelper is not IOptionButtons; step++)
        {
            FramesUntil(() => run.TakeEvidenceCard() && run.Reading.nextCmdBtn!.IsActiveAndEnabled && run.Reading.nextCmdBtn.IsInteractable());
            var left = run.Books.Story.State.Vertex;
            run.Click(new Vector2(run.Screen.Display.Width / 2f, run.Screen.Display.Height / 2f));
            tapped = true;
            FramesUntil(() => run.Books.Story.State.Vertex != left && run.AtRest());
        }

        for (var i = 0; i < 120; i++)
        {
            Frame();
        }

        return frames.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value));
    }

    internal static BenchRun Run(bool firstLaunch, bool headless)
    {
        var dataDir = Directory.CreateTempSubdirectory("casefile-frame-cost-").FullName;
        string[] args = headless ? ["--data-dir", dataDir, "--headless"] : ["--data-dir", dataDir];
        var (options, _) = Casefile.App.CommandLine.Parse(args);
        var context = AppMain.CreateContext(options!, new LogSink());
        if (!firstLaunch)
        {
            context.Preferences.SetInt(GameManager.FirstLaunchPanelPrefsKey, 1);
        }

        // The figures are of the demo case's reading screens, so a first launch opens it in place of the short prologue.
        var server = GameServerConnection.Open(options!, context.Paths.EnsurePersistentDataPath(), defaultBook: "demo_case");
        var stderr = new StringWriter();
        var screen = AppScreen.Open(context.Host, options!, stderr, context.Runtime.Lifecycle) ?? throw new InvalidOperationException(stderr.ToString());
        context = context with { Deployment = server.Deployment, Display = screen.Display };
        var session = new GameSession(context);
        var loop = new FrameLoop(context.Host, context.Runtime.Lifecycle, new SystemMonotonicClock());
        context.Runtime.Lifecycle.NotifyStarted();
        session.Start();
        session.Scene!.Container.Resolve<UiPrivacyPolicyPanel>().AcceptWhenShown = true;
        return new BenchRun(dataDir, context.Runtime, server, screen, session, loop);
    }

    internal sealed class BenchRun(string dataDir, AsyncRuntime runtime, GameServerConnection server, AppScreen screen, GameSession session, FrameLoop loop) : IDisposable
    {
        public AppScreen Screen => screen;

        public FrameLoop Loop => loop;

        public GameScene Game => session.Scene!;

        public BookManager Books => Game.Container.Resolve<BookManager>();

        public BookHelper Reading => Game.Container.Resolve<BookHelper>();

        private UIManager Ui => Game.Container.Resolve<UIManager>();

        /// <summary>The very first launch opens chapter 1; past the gift, its first line rests with the tap hint shown.</summary>
        public void ToFirstLine()
        {
            var opened = false;
            Game.EventManager.OnBookInitialized += () => opened = true;
            Must(Until(() => opened, 120), "the book did not open");
            Must(Until(() => Ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow), 20), "the registration gift was not shown");
            ((IncomeAcceptWindow)Ui.GetWindow(Enums.UIBaseType.IncomeAcceptWindow)!).acceptBtn!.Press();
            Must(Until(() => !Ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow) && !Ui.IsAnimating(Enums.UIBaseType.IncomeAcceptWindow) && AtRest(), 30), "the first line did not come to rest");
            Must(Until(() => Reading.nextCmdBtn!.IsActiveAndEnabled && Reading.nextCmdBtn.IsInteractable(), 20), "the tap hint did not show");
        }

        /// <summary>The menu with the library, its own pop-ups put away.</summary>
        public void ToQuietMenu()
        {
            Must(Until(() => session.FirstView is not null, 120), "the start-up did not reach a view");
            var popUps = Enum.GetValues<Enums.UIBaseType>().Where(t => t is not (Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel)).ToArray();
            var quiet = 0;
            for (var i = 0; i < 60 && quiet < 4; i++)
            {
                Until(() => false, 0.5);
                var open = popUps.Where(t => Ui.IsOpened(t) || Ui.IsAnimating(t)).ToList();
                quiet = open.Count == 0 ? quiet + 1 : 0;
                foreach (var type in open.Where(Ui.IsOpened))
                {
                    Ui.Hide(type);
                }
            }

            Must(quiet >= 4, "the menu's pop-ups did not close");
        }

        /// <summary>A character met drops its card over the story; the reader takes it. True once no card is left.</summary>
        public bool TakeEvidenceCard()
        {
            if (!Ui.IsOpened(Enums.UIBaseType.EvidencePanel))
            {
                return !Ui.IsAnimating(Enums.UIBaseType.EvidencePanel);
            }

            if (((EvidencePanel)Ui.GetWindow(Enums.UIBaseType.EvidencePanel)!).button is { } button && button.IsInteractable())
            {
                button.Press();
            }

            return false;
        }

        /// <summary>The command on screen has shown and waits for a tap, or for a choice it can take.</summary>
        public bool AtRest() =>
            Reading.CurCmdHelper is { IsShowDone: true } cmd && !ReferenceEquals(cmd, Reading.LocationCmd)
            && (Reading.IsDone || (cmd is IOptionButtons { IsDone: false } menu && Enumerable.Range(0, menu.Options.Count).Any(menu.CanChoose)));

        /// <summary>What moves on the reading screen in a frame that drew (or did not).</summary>
        public string Moving(bool drew)
        {
            if (Reading.SetLocationCmd is { IsStepRunning: true })
            {
                return "location fading";
            }

            if (Reading.CurCmdHelper is IOptionButtons)
            {
                return drew ? "menu sliding in" : "at rest, still";
            }

            if (Reading.CurCmdHelper is { } cmd && cmd.GetType().GetProperty("TextLabel")?.GetValue(cmd) is Label { } label
                && label.MaxVisibleCharacters < label.Text.Length)
            {
                return "line typing out";
            }

            if (AtRest())
            {
                return drew ? "at rest, hint moving" : "at rest, still";
            }

            return "line showing, hiding";
        }

        public void Click(Vector2 at)
        {
            screen.Display.Enqueue(InputRecord.Move(at));
            screen.Display.Enqueue(InputRecord.Down(at));
            screen.Display.Enqueue(InputRecord.Up(at));
        }

        // In real time: downloads and the server answer on their own threads.
        private bool Until(Func<bool> condition, double seconds) => loop.RunUntil(condition, seconds);

        private static void Must(bool held, string what)
        {
            if (!held)
            {
                throw new InvalidOperationException(what);
            }
        }

        public void Dispose()
        {
            session.Dispose();
            screen.Dispose();
            server.Dispose();
            runtime.Dispose();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private sealed class Stats
    {
        private readonly List<double> _ms = new();
        private long _bytes;
        private int _none;

        public int Count => _ms.Count;

        public int Drawn { get; private set; }

        public double MeanMs => _ms.Average();

        public double P95Ms => _ms.Order().ElementAt((int)(_ms.Count * 0.95));

        public double MeanBytes => (double)_bytes / _ms.Count;

        public double NonePercent => 100.0 * _none / _ms.Count;

        public void Add(double ms, long bytes, bool drew)
        {
            _ms.Add(ms);
            _bytes += bytes;
            _none += bytes == 0 ? 1 : 0;
            Drawn += drew ? 1 : 0;
        }
    }

    // The CPU time of the calling thread: our work, not the wait for the machine's other load.
    internal static class ThreadCpu
    {
        private const int ClockThreadCpuTime = 3;

        public static double Seconds()
        {
            _ = clock_gettime(ClockThreadCpuTime, out var ts);
            return ts.Seconds + (ts.Nanoseconds / 1e9);
        }

        [DllImport("libc", SetLastError = false)]
        private static extern int clock_gettime(int clock, out TimeSpec time);

        [StructLayout(LayoutKind.Sequential)]
        private struct TimeSpec
        {
            public long Seconds;
            public long Nanoseconds;
        }
    }
}
