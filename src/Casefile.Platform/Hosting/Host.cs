using Casefile.Platform.Core;

namespace Casefile.Platform.Hosting;

/// <summary>
/// Runs frames. Subsystems register a handler per phase; a frame runs every phase in
/// <see cref="FramePhase"/> order and, inside a phase, handlers in registration order.
/// A handler that throws is logged and the frame goes on.
/// </summary>
public sealed class Host
{
    private const int PhaseCount = (int)FramePhase.Draw + 1;
    private readonly List<Action>[] _handlers = new List<Action>[PhaseCount];
    private readonly Action[][] _snapshots = new Action[PhaseCount][];
    private readonly List<Func<bool>> _frameDueSources = new();
    private readonly List<Func<bool>> _activitySources = new();
    private readonly List<Func<bool>> _inputSources = new();
    private readonly List<Func<bool>> _ambientSources = new();
    private readonly AutoResetEvent _wake = new(false);
    private bool _quitRequested;
    private float _fixedDelta = 1f / 60f;

    public Host(LogSink? log = null, IWallClock? wallClock = null)
    {
        Log = log ?? new LogSink();
        WallClock = wallClock ?? new SystemWallClock();
        for (var i = 0; i < PhaseCount; i++)
        {
            _handlers[i] = new List<Action>();
            _snapshots[i] = Array.Empty<Action>();
        }
    }

    public FrameTime Time { get; } = new();

    public LogSink Log { get; }

    public IWallClock WallClock { get; }

    /// <summary>Default step for <see cref="RunFor"/> and <see cref="RunUntil"/>.</summary>
    public float FixedDelta
    {
        get => _fixedDelta;
        set => _fixedDelta = CheckDelta(value);
    }

    public bool QuitRequested => _quitRequested;

    public void RequestQuit() => _quitRequested = true;

    public IDisposable Register(FramePhase phase, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var list = _handlers[(int)phase];
        list.Add(handler);
        _snapshots[(int)phase] = list.ToArray();
        return new Registration(this, phase, handler);
    }

    /// <summary>
    /// Adds a check of whether work is waiting for the very next frame (a routine that yields a frame,
    /// work posted to the main thread); a real-time loop then runs that frame without pacing it.
    /// </summary>
    public IDisposable AddFrameDueSource(Func<bool> isDue)
    {
        ArgumentNullException.ThrowIfNull(isDue);
        _frameDueSources.Add(isDue);
        return new Callback(() => _frameDueSources.Remove(isDue));
    }

    /// <summary>
    /// Adds a check of whether something moves or is about to (a tween playing, a screen that changed a
    /// moment ago). While a window polls input (<see cref="AddInputSource"/>) and none of these holds, nor
    /// is a frame due, the screen is still: a real-time loop then runs frames only on input, posted work,
    /// or a few times a second for timers.
    /// </summary>
    public IDisposable AddActivitySource(Func<bool> isActive)
    {
        ArgumentNullException.ThrowIfNull(isActive);
        _activitySources.Add(isActive);
        return new Callback(() => _activitySources.Remove(isActive));
    }

    /// <summary>
    /// Adds a check of whether slow ambient motion plays (an idle pulse): a still screen is then stepped
    /// at the ambient rate rather than only for its timers.
    /// </summary>
    public IDisposable AddAmbientSource(Func<bool> isPlaying)
    {
        ArgumentNullException.ThrowIfNull(isPlaying);
        _ambientSources.Add(isPlaying);
        return new Callback(() => _ambientSources.Remove(isPlaying));
    }

    /// <summary>Whether some slow ambient motion plays (see <see cref="AddAmbientSource"/>).</summary>
    public bool HasAmbientMotion
    {
        get
        {
            foreach (var source in _ambientSources)
            {
                if (source())
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// Adds a window's input check for a real-time loop resting on a still screen: it polls the window
    /// between the frames the loop leaves out, and says whether anything came (input, a resize, a close).
    /// </summary>
    public IDisposable AddInputSource(Func<bool> pollInput)
    {
        ArgumentNullException.ThrowIfNull(pollInput);
        _inputSources.Add(pollInput);
        return new Callback(() => _inputSources.Remove(pollInput));
    }

    /// <summary>Whether a window polls input and nothing moves or waits for the next frame.</summary>
    public bool IsStill
    {
        get
        {
            if (_inputSources.Count == 0 || FrameDueNow)
            {
                return false;
            }

            foreach (var source in _activitySources)
            {
                if (source())
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Polls every input source (all of them); whether any had something.</summary>
    public bool PollInput()
    {
        var any = false;
        foreach (var source in _inputSources)
        {
            any |= source();
        }

        return any;
    }

    /// <summary>Set by <see cref="Wake"/>: a real-time loop sleeping between frames waits on it.</summary>
    public WaitHandle WakeSignal => _wake;

    /// <summary>Ends a real-time loop's sleep between frames early (work was posted); safe from any thread.</summary>
    public void Wake() => _wake.Set();

    /// <summary>Whether some work waits for the next frame, so it should come at once.</summary>
    public bool FrameDueNow
    {
        get
        {
            foreach (var source in _frameDueSources)
            {
                if (source())
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Runs one frame that lasted <paramref name="realSeconds"/>.</summary>
    public void Step(float realSeconds)
    {
        Time.Advance(realSeconds);
        for (var phase = 0; phase < PhaseCount; phase++)
        {
            var handlers = _snapshots[phase];
            for (var i = 0; i < handlers.Length; i++)
            {
                try
                {
                    handlers[i]();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
    }

    /// <summary>Runs fixed steps until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(double seconds, float? delta = null)
    {
        var dt = CheckDelta(delta ?? FixedDelta);
        var end = Time.RealtimeSinceStartup + seconds - 1e-9;
        while (Time.RealtimeSinceStartup < end)
        {
            Step(dt);
        }
    }

    /// <summary>
    /// Runs fixed steps until <paramref name="condition"/> holds (checked before each frame) or
    /// <paramref name="timeoutSeconds"/> of frame time have passed. Returns whether it held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds, float? delta = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var dt = CheckDelta(delta ?? FixedDelta);
        var end = Time.RealtimeSinceStartup + timeoutSeconds;
        while (!condition())
        {
            if (Time.RealtimeSinceStartup >= end)
            {
                return false;
            }

            Step(dt);
        }

        return true;
    }

    // A step that moves no time would never reach the end of a timed run.
    private static float CheckDelta(float delta) => delta > 0 && float.IsFinite(delta)
        ? delta
        : throw new ArgumentOutOfRangeException(nameof(delta), delta, "A step must last more than zero seconds.");

    private void Unregister(FramePhase phase, Action handler)
    {
        var list = _handlers[(int)phase];
        list.Remove(handler);
        _snapshots[(int)phase] = list.ToArray();
    }

    private sealed class Callback(Action onDispose) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (!_disposed)
            {
                _disposed = true;
                onDispose();
            }
        }
    }

    private sealed class Registration(Host host, FramePhase phase, Action handler) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (!_disposed)
            {
                _disposed = true;
                host.Unregister(phase, handler);
            }
        }
    }
}
