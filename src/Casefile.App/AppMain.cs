/*
 * Takes a command line through to an exit code. Run parses the arguments, lets help, a missing
 * display, the gallery and the tour return early, and otherwise locks the data folder, builds a
 * GameContext and starts the server on a pool thread while the window opens on the calling thread.
 * The context is a record that is copied as the server and then the display become known, so the
 * session is created only after the last copy. HeadlessRun then drives the session, windowed or
 * not, and its code becomes the result.
 */
using System.Runtime.InteropServices;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Raylib;
using Casefile.Platform.Storage;

namespace Casefile.App;

/// <summary>Entry point logic, kept apart from <see cref="Program"/> so tests can call it.</summary>
public static class AppMain
{
    /// <summary>
    /// ExitUsage covers more than bad arguments: a missing display or a window that does not open
    /// returns it too, while a data folder or server that fails at start-up gives ExitFailed.
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) =>
        Run(args, stdout, stderr, new SystemMonotonicClock(), new GameBootstrap(), listenForSignals: true);

    internal static int Run(
        string[] args,
        TextWriter stdout,
        TextWriter stderr,
        IMonotonicClock clock,
        GameBootstrap bootstrap,
        bool listenForSignals)
    {
        // Read before parsing, so the times measured from it include the work done ahead of the
        // first stage.
        var startedAt = clock.Seconds;
        var (options, error) = CommandLine.Parse(args);
        if (options is null)
        {
            stderr.WriteLine(error);
            stderr.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }

        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return ExitOk;
        }

        // Checked after --help, which therefore works without a display, and before the gallery
        // and the tour, which stop here too. --headless skips the probe.
        if (!options.Headless && DisplayProbe.CurrentProblem() is { } noDisplay)
        {
            stderr.WriteLine(NoDisplay(noDisplay));
            return ExitUsage;
        }

        if (options.Gallery)
        {
            return GalleryRun.Run(options, clock, stdout, stderr);
        }

        if (options.Tour is not null)
        {
            return TourRun.Run(options, stdout, stderr);
        }

        var stages = options.StageTimes ? new StartStages(clock, startedAt) : null;
        var log = new LogSink();
        using var echo = log.Subscribe(line =>
        {
            if (line.Level >= LogLevel.Warning)
            {
                stderr.WriteLine($"[{line.Level}] {line.Message}");
            }
        });

        // One run per data folder, and a folder that cannot be written stops the start here, before
        // anything carries on without its files.
        DataFolderLock folderLock;
        try
        {
            folderLock = DataFolderLock.Acquire(AppPaths.FromEnvironment(options.DataDir).EnsurePersistentDataPath());
        }
        catch (DataFolderInUseException ex)
        {
            return SetupFailed(options, "setup", ex.Message, stdout, stderr);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return SetupFailed(options, "setup", $"cannot use the data folder: {ex.Message}", stdout, stderr);
        }

        // Using declarations are disposed in reverse order, so the lock is released only after the
        // screen, signals, runtime and server are gone. Another run cannot take the folder while
        // this one is still closing down.
        using var heldFolder = folderLock;
        GameContext context;
        try
        {
            context = CreateContext(options, log);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return SetupFailed(options, "setup", $"cannot use the data folder: {ex.Message}", stdout, stderr);
        }

        // The server (and the content it serves) starts while the window opens: neither needs the other.
        var dataPath = context.Paths.EnsurePersistentDataPath();
        stages?.Add("data folder", startedAt, clock.Seconds);
        var serverStart = Task.Run(() => stages is null
            ? GameServerConnection.Open(options, dataPath)
            : stages.Time("embedded server (beside the window)", () => GameServerConnection.Open(options, dataPath)));
        // A null screen is not acted on yet: the server task is still running and has to be
        // collected first, so that its connection gets disposed.
        var screen = stages is null
            ? AppScreen.Open(context.Host, options, stderr, context.Runtime.Lifecycle)
            : stages.Time("window and GL context", () => AppScreen.Open(context.Host, options, stderr, context.Runtime.Lifecycle));
        var waitFrom = clock.Seconds;
        GameServerConnection server;
        try
        {
            // GetResult rethrows the task's own exception, not an AggregateException, so the
            // filter below can match it by type.
            server = serverStart.GetAwaiter().GetResult();
            stages?.Add("waiting for the server", waitFrom, clock.Seconds);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // The using declarations for screen and runtime come later, so this path has to
            // dispose both by hand; the folder lock is already covered.
            screen?.Dispose();
            context.Runtime.Dispose();
            return SetupFailed(options, "server", ex.Message, stdout, stderr);
        }

        using var serverConnection = server;
        context = context with { Deployment = server.Deployment, Notices = server.Notices };
        using var runtime = context.Runtime;
        using var signals = listenForSignals ? ListenForQuitSignals(context) : null;
        using var shownScreen = screen;
        if (screen is null)
        {
            return ExitUsage;
        }

        context = context with { Display = screen.Display };
        var session = bootstrap.CreateSession(context);
        Func<bool>? captured = null;
        if (options.Screenshot is { } shot)
        {
            screen.CaptureWhen(() => session.IsFirstViewOnScreen, shot);
            captured = () => screen.Captured;
        }

        var code = new HeadlessRun(context, session, clock, stdout, stderr, captured, stages).Run(startedAt);
        // Needs the code of the run: a missing picture is reported only when the run itself ended
        // with 0.
        screen.ReportScreenshot(code, stdout, stderr);
        return code;
    }

    // The same words with and without --smoke: the smoke line on stdout, else the start-up line on stderr.
    private static int SetupFailed(AppOptions options, string step, string reason, TextWriter stdout, TextWriter stderr)
    {
        if (options.Smoke)
        {
            stdout.WriteLine($"smoke: failed {step}: {reason}");
        }
        else
        {
            stderr.WriteLine($"Start-up failed at {step}: {reason}");
        }

        return ExitFailed;
    }

    /// <summary>The line printed when no window can be opened, with why.</summary>
    public static string NoDisplay(string problem) =>
        $"No display: {problem}. Run the game in a desktop session (or under xvfb-run), or pass --headless.";

    /// <summary>
    /// Ensures the folder before naming the store files in it. Deployment, Notices and Display keep
    /// their defaults here; Run fills them in later.
    /// </summary>
    internal static GameContext CreateContext(AppOptions options, LogSink log)
    {
        var paths = AppPaths.FromEnvironment(options.DataDir);
        var dataFolder = paths.EnsurePersistentDataPath();
        var host = new Host(log);
        var runtime = new AsyncRuntime(host);
        var preferences = new PreferencesStore(Path.Combine(dataFolder, PreferencesStore.DefaultFileName), log);
        var credentials = new CredentialStore(Path.Combine(dataFolder, CredentialStore.DefaultFileName), log);
        runtime.Lifecycle.RegisterQuitWork(() =>
        {
            preferences.Save();
            return Casefile.Platform.Promises.Promise.Resolved();
        });
        return new GameContext(host, runtime, paths, preferences, credentials, options);
    }

    /// <summary>Ctrl+C and SIGTERM ask the game to quit, so the quit work still runs.</summary>
    private static IDisposable ListenForQuitSignals(GameContext context)
    {
        void OnSignal(PosixSignalContext signal)
        {
            // Cancel stops the default handling, which would end the process at once. The handler
            // runs off the main thread, so the quit request is posted to the dispatcher instead of
            // called here.
            signal.Cancel = true;
            context.Runtime.Dispatcher.Post(context.Host.RequestQuit);
        }

        var registrations = new[]
        {
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        };
        return new Signals(registrations);
    }

    /// <summary>
    /// Joins the registrations in one IDisposable, so Run can hold them with a single using, which
    /// skips the null it gets when signals are not listened for. Disposing takes the handlers off
    /// again.
    /// </summary>
    private sealed class Signals(PosixSignalRegistration[] registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var registration in registrations)
            {
                registration.Dispose();
            }
        }
    }
}
