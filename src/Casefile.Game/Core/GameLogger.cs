using Casefile.Platform.Core;

namespace Casefile.Game.Core;

/// <summary>
/// The game's logging facade, one per game run. The three diagnostic levels write nothing on
/// purpose; only the two network operations write error lines marked "~>" to the run's engine
/// log, which the error log collects and uploads.
/// </summary>
public class GameLogger
{
    /// <summary>The marker that makes an error line reach the server.</summary>
    public const string NetPrefix = "~>";

    /// <param name="engineLog">The run's engine log (the host's log).</param>
    public GameLogger(LogSink engineLog)
    {
        EngineLog = engineLog ?? throw new ArgumentNullException(nameof(engineLog));
    }

    /// <summary>The engine log the network operations write to.</summary>
    public LogSink EngineLog { get; }

    public static void Log(string message)
    {
    }

    public static void LogWarning(string message)
    {
    }

    public static void LogError(string message)
    {
    }

    public void NetLogMessage(string message) => EngineLog.Error(NetPrefix + message);

    public void NetLogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        EngineLog.Error(NetPrefix + exception);
    }
}
