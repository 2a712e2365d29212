/*
 * Subscribes to the given sink, or to a new one, and keeps the received lines in order for tests
 * to inspect.
 */
using Casefile.Platform.Core;

namespace Casefile.Platform.Tests;

/// <summary>Collects the lines written to a log.</summary>
internal sealed class LogCapture
{
    public LogCapture(LogSink? log = null)
    {
        Log = log ?? new LogSink();
        Log.Subscribe(Lines.Add);
    }

    public LogSink Log { get; }

    public List<LogLine> Lines { get; } = new();

    public IEnumerable<LogLine> Exceptions => Lines.Where(l => l.Level == LogLevel.Exception);
}
