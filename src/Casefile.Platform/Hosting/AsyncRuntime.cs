using Casefile.Platform.Promises;
using Casefile.Platform.Routines;

namespace Casefile.Platform.Hosting;

/// <summary>
/// The asynchronous services of one host, created together: routines, the main-thread queue, the
/// application life cycle and the report of unhandled promise rejections.
/// </summary>
public sealed class AsyncRuntime : IDisposable
{
    public AsyncRuntime(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Host = host;
        Rejections = new UnhandledRejectionReporter(host);
        Dispatcher = new MainThreadDispatcher(host);
        Routines = new RoutineRunner(host);
        Lifecycle = new AppLifecycle(host.Log);
    }

    public Host Host { get; }

    public RoutineRunner Routines { get; }

    public MainThreadDispatcher Dispatcher { get; }

    public AppLifecycle Lifecycle { get; }

    public UnhandledRejectionReporter Rejections { get; }

    public void Dispose()
    {
        Routines.Dispose();
        Dispatcher.Dispose();
        Rejections.Dispose();
    }
}
