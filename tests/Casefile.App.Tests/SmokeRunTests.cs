/*
 * Checks what a start of the game prints, which exit code it returns and how long it lasts, for
 * starts that succeed, fail or hang. Whole runs go through AppMain.Run; tests that need the
 * context, the on-screen check or the stage times build a HeadlessRun themselves. Runs with a real
 * game session use the system clock, while the small sessions at the end of the class are run on a
 * manual clock and decide by frame number when a view or failure appears. Output goes to two
 * string writers, so exact lines can be compared.
 */
using Casefile.App;
using Casefile.Bundles;
using Casefile.Game.Core.Bundles;
using Casefile.Game.Net;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Storage;

namespace Casefile.App.Tests;

public sealed class SmokeRunTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "casefile-app-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The tests do not wait on it: the run moves it forward as it turns frames, so a timeout of
    /// 0.5 s passes without half a second of real time and the reading afterwards tells how long
    /// the run lasted.
    /// </summary>
    private readonly ManualMonotonicClock _clock = new();
    private readonly StringWriter _stdout = new();
    private readonly StringWriter _stderr = new();

    public void Dispose()
    {
        // Some runs may stop before the folder is made, and deleting a missing folder would throw.
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, recursive: true);
        }
    }

    [Fact]
    public void AServerThatCannotStartIsReportedAsTheServerStep()
    {
        // The server's folder is taken by a file, so its database cannot be made.
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(Path.Combine(_dataDir, "server"), "not a folder");

        var code = AppMain.Run(["--headless", "--smoke", "--data-dir", _dataDir], _stdout, _stderr, new SystemMonotonicClock(), new GameBootstrap(), listenForSignals: false);

        Assert.Equal(AppMain.ExitFailed, code);
        // Only the start of the line is fixed, since the reason after it comes from the failure
        // itself and can differ between systems.
        Assert.StartsWith("smoke: failed server: ", _stdout.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void TheSmokeRunPrintsTheOkLineAfterTheFirstViewAndSavesPreferencesAtQuit()
    {
        GameContext? seen = null;
        var bootstrap = new GameBootstrap(context =>
        {
            // Kept so that the context can be inspected after the run has ended. The preference is
            // set in memory here, and finding it on disk later shows that quitting saved it.
            seen = context;
            context.Preferences.SetInt("first_launch_panel", 1);
            var content = new LocalContentTransport(new BundleStore(DemoBundles.Folder));
            return new GameSession(context, content, new ContentHostAddress(content.BaseUrl));
        });

        // The embedded game server answers in real time, so this run keeps real time too.
        var code = AppMain.Run(["--headless", "--smoke", "--data-dir", _dataDir], _stdout, _stderr, new SystemMonotonicClock(), bootstrap, listenForSignals: false);

        Assert.Equal(AppMain.ExitOk, code);
        // The pattern is anchored at both ends, so the ok line must be the only thing printed.
        Assert.Matches(@"^smoke: ok MenuView \d+ ms\r?\n$", _stdout.ToString());
        // After the run the context no longer holds a server, but the deployment still names the
        // loopback address it was reached at.
        Assert.Null(seen!.Server);
        Assert.StartsWith("http://127.0.0.1:", seen.Deployment.AppServerHostProduction, StringComparison.Ordinal);
        // A new store reads the file again, so this shows what was written to disk and not what
        // the run still had in memory.
        Assert.True(new PreferencesStore(Path.Combine(_dataDir, PreferencesStore.DefaultFileName), new LogSink()).Has("appuser"));
        Assert.True(seen.Runtime.Lifecycle.IsQuitting);
        var saved = new PreferencesStore(Path.Combine(_dataDir, PreferencesStore.DefaultFileName), new LogSink());
        Assert.Equal(1, saved.GetInt("first_launch_panel"));
    }

    [Fact]
    public void AFailedStepIsPrintedWithItsReason()
    {
        var bootstrap = new GameBootstrap(context => new FailingSession(context.Host));

        var code = Run(bootstrap, "--headless", "--smoke", "--data-dir", _dataDir);

        Assert.Equal(AppMain.ExitFailed, code);
        // The line is put together from the session's FailedStep and FailureReason, joined by a
        // colon.
        Assert.Equal("smoke: failed NetworkManager: server unreachable" + Environment.NewLine, _stdout.ToString());
    }

    [Theory]
    [InlineData(false, AppMain.ExitOk, "")]
    [InlineData(true, AppMain.ExitFailed, "Start-up failed at NetworkManager: server unreachable")]
    public void OnlyARunWithoutAWindowEndsAtAFailedStepTheWindowStaysForARetry(bool headless, int exitCode, string error)
    {
        string[] args = headless ? ["--headless", "--timeout", "0.5", "--data-dir", _dataDir] : ["--timeout", "0.5", "--data-dir", _dataDir];
        // Neither case passes --smoke, so the failure is expected on the error writer and the case
        // with a window ends with the ok code once its timeout is reached.
        var options = CommandLine.Parse(args).Options!;
        var context = AppMain.CreateContext(options, new LogSink());
        using var runtime = context.Runtime;

        var code = new HeadlessRun(context, new FailingSession(context.Host), _clock, _stdout, _stderr).Run(0);

        Assert.Equal(exitCode, code);
        Assert.Equal(error, _stderr.ToString().Trim());
        // The failure comes at frame 5, about 0.083 s at 60 frames a second, so the headless run
        // ends near 0.1 s. With a window the run goes on to the full 0.5 s. The last argument is
        // the tolerance.
        Assert.Equal(headless ? 0.1 : 0.5, _clock.Seconds, 0.1);
        Assert.True(runtime.Lifecycle.IsQuitting);
    }

    // The bound is generous: the network error must be on the loader before it, on a busy machine too.
    [Fact]
    public void AnUnreachableServerIsToldOnTheLoaderWithinSecondsAndTheSmokeLineNamesTheStepAndWhy()
    {
        // Captured so that the loader can be read after the run, which returns only an exit code.
        GameSession? session = null;
        var bootstrap = new GameBootstrap(context => session = new GameSession(context));

        var code = AppMain.Run(
            ["--headless", "--smoke", "--server", "http://127.0.0.1:1", "--timeout", "10", "--data-dir", _dataDir],
            _stdout,
            _stderr,
            new SystemMonotonicClock(),
            bootstrap,
            listenForSignals: false);

        // The session is disposed only after the checks, because the last one reads the loader's
        // text from its scene.
        using (session)
        {
            Assert.Equal(AppMain.ExitFailed, code);
            // The printed line adds the address asked, the system's own error text, left open as
            // it varies, and the timeout. The loader shows the player just the plain sentence.
            Assert.Matches(
                @"^smoke: failed NetworkManager: Network error, please check your internet connection \(http://127\.0\.0\.1:1/time: .+\); no view was shown within 10 s\r?\n$",
                _stdout.ToString());
            Assert.Equal("Network error, please check your internet connection", session!.Scene!.LoaderScreen.Line);
        }
    }

    [Fact]
    public void ASessionThatShowsNothingFailsAtTheTimeout()
    {
        var bootstrap = new GameBootstrap(_ => new SilentSession());

        var code = Run(bootstrap, "--headless", "--smoke", "--timeout", "0.5", "--data-dir", _dataDir);

        Assert.Equal(AppMain.ExitFailed, code);
        // The session names no failed step, so the run falls back to "startup" as the step.
        Assert.Equal("smoke: failed startup: no view was shown within 0.5 s" + Environment.NewLine, _stdout.ToString());
        // The lower bound shows that the run did not give up before its timeout; the upper one
        // leaves it some room to end.
        Assert.InRange(_clock.Seconds, 0.5, 0.5 + 3 + 0.1);
    }

    // A picture of the first view is taken once the view is on screen, not while the loader still covers it.
    [Theory]
    [InlineData(30, AppMain.ExitOk, "smoke: ok BookView:demo_case 83 ms")]
    [InlineData(null, AppMain.ExitFailed, "smoke: failed screenshot: BookView:demo_case did not come on screen within 2 s")]
    public void ASmokeRunWithAScreenshotWaitsForTheFirstViewOnScreenWithinItsBound(int? onScreenAtFrame, int exitCode, string line)
    {
        var options = CommandLine.Parse(["--smoke", "--timeout", "2", "--data-dir", _dataDir]).Options!;
        var context = AppMain.CreateContext(options, new LogSink());
        using var runtime = context.Runtime;
        var session = new CoveredSession(context.Host, onScreenAtFrame);

        // The view is named at frame 5, and 5 / 60 s is the 83 ms printed, although the run goes
        // on to frame 30, when the view is on screen. The time told is thus that of the first
        // view, not of the picture. With null the view stays covered and the 2 s timeout ends the
        // run.
        var code = new HeadlessRun(context, session, _clock, _stdout, _stderr, () => session.IsFirstViewOnScreen).Run(0);

        Assert.Equal(exitCode, code);
        Assert.Equal(line + Environment.NewLine, _stdout.ToString());
        // Proves that the run kept turning frames until the view was uncovered; for null the bound
        // is 0 and the check says nothing.
        Assert.True(context.Host.Time.FrameCount >= (onScreenAtFrame ?? 0));
    }

    // Each stage of the start is timed on the run's clock: the scene, the first frame and each start-chain
    // step while it runs, printed before the smoke line, and adding up to the whole.
    [Fact]
    public void StageTimesTimeTheSceneTheFirstFrameAndEachStartStepBeforeTheSmokeLine()
    {
        var options = CommandLine.Parse(["--headless", "--smoke", "--stage-times", "--data-dir", _dataDir]).Options!;
        var context = AppMain.CreateContext(options, new LogSink());
        using var runtime = context.Runtime;
        var session = new SteppedSession(context.Host, _clock);
        // Shares the clock with the session and the run, so the 0.25 s that the session spends in
        // Start shows up as a stage.
        var stages = new StartStages(_clock, 0);

        var code = new HeadlessRun(context, session, _clock, _stdout, _stderr, stages: stages).Run(0);

        Assert.Equal(AppMain.ExitOk, code);
        var lines = _stdout.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Each line is cut at its first word that begins with a digit, so "stage: total 0.350"
        // would become "stage: total". The container line is compared whole because its time is
        // set exactly by the session.
        Assert.Equal(
            ["stage: container and scene 0.250", "stage: first frame", "stage: chain NetworkManager", "stage: chain bundle ui", "stage: chain idle", "stage: total", "stage: jit", "smoke: ok MenuView"],
            lines.Select(l => l.StartsWith("stage: container", StringComparison.Ordinal) ? l : string.Join(' ', l.Split(' ').TakeWhile(w => !char.IsDigit(w[0])))));
        var timed = stages.Stages.ToDictionary(s => s.Name, s => s.Seconds);
        // Three frames of the network step, two of the bundle's, at 60 a second.
        Assert.Equal(3 / 60.0, timed["chain NetworkManager"], 3);
        Assert.Equal(2 / 60.0, timed["chain bundle ui"], 3);
        // The stages must cover the start without gap or overlap: leaving out the total itself,
        // their times add up to it to six decimals.
        Assert.Equal(timed["total"], stages.Stages.Where(s => s.Name != "total").Sum(s => s.Seconds), 6);
        // The smoke line must tell the same total in whole milliseconds; a total of 0.35 s, for
        // example, has to end in " 350 ms".
        Assert.EndsWith($" {Math.Round(timed["total"] * 1000)} ms", lines[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the whole program on the manual clock, so it suits only sessions that count frames; one
    /// that waits for a real server needs the system clock.
    /// </summary>
    private int Run(GameBootstrap bootstrap, params string[] args) =>
        AppMain.Run(args, _stdout, _stderr, _clock, bootstrap, listenForSignals: false);

    /// <summary>
    /// Reports neither a view nor a failure, so only the timeout can end a run with it.
    /// </summary>
    private sealed class SilentSession : IGameSession
    {
        public string? FirstView => null;

        public string? FailedStep => null;

        public string? FailureReason => null;

        public void Start()
        {
        }
    }

    // Names its first view at frame 5; the view comes on screen at the frame given, or never.
    private sealed class CoveredSession(Host host, int? onScreenAtFrame) : IGameSession
    {
        public string? FirstView => host.Time.FrameCount >= 5 ? "BookView:demo_case" : null;

        /// <summary>
        /// Comparing with a null frame gives false, so null means that the view stays covered.
        /// </summary>
        public bool IsFirstViewOnScreen => FirstView is not null && host.Time.FrameCount >= onScreenAtFrame;

        public string? FailedStep => null;

        public string? FailureReason => null;

        public void Start()
        {
        }
    }

    // Its scene takes 0.25 s to make; then the network step runs for frames 1-3, a bundle for 4-5, and the
    // menu is the first view from frame 6.
    private sealed class SteppedSession(Host host, ManualMonotonicClock clock) : IGameSession
    {
        public string? FirstView => host.Time.FrameCount >= 6 ? "MenuView" : null;

        /// <summary>
        /// The bounds are tried from the top, so "&lt; 4" covers frames 1 to 3 and "&lt; 6" frames
        /// 4 and 5. Frame 0 has no step yet, and from frame 6 the view is there instead.
        /// </summary>
        public string? PendingStep => host.Time.FrameCount switch
        {
            < 1 => null,
            < 4 => "NetworkManager",
            < 6 => "bundle ui",
            _ => null,
        };

        public string? FailedStep => null;

        public string? FailureReason => null;

        /// <summary>
        /// Moves the clock before any frame is run, so the time counts towards making the scene and
        /// not towards a step.
        /// </summary>
        public void Start() => clock.Advance(0.25);
    }

    private sealed class FailingSession(Host host) : IGameSession
    {
        public string? FirstView => null;

        public string? FailedStep { get; private set; }

        public string? FailureReason { get; private set; }

        /// <summary>
        /// The failure is set from a frame callback, so the run has to be turning frames to see it.
        /// Both values are set together and stay set, so later frames still report them.
        /// </summary>
        public void Start() => host.Register(FramePhase.Update, () =>
        {
            if (host.Time.FrameCount == 5)
            {
                FailedStep = "NetworkManager";
                FailureReason = "server unreachable";
            }
        });
    }
}
