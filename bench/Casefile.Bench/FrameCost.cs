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
///   the tap hint moves), on the library (nothing moves), on the first start's privacy consent (the start
///   waits for the answer) and on the library under a later start's offer and gift (the gift's star pulses);
///   with --survey, 5 s on each main window over the library instead;
/// - our CPU (thread time) and the bytes allocated per reading-screen frame, headless on the counting
///   renderer: lines typing out, a menu sliding in, a location fading through black, and at rest.
/// Runs outside BenchmarkDotNet because it drives the whole game:
///   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Casefile.Bench -- frame-cost [--skip-window] [--survey]
/// </summary>
public static class FrameCost
{
    private const double IdleSeconds = 10;
    private const double SettleSeconds = 10;
    private const float FrameSeconds = 1f / 60f;

    public static int Run(string[] args, TextWriter output)
    {
        var window = !args.Contains("--skip-window");
        var survey = args.Contains("--survey");
        if (args.Any(a => a is not ("--skip-window" or "--survey")))
        {
            output.WriteLine("usage: frame-cost [--skip-window] [--survey]");
            return 2;
        }

        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("frame-cost needs a display for its window figures: run it under xvfb-run -a (or pass --skip-window).");
            return 2;
        }

        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "machine: {0} cores, load average {1}", Environment.ProcessorCount, LoadAverage()));
        if (survey)
        {
            Survey(output);
            return 0;
        }

        if (window)
        {
            foreach (var screen in Screens)
            {
                var (cores, frames) = IdleInWindow(screen);
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "CPU {0}: {1:0.000} cores over {2} s, {3} frames drawn (aim: {4:0.00} or less)", screen.Name, cores, IdleSeconds, frames, screen.Aim));
            }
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

    // The screens a player rests on whose frames the window figures weigh: where the game is, how it is
    // brought there, and the aim (0.02 where nothing moves, 0.10 where a slow pulse plays).
    private sealed record RestingScreen(string Name, bool FirstLaunch, bool AcceptsPrivacy, Action<BenchRun> ToRest, double Aim);

    private static readonly RestingScreen[] Screens =
    [
        new("at rest on a line (tap hint pulsing)", FirstLaunch: true, AcceptsPrivacy: true, r => r.ToFirstLine(), 0.10),
        new("at rest on a choice menu (the pier's, its location's particles falling)", FirstLaunch: true, AcceptsPrivacy: true, r => r.ToFirstMenu(), 0.10),
        new("on the library (nothing moves)", FirstLaunch: false, AcceptsPrivacy: true, r => r.ToQuietMenu(), 0.02),
        new("on the privacy consent of the first start (nothing moves; the start waits for the answer)", FirstLaunch: true, AcceptsPrivacy: false, r => r.ToPrivacyConsent(), 0.02),
        new("on the library under the start's offer and gift (the gift's star pulsing)", FirstLaunch: false, AcceptsPrivacy: true, r => r.ToStartPopUps(), 0.10),
    ];

    // The game in its window, brought to rest; the CPU of the process (every thread) over the next 10 s.
    private static (double Cores, long Frames) IdleInWindow(RestingScreen screen)
    {
        using var run = Run(screen.FirstLaunch, headless: false, screen.AcceptsPrivacy);
        screen.ToRest(run);
        run.Loop.RunUntil(() => false, SettleSeconds);
        var drawn = run.Screen.DrawnFrames;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        run.Loop.RunUntil(() => false, IdleSeconds);
        var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        var frames = run.Screen.DrawnFrames - drawn;
        run.Loop.Quit();
        return (used / IdleSeconds, frames);
    }

    // Every main window over the library, each at rest in the window.
    private static void Survey(TextWriter output)
    {
        using var run = Run(firstLaunch: false, headless: false);
        run.ToQuietMenu();
        var (library, libraryFrames) = Idle(run, 5);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-24} {1:0.000} cores, {2} frames drawn (aim: 0.02 or less)", "library", library, libraryFrames));
        foreach (var type in new[]
                 {
                     Enums.UIBaseType.BankWindow, Enums.UIBaseType.DailyBonusWindow, Enums.UIBaseType.WheelOfFortuneWindow,
                     Enums.UIBaseType.SettingsWindow, Enums.UIBaseType.DressingRoomWindow, Enums.UIBaseType.AgencyWindow,
                     Enums.UIBaseType.EvidenceWindow, Enums.UIBaseType.OneTimeOfferWindow, Enums.UIBaseType.IncomeAcceptWindow,
                 })
        {
            var shown = run.ShowAndSettle(type);
            var (cores, frames) = Idle(run, 5);
            // The gift's star pulses; nothing else moves on these windows.
            var aim = type == Enums.UIBaseType.IncomeAcceptWindow ? 0.10 : 0.02;
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-24} {1:0.000} cores, {2} frames drawn{3} (aim: {4:0.00} or less), load {5}", type, cores, frames, shown ? string.Empty : " (did not open)", aim, LoadAverage()));
            run.HideAll();
        }
    }

    private static (double Cores, long Frames) Idle(BenchRun run, double seconds)
    {
        run.Loop.RunUntil(() => false, 2);
        var drawn = run.Screen.DrawnFrames;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        run.Loop.RunUntil(() => false, seconds);
        var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        return (used / seconds, run.Screen.DrawnFrames - drawn);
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

    internal static BenchRun Run(bool firstLaunch, bool headless, bool acceptsPrivacy = true)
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
        // As in the executable, whose process runs this one game.
        var session = new GameSession(context, new ProcessMemory());
        var loop = new FrameLoop(context.Host, context.Runtime.Lifecycle, new SystemMonotonicClock());
        context.Runtime.Lifecycle.NotifyStarted();
        session.Start();
        session.Scene!.Container.Resolve<UiPrivacyPolicyPanel>().AcceptWhenShown = acceptsPrivacy;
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

        /// <summary>On from the first line by taps to the chapter's first choice menu, which comes to rest.</summary>
        public void ToFirstMenu()
        {
            ToFirstLine();
            for (var step = 0; step < 8 && Reading.CurCmdHelper is not IOptionButtons; step++)
            {
                Must(Until(() => TakeEvidenceCard() && Reading.nextCmdBtn!.IsActiveAndEnabled && Reading.nextCmdBtn.IsInteractable(), 20), "the next button did not show");
                var left = Books.Story.State.Vertex;
                Click(new Vector2(screen.Display.Width / 2f, screen.Display.Height / 2f));
                Must(Until(() => Books.Story.State.Vertex != left && AtRest(), 20), "the story did not move on");
            }

            Must(Reading.CurCmdHelper is IOptionButtons, "no choice menu came");

            // The character met on the way drops its card over the menu; the reader takes it.
            Must(Until(() => TakeEvidenceCard() && AtRest(), 20), "the menu did not come to rest");
        }

        /// <summary>The first start waits on its privacy consent, unanswered.</summary>
        public void ToPrivacyConsent()
        {
            var panel = Game.Container.Resolve<UiPrivacyPolicyPanel>();
            Must(Until(() => panel.IsShown, 120), "the privacy consent did not show");
        }

        /// <summary>The menu as a later start opens it: the library with the start's offer and its gift over it.</summary>
        public void ToStartPopUps()
        {
            Must(Until(() => session.FirstView is not null, 120), "the start-up did not reach a view");
            Must(Until(() => Ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow) && !Ui.IsAnimating(Enums.UIBaseType.IncomeAcceptWindow), 30), "the start's gift was not shown");
        }

        /// <summary>Opens a window and waits for its opening to end.</summary>
        public bool ShowAndSettle(Enums.UIBaseType type)
        {
            Ui.Show(type);
            return Until(() => Ui.IsOpened(type) && !Ui.IsAnimating(type), 10);
        }

        /// <summary>Closes every window but the two panels.</summary>
        public void HideAll()
        {
            var popUps = Enum.GetValues<Enums.UIBaseType>().Where(t => t is not (Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel)).ToArray();
            foreach (var type in popUps.Where(Ui.IsOpened))
            {
                Ui.Hide(type);
            }

            Until(() => !popUps.Any(t => Ui.IsOpened(t) || Ui.IsAnimating(t)), 10);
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
