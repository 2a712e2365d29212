using Casefile.Platform.Core;
using Casefile.Platform.Hosting;

namespace Casefile.Platform.Promises;

/// <summary>
/// Reports rejections that nobody handles to the log. A promise rejected with no handler is only a
/// suspect: callers usually attach their handlers right after the call that returned it, so the
/// check waits until the end of the frame. A rejection that reaches <c>Done</c> is reported at once.
/// The reporter serves the thread that created it (promises live on the main thread); on a thread
/// with no reporter nothing is collected.
/// </summary>
public sealed class UnhandledRejectionReporter : IDisposable
{
    [ThreadStatic]
    private static UnhandledRejectionReporter? t_current;

    private readonly LogSink _log;
    private readonly UnhandledRejectionReporter? _previous;
    private readonly IDisposable? _registration;
    private List<PromiseBase> _suspects = new();
    private List<PromiseBase> _spare = new();
    private bool _disposed;

    /// <summary>Creates a reporter checked by hand with <see cref="Flush"/>.</summary>
    public UnhandledRejectionReporter(LogSink log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _previous = t_current;
        t_current = this;
    }

    /// <summary>Creates a reporter that checks at the end of every frame of <paramref name="host"/>.</summary>
    public UnhandledRejectionReporter(Host host)
        : this(host?.Log ?? throw new ArgumentNullException(nameof(host)))
    {
        _registration = host.Register(FramePhase.EndOfFrame, Flush);
    }

    /// <summary>Reports every suspect that still has no handler.</summary>
    public void Flush()
    {
        // Reporting may run code that rejects more promises; those wait for the next flush.
        (_suspects, _spare) = (_spare, _suspects);
        foreach (var promise in _spare)
        {
            if (!promise.IsObserved)
            {
                Report(promise.Error!);
            }
        }

        _spare.Clear();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Flush();
        _registration?.Dispose();
        if (t_current == this)
        {
            // Reporters may close out of order: hand the thread to the newest one still open.
            var next = _previous;
            while (next is { _disposed: true })
            {
                next = next._previous;
            }

            t_current = next;
        }
    }

    internal static void Suspect(PromiseBase promise) => t_current?._suspects.Add(promise);

    internal static void ReportNow(Exception error) => t_current?.Report(error);

    private void Report(Exception error)
    {
        if (error is OperationCanceledException)
        {
            return;
        }

        _log.Write(
            LogLevel.Exception,
            "Unhandled promise rejection: " + error.GetType().Name + ": " + error.Message,
            error.StackTrace ?? string.Empty);
    }
}
