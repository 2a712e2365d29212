using Casefile.Platform.Core;

namespace Casefile.Game.Core;

/// <summary>A cancellable delayed or repeated call run by <see cref="TimeManager"/>.</summary>
public class DelayedAction
{
    private readonly float _delay;
    private readonly Action? _action;
    private bool _endless;
    private float _elapsedTime;
    private int _repeatCount;

    /// <summary>An action that repeats until cancelled.</summary>
    public DelayedAction(float delay, Action? action)
    {
        _delay = delay;
        _action = action;
        _endless = true;
    }

    public DelayedAction(float delay, int repeatCount, Action? action)
    {
        _delay = delay;
        _action = action;
        _repeatCount = repeatCount;
    }

    public bool IsCompleted => !_endless && _repeatCount <= 0;

    /// <summary>Whether a time manager's list holds the action (it leaves the list once completed).</summary>
    internal bool IsScheduled { get; set; }

    /// <summary>Makes the action a one-shot call that waits its whole delay again, finished or cancelled before.</summary>
    public void Restart()
    {
        _endless = false;
        _repeatCount = 1;
        _elapsedTime = 0;
    }

    public void Cancel()
    {
        _endless = false;
        _repeatCount = 0;
    }

    public void Update(float deltaTime)
    {
        _elapsedTime += deltaTime;
        if (_elapsedTime >= _delay)
        {
            try
            {
                _action?.Invoke();
            }
            finally
            {
                // Also after a throwing callback, so one failure does not re-fire every frame.
                _elapsedTime = 0;
                _repeatCount--;
            }
        }
    }
}

/// <summary>One periodic tick: accumulates frame time and fires with the accumulated seconds.</summary>
public class TimeHandler
{
    private readonly Action<float> _handler;
    private readonly float _period;
    private readonly LogSink _log;
    private float _delta;

    /// <param name="log">The run's engine log, which gets a failing handler's exception.</param>
    public TimeHandler(float period, Action<float> handler, LogSink log)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentNullException.ThrowIfNull(log);
        _period = period;
        _handler = handler;
        _log = log;
    }

    public void Update(float dt)
    {
        _delta += dt;
        if (_delta < _period)
        {
            return;
        }

        try
        {
            _handler(_delta);
        }
        catch (Exception ex)
        {
            // A failing tick handler must not stop the other ticks or the delayed calls.
            _log.Exception(ex);
        }

        // Time beyond the period is dropped, not carried over.
        _delta = 0;
    }
}
