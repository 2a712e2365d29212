using Casefile.Platform.Core;

namespace Casefile.Game.Core;

/// <summary>
/// The game's logging facade. The three diagnostic levels write nothing on purpose; only the two
/// network operations write error lines marked "~>", which the error log collects and uploads.
/// </summary>
public class GameLogger
{
    /// <summary>The marker that makes an error line reach the server.</summary>
    public const string NetPrefix = "~>";

    private static readonly AsyncLocal<LogSink?> ScopedSink = new();
    private static LogSink _engineLog = new();

    /// <summary>The engine log the network operations write to.</summary>
    public static LogSink EngineLog => ScopedSink.Value ?? _engineLog;

    /// <summary>Makes <paramref name="sink"/> the engine log of the process (called once by the app).</summary>
    public static void UseEngineLog(LogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        _engineLog = sink;
    }

    /// <summary>
    /// Routes the network lines of the current flow of execution to <paramref name="sink"/> until
    /// the returned handle is disposed, so games created side by side (tests) keep their logs apart.
    /// </summary>
    public static IDisposable Scope(LogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        var previous = ScopedSink.Value;
        ScopedSink.Value = sink;
        return new Restore(previous);
    }

    public static void Log(string message)
    {
    }

    public static void LogWarning(string message)
    {
    }

    public static void LogError(string message)
    {
    }

    public static void NetLogMessage(string message) => EngineLog.Error(NetPrefix + message);

    public static void NetLogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        EngineLog.Error(NetPrefix + exception);
    }

    private sealed class Restore(LogSink? previous) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (!_done)
            {
                _done = true;
                ScopedSink.Value = previous;
            }
        }
    }
}
