namespace Casefile.Platform.Core;

public enum LogLevel
{
    Log,
    Warning,
    Error,
    Assert,
    Exception,
}

/// <summary>One line of the engine log, as subscribers receive it.</summary>
public readonly record struct LogLine(LogLevel Level, string Message, string StackTrace);

/// <summary>
/// The engine log: every line goes to every subscriber (the game's error log subscribes here).
/// A subscriber that throws is dropped from that line only; logging never fails its caller.
/// </summary>
public sealed class LogSink
{
    private readonly List<Action<LogLine>> _subscribers = new();
    private Action<LogLine>[] _snapshot = Array.Empty<Action<LogLine>>();
    private bool _writing;

    /// <summary>Also echo lines to standard error (off in tests).</summary>
    public bool EchoToConsole { get; set; }

    public LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    public IDisposable Subscribe(Action<LogLine> subscriber)
    {
        ArgumentNullException.ThrowIfNull(subscriber);
        _subscribers.Add(subscriber);
        _snapshot = _subscribers.ToArray();
        return new Subscription(this, subscriber);
    }

    public void Log(string message) => Write(LogLevel.Log, message, string.Empty);

    public void Warning(string message) => Write(LogLevel.Warning, message, string.Empty);

    public void Error(string message) => Write(LogLevel.Error, message, Environment.StackTrace);

    public void Assert(string message) => Write(LogLevel.Assert, message, Environment.StackTrace);

    public void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty);
    }

    public void Write(LogLevel level, string message, string stackTrace)
    {
        var line = new LogLine(level, message ?? string.Empty, stackTrace ?? string.Empty);
        if (EchoToConsole && level >= ConsoleLevel)
        {
            Console.Error.WriteLine($"[{level}] {line.Message}");
        }

        // A subscriber that logs while handling a line must not recurse without end.
        if (_writing)
        {
            return;
        }

        _writing = true;
        try
        {
            foreach (var subscriber in _snapshot)
            {
                try
                {
                    subscriber(line);
                }
                catch (Exception ex)
                {
                    if (EchoToConsole)
                    {
                        Console.Error.WriteLine($"[log subscriber failed] {ex.Message}");
                    }
                }
            }
        }
        finally
        {
            _writing = false;
        }
    }

    private void Unsubscribe(Action<LogLine> subscriber)
    {
        _subscribers.Remove(subscriber);
        _snapshot = _subscribers.ToArray();
    }

    private sealed class Subscription(LogSink owner, Action<LogLine> subscriber) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            owner.Unsubscribe(subscriber);
        }
    }
}
