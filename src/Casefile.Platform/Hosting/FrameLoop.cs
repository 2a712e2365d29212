using Casefile.Platform.Core;

namespace Casefile.Platform.Hosting;

/// <summary>
/// Drives a <see cref="Host"/> in real time: each frame is stepped with the real seconds since the
/// previous one and then paced to the target rate by sleeping, unless work waits for the next frame
/// (loading steps that yield frames), which runs frames back to back while they do work; work posted
/// from another thread ends the sleep at once. A frame that only looks whether something is done (a
/// routine waiting a frame at a time for the player's answer) costs next to nothing, so once
/// <see cref="IdleFramesBackToBack"/> such frames came in a row the rest are paced too: the wait costs
/// the frame rate, not a core. What a frame cost is the main thread's processor time, which the
/// machine's other load does not inflate. On a still screen (<see cref="Host.IsStill"/>) a run steps
/// frames only when input comes, work is due, or <see cref="AmbientFrameSeconds"/> (while ambient motion plays)
/// or <see cref="StillFrameSeconds"/> (for timers) have passed; between them it only polls the window.
/// Every run has a bound.
/// </summary>
public sealed class FrameLoop
{
    private readonly Host _host;
    private readonly AppLifecycle _lifecycle;
    private readonly IMonotonicClock _clock;
    private readonly double _frameSeconds;
    private double? _lastFrameStart;
    private bool _still;
    private double _restSeconds;
    private int _idleFrames;

    /// <summary>
    /// The processor time under which a frame counts as idle: a frame that only polls its waits costs a few
    /// hundredths of a millisecond, and one that also looks whether the screen changed about a tenth.
    /// </summary>
    public const double IdleFrameSeconds = 0.0002;

    /// <summary>
    /// How many idle frames in a row still run back to back while work waits for the next frame: loading
    /// over frames passes through runs of cheap frames (a step that yields before it loads, the next one
    /// starting, a result a pool thread hands over without a post), a few frames to a few dozen long; with
    /// fewer the warm start came later. They cost well under a millisecond. The rest of a run of idle
    /// frames is paced; a frame that works ends it.
    /// </summary>
    public const int IdleFramesBackToBack = 32;

    /// <summary>How often a still screen with ambient motion is stepped: the rate that motion moves at.</summary>
    public const double AmbientFrameSeconds = 1.0 / 15.0;

    /// <summary>How often a screen where nothing moves is stepped, for its timers (a countdown, a delayed call).</summary>
    public const double StillFrameSeconds = 0.25;

    public FrameLoop(Host host, AppLifecycle lifecycle, IMonotonicClock clock, double targetFps = 60)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(lifecycle);
        ArgumentNullException.ThrowIfNull(clock);
        if (!(targetFps > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(targetFps), targetFps, "The frame rate must be above zero.");
        }

        _host = host;
        _lifecycle = lifecycle;
        _clock = clock;
        _frameSeconds = 1.0 / targetFps;
    }

    public Host Host => _host;

    /// <summary>
    /// Runs one frame and sleeps out the rest of its time slice, unless work waits for the next frame and
    /// the frames do work.
    /// </summary>
    public void Step()
    {
        var start = _clock.Seconds;
        var elapsed = _lastFrameStart is { } last ? start - last : _frameSeconds;
        _lastFrameStart = start;
        var work = _clock.ThreadSeconds;
        // The whole real time passes into the frame, however long the frame or a stall took, so no
        // timer of the game runs slow.
        _host.Step((float)Math.Max(elapsed, 0));
        _idleFrames = _clock.ThreadSeconds - work < IdleFrameSeconds ? _idleFrames + 1 : 0;
        _still = _host.IsStill;
        _restSeconds = _host.HasAmbientMotion ? AmbientFrameSeconds : StillFrameSeconds;
        if (!_host.FrameDueNow || _idleFrames > IdleFramesBackToBack)
        {
            _clock.Sleep(start + _frameSeconds - _clock.Seconds, _host.WakeSignal);
        }
    }

    // Runs the next frame, or on a still screen waits a time slice for input or due work instead.
    private void StepOrRest()
    {
        if (_still && _lastFrameStart is { } last && _clock.Seconds - last < _restSeconds - (_frameSeconds / 2)
            && !_host.FrameDueNow && !_host.PollInput() && !_host.FrameDueNow)
        {
            _clock.Sleep(_frameSeconds, _host.WakeSignal);
            return;
        }

        Step();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame), quit is
    /// requested, or <paramref name="timeoutSeconds"/> of real time have passed. Returns whether the
    /// condition held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds) => Run(condition, timeoutSeconds, stopOnQuitRequest: true);

    /// <summary>
    /// Raises quit and runs frames until the quit work has settled or the lifecycle's quit timeout has
    /// passed. Returns whether the work settled in time.
    /// </summary>
    public bool Quit()
    {
        _lifecycle.BeginQuit();
        var settled = Run(() => _lifecycle.QuitWorkSettled, _lifecycle.QuitTimeoutSeconds, stopOnQuitRequest: false);
        if (!settled)
        {
            _host.Log.Warning($"Quit work did not finish within {_lifecycle.QuitTimeoutSeconds} s.");
        }

        return settled;
    }

    private bool Run(Func<bool> condition, double timeoutSeconds, bool stopOnQuitRequest)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var end = _clock.Seconds + Math.Max(0, timeoutSeconds);
        while (!condition())
        {
            if ((stopOnQuitRequest && _host.QuitRequested) || _clock.Seconds >= end)
            {
                return false;
            }

            StepOrRest();
        }

        return true;
    }
}
