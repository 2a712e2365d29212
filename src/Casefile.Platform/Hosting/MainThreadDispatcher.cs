using System.Collections.Concurrent;
using Casefile.Platform.Core;

namespace Casefile.Platform.Hosting;

/// <summary>
/// Lets other threads hand work to the main thread: posted work runs in
/// <see cref="FramePhase.MainThread"/> of the next frame, in posting order. Work posted while the
/// queue is being run waits for the frame after. A failing item is logged; the rest still run.
/// </summary>
public sealed class MainThreadDispatcher : IDisposable
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly LogSink _log;
    private readonly Host _host;
    private readonly IDisposable _registration;
    private readonly IDisposable _frameDue;

    public MainThreadDispatcher(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _log = host.Log;
        _host = host;
        _registration = host.Register(FramePhase.MainThread, RunPosted);
        _frameDue = host.AddFrameDueSource(() => !_queue.IsEmpty);
    }

    public int PendingCount => _queue.Count;

    /// <summary>Raised on the posting thread once work is queued, so a loop that waits for work can wake.</summary>
    public event Action? Posted;

    /// <summary>Queues <paramref name="work"/>; safe from any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);

        // An answer from the network is handled at once, not after the loop's sleep.
        _host.Wake();
        Posted?.Invoke();
    }

    public void Dispose()
    {
        _registration.Dispose();
        _frameDue.Dispose();
    }

    private void RunPosted()
    {
        for (var count = _queue.Count; count > 0 && _queue.TryDequeue(out var work); count--)
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                _log.Exception(ex);
            }
        }
    }
}
