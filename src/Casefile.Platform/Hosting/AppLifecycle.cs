using Casefile.Platform.Core;
using Casefile.Platform.Promises;

namespace Casefile.Platform.Hosting;

/// <summary>
/// The application's life: the driver reports start, pause (minimised), focus and quit (window
/// closed); subscribers hear each change once. On quit the registered quit work runs and the driver
/// keeps running frames until that work has settled or <see cref="QuitTimeoutSeconds"/> has passed.
/// Main thread only.
/// </summary>
public sealed class AppLifecycle
{
    public const float DefaultQuitTimeoutSeconds = 3f;

    private readonly LogSink _log;
    private readonly List<Func<IPromise>> _quitWork = new();
    private float _quitTimeoutSeconds = DefaultQuitTimeoutSeconds;
    private Promise? _quit;

    public AppLifecycle(LogSink log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
    }

    public event Action? Started;

    /// <summary>True when the application goes to the background, false when it comes back.</summary>
    public event Action<bool>? Paused;

    public event Action<bool>? Focused;

    public event Action? Quitting;

    public bool IsStarted { get; private set; }

    public bool IsPaused { get; private set; }

    public bool HasFocus { get; private set; } = true;

    public bool IsQuitting => _quit is not null;

    /// <summary>True once quitting began and all quit work has settled.</summary>
    public bool QuitWorkSettled => _quit is { State: not PromiseState.Pending };

    /// <summary>The longest the driver waits for quit work.</summary>
    public float QuitTimeoutSeconds
    {
        get => _quitTimeoutSeconds;
        set
        {
            if (float.IsNaN(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The quit wait must be zero or more seconds.");
            }

            _quitTimeoutSeconds = value;
        }
    }

    /// <summary>Adds work that must finish before the process ends (saving, a last upload).</summary>
    public IDisposable RegisterQuitWork(Func<IPromise> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _quitWork.Add(work);
        return new Registration(() => _quitWork.Remove(work));
    }

    public void NotifyStarted()
    {
        if (IsStarted)
        {
            return;
        }

        IsStarted = true;
        Raise(Started, "Started");
    }

    public void NotifyPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        Raise(Paused, paused, "Paused");
    }

    public void NotifyFocused(bool focused)
    {
        if (HasFocus == focused)
        {
            return;
        }

        HasFocus = focused;
        Raise(Focused, focused, "Focused");
    }

    /// <summary>
    /// Raises <see cref="Quitting"/> and starts the quit work (once; later calls return the same
    /// promise). The promise resolves when every piece of work has settled; failures are logged.
    /// </summary>
    public IPromise BeginQuit()
    {
        if (_quit is not null)
        {
            return _quit;
        }

        _quit = new Promise();
        Raise(Quitting, "Quitting");
        var pending = new List<IPromise>();
        foreach (var work in _quitWork.ToArray())
        {
            IPromise promise;
            try
            {
                promise = work() ?? Promise.Resolved();
            }
            catch (Exception ex)
            {
                _log.Exception(ex);
                continue;
            }

            pending.Add(promise.Catch(ex => _log.Exception(ex)));
        }

        Promise.All(pending).Done(_quit.Resolve);
        return _quit;
    }

    private void Raise(Action? handlers, string name)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            Guard(() => ((Action)handler)(), name);
        }
    }

    private void Raise(Action<bool>? handlers, bool value, string name)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            Guard(() => ((Action<bool>)handler)(value), name);
        }
    }

    // One failing subscriber must not keep the others from hearing about the change.
    private void Guard(Action call, string name)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            _log.Write(LogLevel.Exception, $"{name} handler failed: {ex.GetType().Name}: {ex.Message}", ex.StackTrace ?? string.Empty);
        }
    }

    private sealed class Registration(Action remove) : IDisposable
    {
        private Action? _remove = remove;

        public void Dispose()
        {
            _remove?.Invoke();
            _remove = null;
        }
    }
}
